/*
 * Keeps per-account data pairs, statistics and ranking entries, and appends payout requests and
 * analytics events. Data pairs and statistics are written through the Write overload that queues
 * behind the account's other writes; the rest use the shared one. Upserts replace the stored value
 * and refresh updated_at, which the two score listings use to break ties in favour of the earlier
 * write.
 */
using Koseki.Contracts;

namespace Koseki.Server.Storage;

public abstract partial class SqlGameStore
{
    /// <summary>
    /// The pairs share one transaction and one permission, so the set is stored whole or not at
    /// all. Rewriting a key also replaces its earlier permission; an empty set writes nothing.
    /// </summary>
    public Task UpsertUserDataAsync(string accountId, IReadOnlyDictionary<string, string> data, string permission, long now) =>
        Write(accountId, async (c, tx) =>
        {
            foreach (var (k, v) in data)
                await Exec(c, tx,
                    "INSERT INTO player_data (account_id, key, value, permission, updated_at) VALUES (@a, @k, @v, @p, @now) " +
                    "ON CONFLICT (account_id, key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at",
                    ("a", accountId), ("k", k), ("v", v), ("p", permission), ("now", now));
        });

    /// <summary>
    /// An account without data gives an empty dictionary. ToDictionary relies on a key occurring
    /// once per account, as the upsert's conflict target requires.
    /// </summary>
    public Task<Dictionary<string, UserDataRecord>> GetUserDataAsync(string accountId) => Read(async c =>
        (await Query(c, null, "SELECT key, value, permission, updated_at FROM player_data WHERE account_id = @a ORDER BY key",
            r => (S(r, 0), new UserDataRecord(S(r, 1), S(r, 2), DateTimeOffset.FromUnixTimeMilliseconds(L(r, 3)))), ("a", accountId)))
            .ToDictionary(p => p.Item1, p => p.Item2));

    /// <summary>
    /// The new value replaces the old one even when lower; if a name comes twice in the list, the
    /// later entry wins.
    /// </summary>
    public Task UpsertStatisticsAsync(string accountId, IReadOnlyList<StatisticUpdate> stats, long now) =>
        Write(accountId, async (c, tx) =>
        {
            foreach (var s in stats)
                await Exec(c, tx,
                    "INSERT INTO statistics (account_id, name, value, updated_at) VALUES (@a, @n, @v, @now) " +
                    "ON CONFLICT (account_id, name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
                    ("a", accountId), ("n", s.StatisticName), ("v", (long)s.Value), ("now", now));
        });

    public Task<List<LeaderboardEntry>> GetLeaderboardAsync(string statistic, int start, int max) => Read(async c =>
    {
        // The final sort on account_id makes the order total, so consecutive pages don't overlap
        // while the data is unchanged. Statistics without an accounts row drop out through the
        // join.
        var rows = await Query(c, null,
            "SELECT s.account_id, COALESCE(a.display_name, ''), s.value FROM statistics s JOIN accounts a ON a.id = s.account_id " +
            "WHERE s.name = @n ORDER BY s.value DESC, s.updated_at ASC, s.account_id ASC LIMIT @max OFFSET @start",
            r => (S(r, 0), S(r, 1), L(r, 2)), ("n", statistic), ("max", (long)max), ("start", (long)start));
        // Positions count from zero across pages: with start 10, the second row gets 11.
        return rows.Select((r, i) => new LeaderboardEntry(start + i, r.Item1, r.Item2, (int)r.Item3)).ToList();
    });

    // ---- ranking entries, requests, analytics ---------------------------------------------

    public Task UpsertRankingEntryAsync(string accountId, string name, int score, string uid, long now) => Write((c, tx) =>
        Exec(c, tx,
            "INSERT INTO ranking_entries (account_id, name, score, uid, updated_at) VALUES (@a, @n, @s, @u, @now) " +
            "ON CONFLICT (account_id) DO UPDATE SET name = excluded.name, score = excluded.score, uid = excluded.uid, updated_at = excluded.updated_at",
            ("a", accountId), ("n", name), ("s", (long)score), ("u", uid), ("now", now)));

    /// <summary>
    /// Sending the same score again refreshes updated_at, so that entry falls behind others tied
    /// with it.
    /// </summary>
    public Task<List<RankingRow>> GetTopEntriesAsync(int count) => Read(c =>
        Query(c, null, "SELECT name, score, uid FROM ranking_entries ORDER BY score DESC, updated_at ASC, account_id ASC LIMIT @n",
            r => new RankingRow(S(r, 0), (int)L(r, 1), S(r, 2)), ("n", (long)count)));

    /// <summary>
    /// The kind argument goes into item_kind, while the row's own kind is fixed to 'item' and its
    /// request_id left empty.
    /// </summary>
    public Task<long> InsertItemRequestAsync(string accountId, string name, int count, string address, string date, string kind, long now) =>
        Write(async (c, tx) => Convert.ToInt64(await Scalar(c, tx,
            "INSERT INTO payout_requests (account_id, kind, name, amount, address, date, item_kind, request_id, created_at) " +
            "VALUES (@a, 'item', @n, @amt, @ad, @d, @k, '', @now) RETURNING id",
            ("a", accountId), ("n", name), ("amt", (long)count), ("ad", address), ("d", date), ("k", kind), ("now", now))));

    public Task<List<PayoutRow>> GetPayoutsAsync() => Read(c =>
        Query(c, null, "SELECT id, account_id, kind, name, amount, address, date, item_kind, request_id, created_at FROM payout_requests ORDER BY id",
            r => new PayoutRow(L(r, 0), S(r, 1), S(r, 2), S(r, 3), L(r, 4), S(r, 5), S(r, 6), NS(r, 7), S(r, 8), L(r, 9))));

    /// <summary>
    /// A null accountId is stored as NULL, since Cmd maps null to DBNull.
    /// </summary>
    public Task AddAnalyticsAsync(string? accountId, string name, string parametersJson, long now) => Write((c, tx) =>
        Exec(c, tx, "INSERT INTO analytics_events (account_id, name, parameters, created_at) VALUES (@a, @n, @p, @now)",
            ("a", accountId), ("n", name), ("p", parametersJson), ("now", now)));

    /// <summary>
    /// Takes the newest events first, by id and not by created_at.
    /// </summary>
    public Task<List<AnalyticsRow>> GetAnalyticsAsync(string name, int limit) => Read(c =>
        Query(c, null, "SELECT id, account_id, name, parameters, created_at FROM analytics_events WHERE name = @n ORDER BY id DESC LIMIT @l",
            r => new AnalyticsRow(L(r, 0), NS(r, 1), S(r, 2), S(r, 3), L(r, 4)), ("n", name), ("l", (long)limit)));
}
