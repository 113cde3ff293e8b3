/*
 * Holds the database layout as an ordered list of scripts, where the position in the list is the
 * version number: index 0 is version 1, index 7 is version 8. Version 1 is written out here, while
 * later ones come from properties in the other parts of the class. Scripts build on earlier ones,
 * for example version 5 alters payout_requests from version 1, so they have to run in order. Their
 * CREATE and ALTER statements have no existence guard and would fail on a second run, so a
 * database must take each version once. The {ID} marker is not SQL and must be replaced before a
 * statement runs.
 */
namespace Koseki.Server.Storage;

/// <summary>
/// The schema, one script per version. {ID} is the dialect's auto-increment key column.
/// New versions are appended; a database is brought up from whatever version it holds.
/// </summary>
internal static partial class Schema
{
    /// <summary>
    /// Primary and unique keys carry rules the stores rely on: one stored answer per account and
    /// request id, one claim per account and kind, one platform user per account, and one holder
    /// per phone number, while users without a phone keep NULL, which does not collide. The
    /// ledger_account index matches the daily ticket count, which filters by account, currency,
    /// reason and time. V2 to V8 are properties, not static fields, so they are evaluated while
    /// this initializer runs; static fields in other parts of the class could still be null then,
    /// as their order across parts is undefined.
    /// </summary>
    public static readonly string[][] Versions =
    [
        // version 1
        [
            """
            CREATE TABLE accounts (
              id TEXT PRIMARY KEY,
              custom_id_hash TEXT NOT NULL UNIQUE,
              display_name TEXT NULL,
              created_at BIGINT NOT NULL,
              credit_anchor BIGINT NOT NULL)
            """,
            """
            CREATE TABLE sessions (
              token_hash TEXT PRIMARY KEY,
              account_id TEXT NOT NULL,
              kind TEXT NOT NULL,
              platform_uid TEXT NULL,
              expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX sessions_expiry ON sessions (expires_at)",
            """
            CREATE TABLE balances (
              account_id TEXT NOT NULL,
              currency TEXT NOT NULL,
              balance BIGINT NOT NULL,
              PRIMARY KEY (account_id, currency))
            """,
            """
            CREATE TABLE change_requests (
              account_id TEXT NOT NULL,
              request_id TEXT NOT NULL,
              fingerprint TEXT NOT NULL,
              result_json TEXT NOT NULL,
              created_at BIGINT NOT NULL,
              PRIMARY KEY (account_id, request_id))
            """,
            """
            CREATE TABLE ledger (
              id {ID},
              account_id TEXT NOT NULL,
              request_id TEXT NOT NULL,
              currency TEXT NOT NULL,
              delta BIGINT NOT NULL,
              balance_after BIGINT NOT NULL,
              reason TEXT NOT NULL,
              created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX ledger_account ON ledger (account_id, currency, reason, created_at)",
            """
            CREATE TABLE once_claims (
              account_id TEXT NOT NULL,
              kind TEXT NOT NULL,
              request_id TEXT NOT NULL,
              PRIMARY KEY (account_id, kind))
            """,
            "CREATE TABLE title_data (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
            "CREATE TABLE remote_config (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
            """
            CREATE TABLE player_data (
              account_id TEXT NOT NULL,
              key TEXT NOT NULL,
              value TEXT NOT NULL,
              permission TEXT NOT NULL,
              updated_at BIGINT NOT NULL,
              PRIMARY KEY (account_id, key))
            """,
            """
            CREATE TABLE statistics (
              account_id TEXT NOT NULL,
              name TEXT NOT NULL,
              value BIGINT NOT NULL,
              updated_at BIGINT NOT NULL,
              PRIMARY KEY (account_id, name))
            """,
            "CREATE INDEX statistics_board ON statistics (name, value)",
            """
            CREATE TABLE platform_users (
              uid TEXT PRIMARY KEY,
              account_id TEXT NOT NULL UNIQUE,
              phone_number TEXT NULL UNIQUE,
              created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE phone_verifications (
              id TEXT PRIMARY KEY,
              platform_uid TEXT NOT NULL,
              phone_number TEXT NOT NULL,
              code_hash TEXT NOT NULL,
              tries BIGINT NOT NULL,
              state TEXT NOT NULL,
              credential_hash TEXT NULL UNIQUE,
              credential_expires_at BIGINT NULL,
              expires_at BIGINT NOT NULL,
              created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE sms_outbox (
              id {ID},
              phone_number TEXT NOT NULL,
              message TEXT NOT NULL,
              expires_at BIGINT NOT NULL,
              created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE ranking_entries (
              account_id TEXT PRIMARY KEY,
              name TEXT NOT NULL,
              score BIGINT NOT NULL,
              uid TEXT NOT NULL,
              updated_at BIGINT NOT NULL)
            """,
            "CREATE INDEX ranking_score ON ranking_entries (score)",
            """
            CREATE TABLE payout_requests (
              id {ID},
              account_id TEXT NOT NULL,
              kind TEXT NOT NULL,
              name TEXT NOT NULL,
              amount BIGINT NOT NULL,
              address TEXT NOT NULL,
              date TEXT NOT NULL,
              item_kind TEXT NULL,
              request_id TEXT NOT NULL,
              created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE analytics_events (
              id {ID},
              account_id TEXT NULL,
              name TEXT NOT NULL,
              parameters TEXT NOT NULL,
              created_at BIGINT NOT NULL)
            """,
        ],
        V2, V3, V4, V5, V6, V7, V8,
    ];

    /// <summary>
    /// Counts the entries, so appending a script raises it by one; with the eight listed it is 8.
    /// The empty V7 and V8 count too: removing one would lower this number and shift the versions
    /// after it, and a database that already recorded the higher number would no longer match the
    /// list.
    /// </summary>
    public static int Latest => Versions.Length;
}
