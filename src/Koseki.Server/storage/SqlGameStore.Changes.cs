/*
 * Applies changes to an account so that a resent request id gets the first answer back and does
 * not count twice. ApplyOnceAsync queues the work by account, and ApplyUnit locks the account row,
 * looks for an earlier result, runs the caller's body and records its result in the same
 * transaction. The body works through a ChangeContext, whose operations share that connection and
 * transaction, so balances, ledger rows and the request record commit or roll back together.
 * Balances move through ApplyAsync, which pairs each movement with a ledger row that
 * CheckLedgerAsync can later add up.
 */
using System.Data.Common;
using Koseki.Contracts;

namespace Koseki.Server.Storage;

public abstract partial class SqlGameStore
{
    /// <summary>
    /// Only looks up the stored answer, or null if there is none. Comparing the fingerprint is left
    /// to the caller, as ApplyOnceAsync does with ReplayOf.
    /// </summary>
    public Task<(string ResultJson, string Fingerprint)?> FindRequestAsync(string accountId, string requestId) => Read(async c =>
    {
        var rows = await Query(c, null, "SELECT result_json, fingerprint FROM change_requests WHERE account_id = @a AND request_id = @r",
            r => (S(r, 0), S(r, 1)), ("a", accountId), ("r", requestId));
        return rows.Count == 0 ? ((string, string)?)null : rows[0];
    });

    /// <summary>
    /// Hides the connection and transaction from the body, which can then reach the database only
    /// through the context.
    /// </summary>
    public Task<(string ResultJson, bool Replayed)> ApplyChangeAsync(string accountId, string requestId, string fingerprint,
        Func<IChangeContext, Task<string>> body, long now) =>
        ApplyOnceAsync(accountId, requestId, fingerprint, (ctx, _, _) => body(ctx), now);

    /// <summary>
    /// Virtual so that a derived store can apply currency changes by its own route; the default is
    /// the common replay path.
    /// </summary>
    public virtual Task<(string ResultJson, bool Replayed)> ApplyCurrencyChangeAsync(CurrencyChange change, Func<IChangeContext, Task<string>> body,
        long now) => ApplyChangeAsync(change.AccountId, change.RequestId, change.Fingerprint, body, now);

    /// <summary>
    /// The one path of every change that replays by request id: queued on the account's writer,
    /// run in a group commit after the account lock and the replay lookup, answered after the commit.
    /// <paramref name="body"/> gets the change context and the connection for a richer context of its own.
    /// </summary>
    private protected async Task<(string ResultJson, bool Replayed)> ApplyOnceAsync(string accountId, string requestId, string fingerprint,
        Func<ChangeContext, DbConnection, DbTransaction, Task<string>> body, long now, Func<Exception, Exception>? otherUniqueViolation = null)
    {
        try
        {
            // The account id is the queue key, so one account's changes run in order on one lane.
            // The body gets the batch's time, at, which may come from the database clock instead
            // of now.
            return await Enqueue(accountId, now, (c, tx, at) => ApplyUnit(c, tx, accountId, requestId, fingerprint, body, at));
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            // A twin committed on another node while this one waited for the account lock (too late
            // for the lookup to see it): answer as it did.
            if (await FindRequestAsync(accountId, requestId) is { } seen) return (ReplayOf(seen.Fingerprint, fingerprint, seen.ResultJson), true);
            // No stored request was found, so the clash came from another unique key, such as one
            // the body wrote to. The caller's mapper may turn it into a refusal of its own.
            if (otherUniqueViolation is not null) throw otherUniqueViolation(e);
            throw;
        }
    }

    private async Task<(string, bool)> ApplyUnit(DbConnection c, DbTransaction tx, string accountId, string requestId, string fingerprint,
        Func<ChangeContext, DbConnection, DbTransaction, Task<string>> body, long now)
    {
        // The account lock and the replay lookup in one statement, inside the write.
        var found = await Query(c, tx,
            "SELECT a.credit_anchor, r.fingerprint, r.result_json FROM accounts a " +
            "LEFT JOIN change_requests r ON r.account_id = a.id AND r.request_id = @r WHERE a.id = @a" + ForUpdateOf("a"),
            r => (Anchor: L(r, 0), Fingerprint: NS(r, 1), Json: NS(r, 2)), ("a", accountId), ("r", requestId));
        // The left join yields a row for an existing account even without an earlier request, so
        // no row at all means the account is missing.
        if (found.Count == 0) throw new StoreRefusal(404, ErrorCodes.AccountNotFound, "No such account.");
        var (anchor, seenFingerprint, seenJson) = found[0];
        // A stored result ends the unit before the body runs. ReplayOf throws if the same id
        // arrives with a different fingerprint.
        if (seenJson is not null) return (ReplayOf(seenFingerprint!, fingerprint, seenJson), true);

        // The anchor just read is handed on, so the context counts as locked. If the body throws,
        // its writes roll back and no request row is stored, which leaves the id free for another
        // try.
        var result = await body(new ChangeContext(this, c, tx, accountId, requestId, now, anchor), c, tx);
        // The primary key on (account, request id) is what makes a resend count once.
        await Exec(c, tx, "INSERT INTO change_requests (account_id, request_id, fingerprint, result_json, created_at) VALUES (@a, @r, @f, @j, @now)",
            ("a", accountId), ("r", requestId), ("f", fingerprint), ("j", result), ("now", now));
        return (result, false);
    }

    private static string ReplayOf(string seenFingerprint, string fingerprint, string json) =>
        seenFingerprint == fingerprint ? json
            : throw new StoreRefusal(409, ErrorCodes.RequestIdConflict, "This request id was already used for a different change.");

    /// <summary>
    /// Rows are sorted by their position in Currencies.All; a currency not listed there has index
    /// -1 and comes first. The cast to int fits because ApplyAsync keeps balances within 0 to
    /// 2147483647.
    /// </summary>
    public Task<Dictionary<string, int>> GetBalancesAsync(string accountId) => Read(async c =>
        (await Query(c, null, "SELECT currency, balance FROM balances WHERE account_id = @a", r => (S(r, 0), (int)L(r, 1)), ("a", accountId)))
            .OrderBy(p => Currencies.All.ToList().IndexOf(p.Item1))
            .ToDictionary(p => p.Item1, p => p.Item2));

    /// <summary>
    /// Puts each stored balance beside the sum of its ledger deltas. Accounts start at 0, so deltas
    /// of +50 and -20 should stand beside a balance of 30. A currency without ledger rows sums to
    /// 0.
    /// </summary>
    public Task<List<LedgerCheck>> CheckLedgerAsync(string accountId) => Read(async c =>
        await Query(c, null,
            "SELECT b.currency, b.balance, COALESCE((SELECT SUM(l.delta) FROM ledger l WHERE l.account_id = b.account_id AND l.currency = b.currency), 0) " +
            "FROM balances b WHERE b.account_id = @a ORDER BY b.currency",
            r => new LedgerCheck(S(r, 0), L(r, 1), L(r, 2)), ("a", accountId)));

    private protected sealed partial class ChangeContext(SqlGameStore store, DbConnection c, DbTransaction tx, string accountId, string requestId,
        long now, long? anchor) : IChangeContext
    {
        /// <summary>A context of a write that has not locked the account yet (<see cref="LockAccountAsync"/> does).</summary>
        public ChangeContext(SqlGameStore store, DbConnection c, DbTransaction tx, string accountId, string requestId, long now)
            : this(store, c, tx, accountId, requestId, now, null) { }

        public string AccountId => accountId;
        public long Now => now;
        /// <summary>
        /// Null until the account is locked through this context; afterwards it holds the current
        /// credit anchor.
        /// </summary>
        private long? _anchor = anchor;

        // For the operations features add in their own files.
        private string RequestId => requestId;
        /// <summary>
        /// These three bind SQL to the change's own connection and transaction, so whatever a
        /// feature writes rolls back with the change.
        /// </summary>
        private Task<int> ExecAsync(string sql, params (string, object?)[] ps) => Exec(c, tx, sql, ps);
        private Task<object?> ScalarAsync(string sql, params (string, object?)[] ps) => Scalar(c, tx, sql, ps);
        private Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] ps) => Query(c, tx, sql, map, ps);

        // Usually locked already by the store, with the replay lookup.
        public async Task<long> LockAccountAsync()
        {
            // A known anchor means the lock is already held, so a repeated call costs no query.
            if (_anchor is { } known) return known;
            var v = await Scalar(c, tx, "SELECT credit_anchor FROM accounts WHERE id = @a" + store.ForUpdate, ("a", accountId));
            _anchor = v is null or DBNull ? throw new StoreRefusal(404, ErrorCodes.AccountNotFound, "No such account.") : Convert.ToInt64(v);
            return _anchor.Value;
        }

        /// <summary>
        /// Updates the cached value with the row; otherwise a later LockAccountAsync in this change
        /// would return the old anchor.
        /// </summary>
        public async Task SetCreditAnchorAsync(long anchorMs)
        {
            await Exec(c, tx, "UPDATE accounts SET credit_anchor = @v WHERE id = @a", ("v", anchorMs), ("a", accountId));
            _anchor = anchorMs;
        }

        /// <summary>
        /// A missing balance row reads as 0.
        /// </summary>
        public async Task<long> GetBalanceAsync(string currency) =>
            Convert.ToInt64(await Scalar(c, tx, "SELECT balance FROM balances WHERE account_id = @a AND currency = @c", ("a", accountId), ("c", currency)) ?? 0L);

        public async Task<int> ApplyAsync(LedgerChange change)
        {
            // The range test is part of the update, so check and change cannot be split by another
            // writer. A balance of 30 with delta -50 would give -20, matches no row and returns
            // nothing.
            var after = await Scalar(c, tx,
                "UPDATE balances SET balance = balance + @d WHERE account_id = @a AND currency = @c " +
                "AND balance + @d >= 0 AND balance + @d <= 2147483647 RETURNING balance",
                ("d", change.Delta), ("a", accountId), ("c", change.Currency));
            if (after is null or DBNull)
            {
                // The sign of the delta tells which bound was hit: a debit can only fall below 0,
                // a credit only pass 2147483647.
                throw change.Delta < 0
                    ? new StoreRefusal(409, ErrorCodes.InsufficientFunds, $"The {change.Currency} balance is too low for this change.")
                    : new StoreRefusal(409, ErrorCodes.BalanceOverflow, $"The {change.Currency} balance would leave its 32-bit range.");
            }
            var balance = Convert.ToInt64(after);
            // Written in the same transaction as the balance, which keeps the ledger sum equal to
            // it. balance_after is the value the update returned.
            await Exec(c, tx, "INSERT INTO ledger (account_id, request_id, currency, delta, balance_after, reason, created_at) VALUES (@a, @r, @c, @d, @b, @why, @now)",
                ("a", accountId), ("r", requestId), ("c", change.Currency), ("d", change.Delta), ("b", balance), ("why", change.Reason), ("now", now));
            return (int)balance;
        }

        /// <summary>
        /// The time range includes fromMs and excludes toMs, so adjoining ranges do not count a row
        /// twice.
        /// </summary>
        public async Task<int> CountLedgerAsync(string currency, string reason, long fromMs, long toMs) =>
            Convert.ToInt32(await Scalar(c, tx,
                "SELECT COUNT(*) FROM ledger WHERE account_id = @a AND currency = @c AND reason = @why AND created_at >= @f AND created_at < @t",
                ("a", accountId), ("c", currency), ("why", reason), ("f", fromMs), ("t", toMs)));

        public async Task<Dictionary<string, string>> GetUserDataValuesAsync(IReadOnlyCollection<string> keys)
        {
            // An empty list would produce IN (), which not every database accepts.
            if (keys.Count == 0) return [];
            var names = keys.Select((_, i) => "@k" + i).ToArray();
            var ps = keys.Select((k, i) => ("k" + i, (object?)k)).Prepend(("a", accountId)).ToArray();
            var rows = await Query(c, tx, $"SELECT key, value FROM player_data WHERE account_id = @a AND key IN ({string.Join(", ", names)})",
                r => (S(r, 0), S(r, 1)), ps);
            // Keys without a stored value are left out of the result, so callers must look them up
            // with that in mind.
            return rows.ToDictionary(p => p.Item1, p => p.Item2);
        }

        public async Task<string?> GetTitleValueAsync(string key) =>
            await Scalar(c, tx, "SELECT value FROM title_data WHERE key = @k", ("k", key)) as string;

        public async Task<bool> TryClaimOnceAsync(string kind, string rid)
        {
            // A clash inserts nothing and raises no error, so the transaction stays usable. One
            // affected row means this call made the claim, and the claim disappears again if the
            // change rolls back.
            var n = await Exec(c, tx, "INSERT INTO once_claims (account_id, kind, request_id) VALUES (@a, @k, @r) ON CONFLICT DO NOTHING",
                ("a", accountId), ("k", kind), ("r", rid));
            return n == 1;
        }

        /// <summary>
        /// Only records the request and returns its new id. It does not touch the balance; a debit
        /// needs its own ApplyAsync call in the same change.
        /// </summary>
        public async Task<long> InsertPayoutAsync(string name, long amount, string address, string date, string rid) =>
            Convert.ToInt64(await Scalar(c, tx,
                "INSERT INTO payout_requests (account_id, kind, name, amount, address, date, item_kind, request_id, created_at) " +
                "VALUES (@a, 'eth', @n, @amt, @ad, @d, NULL, @r, @now) RETURNING id",
                ("a", accountId), ("n", name), ("amt", amount), ("ad", address), ("d", date), ("r", rid), ("now", now)));
    }
}
