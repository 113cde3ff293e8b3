/*
 * Stores player accounts, their login sessions and two key/value tables, title data and remote
 * configuration. A login looks the account up by its hash and, if asked to create, inserts the
 * account, its starting balances and a sweep of old sessions in one write. Lookups go through Read
 * and changes through Write. Both key/value tables share one pair of helpers that differ only in
 * the table name they are given.
 */
using Koseki.Contracts;

namespace Koseki.Server.Storage;

public abstract partial class SqlGameStore
{
    /// <summary>New accounts may credit this much digging time at once (their first pending pt).</summary>
    public const long NewAccountCreditHeadStartMs = 3_600_000;

    /// <summary>
    /// Returns null when no account has the hash and create is false. Created is true only for the
    /// call that inserted the row, and newPlayerId is used only then.
    /// </summary>
    public async Task<(AccountRow Account, bool Created)?> LoginAsync(string customIdHash, bool create, string newPlayerId, long now)
    {
        var existing = await FindAccountByHash(customIdHash);
        if (existing is not null || !create) return existing is null ? null : (existing, false);
        try
        {
            await Write(async (c, tx) =>
            {
                // The anchor lies one head start in the past: now = 10,000,000 stores 6,400,000.
                await Exec(c, tx, "INSERT INTO accounts (id, custom_id_hash, display_name, created_at, credit_anchor) VALUES (@id, @h, NULL, @now, @anchor)",
                    ("id", newPlayerId), ("h", customIdHash), ("now", now), ("anchor", now - NewAccountCreditHeadStartMs));
                // Every currency needs its row from the start, because ApplyAsync only updates
                // balances: with no row to update it would refuse even a credit.
                foreach (var cur in Currencies.All)
                    await Exec(c, tx, "INSERT INTO balances (account_id, currency, balance) VALUES (@id, @c, 0)", ("id", newPlayerId), ("c", cur));
                // Expired sessions are swept here: logins are rare enough and every node does it.
                await Exec(c, tx, "DELETE FROM sessions WHERE expires_at < @now", ("now", now));
            });
            return (new AccountRow(newPlayerId, customIdHash, null, now), true);
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            // Two creations of one id raced: the other one won, this is a plain login.
            var won = await FindAccountByHash(customIdHash);
            // The losing write left nothing behind, so the caller must use the id in the returned
            // row and not newPlayerId.
            return won is null ? null : (won, false);
        }
    }

    /// <summary>
    /// The reader calls go by position, so the column list and the ordinals must change together,
    /// here and in GetAccountAsync.
    /// </summary>
    private Task<AccountRow?> FindAccountByHash(string hash) => Read(async c =>
        (await Query(c, null, "SELECT id, custom_id_hash, display_name, created_at FROM accounts WHERE custom_id_hash = @h",
            r => new AccountRow(S(r, 0), S(r, 1), NS(r, 2), L(r, 3)), ("h", hash))).FirstOrDefault());

    public Task<AccountRow?> GetAccountAsync(string accountId) => Read(async c =>
        (await Query(c, null, "SELECT id, custom_id_hash, display_name, created_at FROM accounts WHERE id = @id",
            r => new AccountRow(S(r, 0), S(r, 1), NS(r, 2), L(r, 3)), ("id", accountId))).FirstOrDefault());

    public Task CreateSessionAsync(string tokenHash, SessionRow s) => Write((c, tx) =>
        Exec(c, tx, "INSERT INTO sessions (token_hash, account_id, kind, platform_uid, expires_at) VALUES (@t, @a, @k, @p, @e)",
            ("t", tokenHash), ("a", s.AccountId), ("k", s.Kind), ("p", s.PlatformUid), ("e", s.ExpiresAt)));

    /// <summary>
    /// An expired session reads as absent even before a login sweeps it. At expires_at = now it is
    /// already refused here, though the sweep, which uses a strict less-than, still keeps the row.
    /// </summary>
    public Task<SessionRow?> GetSessionAsync(string tokenHash, long now) => Read(async c =>
        (await Query(c, null, "SELECT account_id, kind, platform_uid, expires_at FROM sessions WHERE token_hash = @t AND expires_at > @now",
            r => new SessionRow(S(r, 0), S(r, 1), NS(r, 2), L(r, 3)), ("t", tokenHash), ("now", now))).FirstOrDefault());

    public Task DeleteSessionAsync(string tokenHash) => Write((c, tx) =>
        Exec(c, tx, "DELETE FROM sessions WHERE token_hash = @t", ("t", tokenHash)));

    /// <summary>
    /// An unknown account id matches no row and completes without an error.
    /// </summary>
    public Task SetDisplayNameAsync(string accountId, string name) => Write((c, tx) =>
        Exec(c, tx, "UPDATE accounts SET display_name = @n WHERE id = @id", ("n", name), ("id", accountId)));

    // ---- title data and remote configuration ----------------------------------------------

    public Task<Dictionary<string, string>> GetTitleDataAsync() => ReadMap("title_data");
    public Task<Dictionary<string, string>> GetRemoteConfigAsync() => ReadMap("remote_config");
    public Task SetTitleDataAsync(IReadOnlyDictionary<string, string?> changes) => WriteMap("title_data", changes);
    public Task SetRemoteConfigAsync(IReadOnlyDictionary<string, string?> changes) => WriteMap("remote_config", changes);

    // The table name is one of two constants above, never input.
    private Task<Dictionary<string, string>> ReadMap(string table) => Read(async c =>
        (await Query(c, null, $"SELECT key, value FROM {table} ORDER BY key", r => (S(r, 0), S(r, 1))))
            .ToDictionary(p => p.Item1, p => p.Item2));

    /// <summary>
    /// Applies a partial update: a null value deletes its key, another value inserts or replaces
    /// it, and keys not named stay as they are. With a and b stored, the changes a = null, c = 1
    /// leave b and c. One write holds the whole loop, so the changes land together or not at all.
    /// </summary>
    private Task WriteMap(string table, IReadOnlyDictionary<string, string?> changes) => Write(async (c, tx) =>
    {
        foreach (var (k, v) in changes)
        {
            if (v is null) await Exec(c, tx, $"DELETE FROM {table} WHERE key = @k", ("k", k));
            else await Exec(c, tx, $"INSERT INTO {table} (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                ("k", k), ("v", v));
        }
    });
}
