/*
 * Runs a shop sale through the same apply-once path as other changes. ApplyPurchaseAsync hands the
 * caller's body to ApplyOnceAsync and wraps the change context in a PurchaseContext, which
 * forwards balance and ledger work to that context and issues its own SQL on the connection and
 * transaction it was given. The body does the sale's work through this one object and returns the
 * result JSON.
 */
using System.Data.Common;
using Koseki.Contracts;

namespace Koseki.Server.Storage;

/// <summary>What a purchase body can do inside its transaction, beyond a plain change.</summary>
public interface IPurchaseContext : IChangeContext
{
    /// <summary>Records the level sold; false when that level of the item was sold already.</summary>
    Task<bool> TryRecordSaleAsync(string item, long level, long price);
    /// <summary>Writes one player-data pair (private) as part of the purchase.</summary>
    Task SetUserDataValueAsync(string key, string value);
    Task SetStatisticAsync(string name, long value);
    /// <summary>Which of these request ids of the account the server has applied.</summary>
    Task<List<string>> AppliedRequestsAsync(IReadOnlyCollection<string> requestIds);
}

/// <summary>The shop's sales: one transaction per purchase, replayed by request id like a currency change.</summary>
public interface IPurchaseStore
{
    Task<(string ResultJson, bool Replayed)> ApplyPurchaseAsync(string accountId, string requestId, string fingerprint,
        Func<IPurchaseContext, Task<string>> body, long now);
}

public abstract partial class SqlGameStore : IPurchaseStore
{
    /// <summary>
    /// ctx.Now is passed on instead of the now argument, so rows written here carry the time the
    /// inner context reports.
    /// </summary>
    public Task<(string ResultJson, bool Replayed)> ApplyPurchaseAsync(string accountId, string requestId, string fingerprint,
        Func<IPurchaseContext, Task<string>> body, long now) =>
        ApplyOnceAsync(accountId, requestId, fingerprint,
            (ctx, c, tx) => body(new PurchaseContext(ctx, c, tx, accountId, requestId, ctx.Now)), now,
            _ => new StoreRefusal(409, ShopErrors.StaleLevel, "This level was sold by another request at the same time."));

    /// <summary>
    /// Borrows its connection and transaction and neither commits nor disposes them; what it writes
    /// lasts only if the surrounding transaction commits.
    /// </summary>
    private sealed class PurchaseContext(IChangeContext inner, DbConnection c, DbTransaction tx, string accountId, string requestId, long now)
        : IPurchaseContext
    {
        public string AccountId => accountId;
        public long Now => now;
        public Task<long> LockAccountAsync() => inner.LockAccountAsync();
        public Task SetCreditAnchorAsync(long anchorMs) => inner.SetCreditAnchorAsync(anchorMs);
        public Task<long> GetBalanceAsync(string currency) => inner.GetBalanceAsync(currency);
        public Task<int> ApplyAsync(LedgerChange change) => inner.ApplyAsync(change);
        public Task<int> CountLedgerAsync(string currency, string reason, long fromMs, long toMs) => inner.CountLedgerAsync(currency, reason, fromMs, toMs);
        public Task<Dictionary<string, string>> GetUserDataValuesAsync(IReadOnlyCollection<string> keys) => inner.GetUserDataValuesAsync(keys);
        public Task<string?> GetTitleValueAsync(string key) => inner.GetTitleValueAsync(key);
        public Task<bool> TryClaimOnceAsync(string kind, string rid) => inner.TryClaimOnceAsync(kind, rid);
        public Task<long> InsertPayoutAsync(string name, long amount, string address, string date, string rid) =>
            inner.InsertPayoutAsync(name, amount, address, date, rid);

        /// <summary>
        /// Exec returns the inserted row count: 1 for a new sale, 0 on a conflict. If level 3 of an
        /// item is already recorded, the insert is skipped without an exception, the transaction
        /// stays usable and the body decides what to do with false.
        /// </summary>
        public async Task<bool> TryRecordSaleAsync(string item, long level, long price) =>
            await Exec(c, tx,
                "INSERT INTO purchases (account_id, item, level, request_id, price, created_at) VALUES (@a, @i, @l, @r, @p, @now) ON CONFLICT DO NOTHING",
                ("a", accountId), ("i", item), ("l", level), ("r", requestId), ("p", price), ("now", now)) == 1;

        /// <summary>
        /// Replaces the permission too, so a key stored earlier under another permission becomes
        /// private.
        /// </summary>
        public Task SetUserDataValueAsync(string key, string value) =>
            Exec(c, tx,
                "INSERT INTO player_data (account_id, key, value, permission, updated_at) VALUES (@a, @k, @v, @p, @now) " +
                "ON CONFLICT (account_id, key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at",
                ("a", accountId), ("k", key), ("v", value), ("p", DataPermission.Private), ("now", now));

        /// <summary>
        /// Overwrites and doesn't add, so value must be the final figure, not an increment.
        /// </summary>
        public Task SetStatisticAsync(string name, long value) =>
            Exec(c, tx,
                "INSERT INTO statistics (account_id, name, value, updated_at) VALUES (@a, @n, @v, @now) " +
                "ON CONFLICT (account_id, name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
                ("a", accountId), ("n", name), ("v", value), ("now", now));

        /// <summary>
        /// Gives back the subset found for this account, in no fixed order, so match by id and not
        /// by position.
        /// </summary>
        public async Task<List<string>> AppliedRequestsAsync(IReadOnlyCollection<string> requestIds)
        {
            // An empty list would produce IN (), which PostgreSQL rejects as a syntax error.
            if (requestIds.Count == 0) return [];
            var names = requestIds.Select((_, i) => "@r" + i).ToArray();
            var ps = requestIds.Select((k, i) => ("r" + i, (object?)k)).Prepend(("a", accountId)).ToArray();
            return await Query(c, tx, $"SELECT request_id FROM change_requests WHERE account_id = @a AND request_id IN ({string.Join(", ", names)})",
                r => S(r, 0), ps);
        }
    }
}
