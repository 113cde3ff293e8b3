/*
 * Credits or debits one balance through a PostgreSQL function that is installed after migration
 * and called with a single SELECT. The C# side turns the change into parameters, queues the call
 * under the account id, and maps the returned status to either a result or a refusal. Inside the
 * function the account row lock comes first, so two calls with the same request id run one after
 * the other and the second finds the first one's stored answer. If a unique key is still violated,
 * the stored request is read back and answered as a replay.
 */
using System.Data.Common;
using Koseki.Contracts;

namespace Koseki.Server.Storage;

/// <summary>
/// A plain balance change as one function call: lock, replay lookup, the pt allowance or the daily
/// ticket limit, balance, ledger and request row in one round trip, and a group commit sends all the
/// calls of a batch in one more. It mirrors the portable body the endpoint gives (the contract
/// tests run both); a refusal is its result, so it needs no savepoint.
/// </summary>
public sealed partial class PostgresGameStore
{
    /// <summary>
    /// Refusals simply return and roll nothing back, so every check must stay ahead of the first
    /// write; the balance UPDATE carries its own range test and touches no row when it fails.
    /// Allowance example: factor 5 at level 3 gives 1 + 5 × 2 = 11, times 1.1 floored is 12 pt per
    /// dig. At 10 digs a second that is 0.12 pt per ms, so 600 pt moves the anchor 5000 ms on,
    /// refused if that passes v_now. A zero delta writes no ledger row but still stores its
    /// request. Stored JSON keeps 'replayed' false; only o_replayed marks a replay.
    /// </summary>
    private const string ChangeFunction = """
        CREATE OR REPLACE FUNCTION koseki_change(
          p_account text, p_request text, p_fingerprint text, p_currency text, p_delta bigint, p_reason text,
          p_level_keys text[], p_level_factors integer[], p_digs_per_second double precision, p_bank_ms bigint,
          p_ticket_zone text, p_tickets_per_day integer, p_clock_offset bigint,
          OUT o_status text, OUT o_json text, OUT o_replayed boolean)
        LANGUAGE plpgsql AS $fn$
        DECLARE
          v_now bigint := CAST(EXTRACT(EPOCH FROM clock_timestamp()) * 1000 AS bigint) + p_clock_offset;
          v_anchor bigint; v_fp text; v_json text; v_sum bigint; v_per_ms double precision; v_next bigint;
          v_day bigint; v_count bigint; v_balance bigint;
        BEGIN
          o_replayed := false;
          SELECT a.credit_anchor INTO v_anchor FROM accounts a WHERE a.id = p_account FOR UPDATE;
          IF NOT FOUND THEN o_status := 'AccountNotFound'; RETURN; END IF;
          SELECT r.fingerprint, r.result_json INTO v_fp, v_json FROM change_requests r
            WHERE r.account_id = p_account AND r.request_id = p_request;
          IF FOUND THEN
            IF v_fp = p_fingerprint THEN o_status := 'ok'; o_json := v_json; o_replayed := true;
            ELSE o_status := 'RequestIdConflict'; END IF;
            RETURN;
          END IF;
          IF p_level_keys IS NOT NULL THEN
            SELECT 1 + COALESCE(SUM(l.factor * (CASE WHEN n.level IS NULL THEN 1
                     WHEN CAST(n.level AS numeric) BETWEEN 1 AND 9223372036854775807 THEN LEAST(CAST(n.level AS numeric), 1000000)
                     ELSE 1 END - 1)), 0)
              INTO v_sum
              FROM unnest(p_level_keys, p_level_factors) AS l(key, factor)
              LEFT JOIN player_data d ON d.account_id = p_account AND d.key = l.key
              CROSS JOIN LATERAL (SELECT substring(d.value FROM '^\s*([+-]?[0-9]{1,30})\s*$') AS level) n;
            v_per_ms := p_digs_per_second * CAST(GREATEST(1, CAST(floor(CAST(v_sum AS double precision) * 1.1) AS bigint)) AS double precision) / 1000.0;
            v_next := GREATEST(v_anchor, v_now - p_bank_ms) + CAST(ceil(CAST(p_delta AS double precision) / v_per_ms) AS bigint);
            IF v_next > v_now THEN o_status := 'CreditLimitExceeded'; RETURN; END IF;
          END IF;
          IF p_ticket_zone IS NOT NULL THEN
            v_day := CAST(EXTRACT(EPOCH FROM (date_trunc('day', to_timestamp(v_now / 1000.0) AT TIME ZONE p_ticket_zone) AT TIME ZONE p_ticket_zone)) * 1000 AS bigint);
            SELECT COUNT(*) INTO v_count FROM ledger
              WHERE account_id = p_account AND currency = p_currency AND reason = p_reason AND created_at >= v_day AND created_at < v_day + 86400000;
            IF v_count >= p_tickets_per_day THEN o_status := 'DailyLimitReached'; RETURN; END IF;
          END IF;
          IF p_delta = 0 THEN
            SELECT b.balance INTO v_balance FROM balances b WHERE b.account_id = p_account AND b.currency = p_currency;
            v_balance := COALESCE(v_balance, 0);
          ELSE
            UPDATE balances SET balance = balance + p_delta
              WHERE account_id = p_account AND currency = p_currency AND balance + p_delta >= 0 AND balance + p_delta <= 2147483647
              RETURNING balance INTO v_balance;
            IF NOT FOUND THEN o_status := CASE WHEN p_delta < 0 THEN 'InsufficientFunds' ELSE 'BalanceOverflow' END; RETURN; END IF;
            INSERT INTO ledger (account_id, request_id, currency, delta, balance_after, reason, created_at)
              VALUES (p_account, p_request, p_currency, p_delta, v_balance, p_reason, v_now);
          END IF;
          IF p_level_keys IS NOT NULL THEN UPDATE accounts SET credit_anchor = v_next WHERE id = p_account; END IF;
          o_json := json_build_object('virtualCurrency', p_currency, 'balance', v_balance, 'balanceChange', p_delta, 'replayed', false)::text;
          INSERT INTO change_requests (account_id, request_id, fingerprint, result_json, created_at)
            VALUES (p_account, p_request, p_fingerprint, o_json, v_now);
          o_status := 'ok';
        END
        $fn$
        """;

    /// <summary>
    /// Arguments are positional, so their order must match the function's parameter list, and the
    /// three output columns are read by index in the same order as selected here.
    /// </summary>
    private const string ChangeCall =
        "SELECT o_status, o_json, o_replayed FROM koseki_change(@a, @r, @f, @c, @d, @why, @keys, @factors, @digs, @bank, @zone, @tickets, @clock_offset)";

    /// <summary>
    /// CREATE OR REPLACE lets an edited function body take effect without a new schema version.
    /// Changing the parameter types would instead create a second overload beside the old one,
    /// because PostgreSQL identifies a function by its argument types.
    /// </summary>
    protected override Task AfterMigrateAsync(DbConnection c, DbTransaction tx) => Exec(c, tx, ChangeFunction);

    /// <summary>
    /// The portable body is not run here, and the time comes from the database clock plus an offset
    /// rather than from the caller's now. Any rule changed in the body therefore has to be changed
    /// in the SQL function too.
    /// </summary>
    public override async Task<(string ResultJson, bool Replayed)> ApplyCurrencyChangeAsync(CurrencyChange change,
        Func<IChangeContext, Task<string>> body, long now)
    {
        var a = change.Allowance;
        var t = change.Tickets;
        var currency = change.Currency;
        // A null key array or zone switches off the matching check in the function, so the zeros
        // sent beside them are never read. An allowance with an empty level list still sends an
        // empty array, not null, and is checked at 1 pt per dig. Refusals are built as values here
        // instead of being thrown while the row is read; an unknown status becomes an
        // InvalidOperationException, so a status added in SQL needs its case here.
        var statement = new Statement(ChangeCall,
        [
            ("a", change.AccountId), ("r", change.RequestId), ("f", change.Fingerprint), ("c", currency), ("d", change.Delta), ("why", change.Reason),
            ("keys", a?.Levels.Select(l => l.Key).ToArray()), ("factors", a?.Levels.Select(l => l.Factor).ToArray()),
            ("digs", a?.DigsPerSecond ?? 0.0), ("bank", a?.BankMs ?? 0L), ("zone", t?.TimeZone), ("tickets", t?.PerDay ?? 0),
        ], r => S(r, 0) switch
        {
            "ok" => (S(r, 1), r.GetBoolean(2)),
            "AccountNotFound" => new StoreRefusal(404, ErrorCodes.AccountNotFound, "No such account."),
            "RequestIdConflict" => new StoreRefusal(409, ErrorCodes.RequestIdConflict, "This request id was already used for a different change."),
            "CreditLimitExceeded" => new StoreRefusal(409, ErrorCodes.CreditLimitExceeded, "More pt than digging could have produced in this time."),
            "DailyLimitReached" => new StoreRefusal(409, ErrorCodes.DailyLimitReached, "Five trance tickets have been granted today already."),
            "InsufficientFunds" => new StoreRefusal(409, ErrorCodes.InsufficientFunds, $"The {currency} balance is too low for this change."),
            "BalanceOverflow" => new StoreRefusal(409, ErrorCodes.BalanceOverflow, $"The {currency} balance would leave its 32-bit range."),
            var other => new InvalidOperationException("Unknown change status " + other),
        });
        try
        {
            // The queued result is untyped; the cast fits only the tuple built for "ok".
            return ((string, bool))(await EnqueueStatement(change.AccountId, statement))!;
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            // Only a write that skipped the account lock could race this one; answer as the winner did.
            if (await FindRequestAsync(change.AccountId, change.RequestId) is { } seen && seen.Fingerprint == change.Fingerprint)
                return (seen.ResultJson, true);
            // Reached when no request is stored under this id or its fingerprint differs: the
            // violation then cannot be explained as a replay, so the caller must see it.
            throw;
        }
    }
}
