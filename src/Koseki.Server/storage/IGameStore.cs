using Koseki.Contracts;

namespace Koseki.Server.Storage;

public sealed record AccountRow(string Id, string CustomIdHash, string? DisplayName, long CreatedAt);
public sealed record SessionRow(string AccountId, string Kind, string? PlatformUid, long ExpiresAt);
public sealed record PlatformUserRow(string Uid, string AccountId, string? PhoneNumber, long CreatedAt);
public sealed record RankingRow(string Name, int Score, string Uid);
public sealed record OutboxRow(long Id, string PhoneNumber, string Message, long CreatedAt);
public sealed record PayoutRow(long Id, string AccountId, string Kind, string Name, long Amount, string Address,
    string Date, string? ItemKind, string RequestId, long CreatedAt);
public sealed record LedgerCheck(string Currency, long Balance, long LedgerSum);

/// <summary>A balance change as the ledger records it (positive credits, negative debits).</summary>
public sealed record LedgerChange(string Currency, long Delta, string Reason);

/// <summary>
/// A plain change of one balance with the rules a client's own credit meets: the pt allowance
/// (when <see cref="Allowance"/> is set) and the daily ticket limit (when <see cref="Tickets"/> is).
/// </summary>
public sealed record CurrencyChange(string AccountId, string RequestId, string Fingerprint, string Currency, long Delta, string Reason,
    PtAllowance? Allowance = null, TicketLimit? Tickets = null);

/// <summary>
/// What digging could have brought in: pt per dig = 1 + Σ factor × (level − 1) over <see cref="Levels"/>
/// (a missing or odd level counts as 1) with the 10 % bonus, <see cref="DigsPerSecond"/> digs a second,
/// banked for at most <see cref="BankMs"/>. The PostgreSQL function koseki_change computes the same.
/// </summary>
public sealed record PtAllowance(IReadOnlyList<(string Key, int Factor)> Levels, double DigsPerSecond, long BankMs)
{
    public long PerDigBound(IReadOnlyDictionary<string, string> data)
    {
        static long Level(IReadOnlyDictionary<string, string> d, string k) =>
            d.TryGetValue(k, out var v) && long.TryParse(v, out var n) && n >= 1 ? Math.Min(n, 1_000_000) : 1;
        long sum = 1;
        foreach (var (key, factor) in Levels) sum += factor * (Level(data, key) - 1);
        return Math.Max(1, (long)(sum * 1.1)); // the POWER bonus, truncated as the game does
    }

    /// <summary>The anchor after crediting <paramref name="amount"/>, or null when the allowance is short.</summary>
    public long? Spend(long anchor, long now, long amount, long perDig)
    {
        var perMs = DigsPerSecond * perDig / 1000.0;
        var next = Math.Max(anchor, now - BankMs) + (long)Math.Ceiling(amount / perMs);
        return next > now ? null : next;
    }
}

/// <summary>At most <see cref="PerDay"/> changes of this reason a day, the day in <see cref="TimeZone"/>.</summary>
public sealed record TicketLimit(string TimeZone, int PerDay)
{
    public long DayStart(long now)
    {
        // A machine without time-zone data still gets a day: Japan's, the game's home.
        var zone = TimeZoneInfo.TryFindSystemTimeZoneById(TimeZone, out var found) ? found
            : TimeZoneInfo.CreateCustomTimeZone("UTC+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9");
        var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(now), zone);
        return new DateTimeOffset(local.Date, local.Offset).ToUnixTimeMilliseconds();
    }
}

/// <summary>Outcome of a verification attempt.</summary>
public enum CodeCheck { Ok, Wrong, Locked, Expired, Unknown }

/// <summary>A refused change: the code goes to the client, nothing was written.</summary>
public sealed class StoreRefusal(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
}

/// <summary>
/// The server's storage. Every method is one transaction; nodes keep no state of their own,
/// so many of them can share one database.
/// </summary>
public partial interface IGameStore
{
    string Kind { get; }
    Task MigrateAsync(SeedData seeds, CancellationToken ct);

    Task<(AccountRow Account, bool Created)?> LoginAsync(string customIdHash, bool create, string newPlayerId, long now);
    Task<AccountRow?> GetAccountAsync(string accountId);
    Task CreateSessionAsync(string tokenHash, SessionRow session);
    Task<SessionRow?> GetSessionAsync(string tokenHash, long now);
    Task DeleteSessionAsync(string tokenHash);

    Task<Dictionary<string, string>> GetTitleDataAsync();
    Task SetTitleDataAsync(IReadOnlyDictionary<string, string?> changes);
    Task<Dictionary<string, string>> GetRemoteConfigAsync();
    Task SetRemoteConfigAsync(IReadOnlyDictionary<string, string?> changes);

    /// <summary>
    /// Applies the changes once per request id: a replay with the same fingerprint answers the first
    /// result, another fingerprint is refused. <paramref name="body"/> runs inside the transaction,
    /// after the account lock and the replay lookup, and may refuse (<see cref="StoreRefusal"/>);
    /// the answer comes once the change is durable.
    /// </summary>
    Task<(string ResultJson, bool Replayed)> ApplyChangeAsync(string accountId, string requestId, string fingerprint,
        Func<IChangeContext, Task<string>> body, long now);
    /// <summary>
    /// <see cref="ApplyChangeAsync"/> for a plain balance change. <paramref name="body"/> is its portable
    /// form; a store that can run <paramref name="change"/> as one statement (PostgreSQL) does so instead.
    /// </summary>
    Task<(string ResultJson, bool Replayed)> ApplyCurrencyChangeAsync(CurrencyChange change, Func<IChangeContext, Task<string>> body, long now);
    Task<(string ResultJson, string Fingerprint)?> FindRequestAsync(string accountId, string requestId);

    Task<Dictionary<string, int>> GetBalancesAsync(string accountId);
    Task<List<LedgerCheck>> CheckLedgerAsync(string accountId);

    Task UpsertUserDataAsync(string accountId, IReadOnlyDictionary<string, string> data, string permission, long now);
    Task<Dictionary<string, UserDataRecord>> GetUserDataAsync(string accountId);
    Task UpsertStatisticsAsync(string accountId, IReadOnlyList<StatisticUpdate> stats, long now);
    Task<List<LeaderboardEntry>> GetLeaderboardAsync(string statistic, int start, int max);
    Task SetDisplayNameAsync(string accountId, string name);

    Task<PlatformUserRow> GetOrCreatePlatformUserAsync(string accountId, string newUid, long now);
    Task<PlatformUserRow?> GetPlatformUserAsync(string uid);
    Task<PlatformUserRow?> FindPlatformUserByPhoneAsync(string phone);
    /// <summary>Sets the phone; refuses when another user holds it.</summary>
    Task<PlatformUserRow> SetPhoneAsync(string uid, string phone);

    Task InsertVerificationAsync(string id, string platformUid, string phone, string codeHash, long expiresAt, long now);
    Task<(CodeCheck Result, string? Phone)> CheckCodeAsync(string id, string platformUid, string codeHash,
        string credentialHash, long credentialExpiresAt, int maxTries, long now);
    /// <summary>The phone a credential proves, when it is valid and belongs to <paramref name="platformUid"/>.</summary>
    Task<string?> GetCredentialPhoneAsync(string credentialHash, string platformUid, long now);
    Task AddOutboxAsync(string phone, string message, long expiresAt, long now);
    Task<List<OutboxRow>> GetOutboxAsync(long now);

    Task UpsertRankingEntryAsync(string accountId, string name, int score, string uid, long now);
    Task<List<RankingRow>> GetTopEntriesAsync(int count);
    Task<long> InsertItemRequestAsync(string accountId, string name, int count, string address, string date, string kind, long now);
    Task<List<PayoutRow>> GetPayoutsAsync();
    Task AddAnalyticsAsync(string? accountId, string name, string parametersJson, long now);
    Task<List<AnalyticsRow>> GetAnalyticsAsync(string name, int limit);
}

public sealed record AnalyticsRow(long Id, string? AccountId, string Name, string Parameters, long CreatedAt);

/// <summary>
/// What a change body can do inside its transaction. The body shares the transaction with other
/// requests' bodies (group commit) under its own savepoint: it touches only rows of its account,
/// through this context, and may run again after a deadlock, so it has no other side effects.
/// Features add their operations in their own file (partial interface and context).
/// </summary>
public partial interface IChangeContext
{
    /// <summary>The account is locked before the body runs; returns its pt credit anchor (unix ms).</summary>
    Task<long> LockAccountAsync();
    Task SetCreditAnchorAsync(long anchorMs);
    Task<long> GetBalanceAsync(string currency);
    /// <summary>Changes a balance and writes the ledger row; refuses below zero or above the 32-bit range.</summary>
    Task<int> ApplyAsync(LedgerChange change);
    Task<int> CountLedgerAsync(string currency, string reason, long fromMs, long toMs);
    Task<Dictionary<string, string>> GetUserDataValuesAsync(IReadOnlyCollection<string> keys);
    Task<string?> GetTitleValueAsync(string key);
    /// <summary>Inserts a row that may exist only once per account (e.g. a pack); false when it already exists.</summary>
    Task<bool> TryClaimOnceAsync(string kind, string requestId);
    Task<long> InsertPayoutAsync(string name, long amount, string address, string date, string requestId);
    string AccountId { get; }
    /// <summary>The time of the change: the database's clock where nodes share one (PostgreSQL).</summary>
    long Now { get; }
}

/// <summary>What a new database starts with.</summary>
public sealed record SeedData(IReadOnlyDictionary<string, string> TitleData, IReadOnlyDictionary<string, string> RemoteConfig);
