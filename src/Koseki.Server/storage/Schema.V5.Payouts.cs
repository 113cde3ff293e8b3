namespace Koseki.Server.Storage;

internal static partial class Schema
{
    // version 5: payouts get a state, items a balance, the lottery its draws, the operator an audit log
    private static string[] V5 =>
    [
        "ALTER TABLE payout_requests ADD COLUMN status TEXT NOT NULL DEFAULT 'open'",
        "ALTER TABLE payout_requests ADD COLUMN tx_hash TEXT NULL",
        "ALTER TABLE payout_requests ADD COLUMN close_reason TEXT NULL",
        "ALTER TABLE payout_requests ADD COLUMN closed_at BIGINT NULL",
        // Item requests were filed without an id before; give each its own so the unique key below holds.
        "UPDATE payout_requests SET request_id = 'legacy-' || CAST(id AS TEXT) WHERE request_id = ''",
        // Older item requests were never checked against a balance: keep only the newest open one per item.
        """
        UPDATE payout_requests SET status = 'rejected', close_reason = 'superseded by a later request'
        WHERE kind = 'item' AND id NOT IN (SELECT MAX(id) FROM payout_requests WHERE kind = 'item' GROUP BY account_id, item_kind)
        """,
        "CREATE UNIQUE INDEX payout_request_once ON payout_requests (account_id, request_id)",
        "CREATE UNIQUE INDEX payout_item_open ON payout_requests (account_id, item_kind) WHERE kind = 'item' AND status = 'open'",
        "CREATE INDEX payout_status ON payout_requests (status, id)",
        """
        CREATE TABLE item_balances (
          account_id TEXT NOT NULL,
          item_kind TEXT NOT NULL,
          balance BIGINT NOT NULL,
          PRIMARY KEY (account_id, item_kind))
        """,
        """
        CREATE TABLE item_ledger (
          id {ID},
          account_id TEXT NOT NULL,
          item_kind TEXT NOT NULL,
          delta BIGINT NOT NULL,
          balance_after BIGINT NOT NULL,
          reason TEXT NOT NULL,
          created_at BIGINT NOT NULL)
        """,
        "CREATE INDEX item_ledger_account ON item_ledger (account_id, id)",
        """
        CREATE TABLE lottery_draws (
          id {ID},
          month TEXT NOT NULL,
          winners_json TEXT NOT NULL,
          tickets BIGINT NOT NULL,
          players BIGINT NOT NULL,
          created_at BIGINT NOT NULL,
          published_at BIGINT NULL)
        """,
        "CREATE INDEX lottery_draws_month ON lottery_draws (month, id)",
        """
        CREATE TABLE operator_audit (
          id {ID},
          action TEXT NOT NULL,
          target TEXT NOT NULL,
          detail TEXT NOT NULL,
          status BIGINT NOT NULL,
          created_at BIGINT NOT NULL)
        """,
        "CREATE INDEX ledger_reason_time ON ledger (reason, created_at)",
        // The results panel compares "updated_ym" with a month label; the old seed was no label.
        "UPDATE title_data SET value = '2020年5月' WHERE key = 'updated_ym' AND value = '20205'",
    ];
}
