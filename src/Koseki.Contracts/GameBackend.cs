namespace Koseki.Contracts;

public sealed record LoginRequest(string CustomId, bool CreateAccount);
/// <summary><see cref="SessionTicket"/> goes into the Authorization header (Bearer) of every later request.</summary>
public sealed record LoginResponse(string PlayerId, bool NewlyCreated, string SessionTicket);

public sealed record TitleDataResponse(Dictionary<string, string> Data);

/// <summary>
/// A balance change. <see cref="RequestId"/> makes a resend safe: the same id is applied once.
/// <see cref="AgeMs"/> (how long ago the client first made the change, by its own clock, so a clock
/// that is off does not matter) lets the server refuse a resend older than it keeps request ids,
/// instead of applying it a second time.
/// </summary>
public sealed record CurrencyChangeRequest(string RequestId, string VirtualCurrency, int Amount, long? AgeMs = null);
public sealed record ModifyCurrencyResponse(string VirtualCurrency, int Balance, int BalanceChange, bool Replayed);

public sealed record ItemInstance(string ItemId, string DisplayName, string ItemInstanceId);
public sealed record InventoryResponse(List<ItemInstance> Inventory, Dictionary<string, int> VirtualCurrency);

/// <summary>Buys one ETH pack: the server takes its pt and credits its EH in one step, once per pack.</summary>
public sealed record EthPackPurchaseRequest(string RequestId, string Pack);
public sealed record EthPackPurchaseResponse(string Pack, int PtSpent, int PzSpent, int EhAdded,
    int PtBalance, int PzBalance, int EhBalance, bool Replayed);

public static class DataPermission
{
    public const string Private = "Private";
    public const string Public = "Public";
}

public sealed record UpdateUserDataRequest(Dictionary<string, string> Data, string? Permission);
public sealed record UpdateUserDataResponse(int KeysWritten);

public sealed record UserDataRecord(string Value, string Permission, DateTimeOffset LastUpdated);
public sealed record GetUserDataResponse(Dictionary<string, UserDataRecord> Data);

public sealed record StatisticUpdate(string StatisticName, int Value);
public sealed record UpdateStatisticsRequest(List<StatisticUpdate> Statistics);
public sealed record UpdateStatisticsResponse(int Updated);

public sealed record LeaderboardRequest(string StatisticName, int StartPosition, int MaxResultsCount);
public sealed record LeaderboardEntry(int Position, string PlayerId, string DisplayName, int StatValue);
public sealed record LeaderboardResponse(List<LeaderboardEntry> Leaderboard);

public sealed record UpdateDisplayNameRequest(string DisplayName);
public sealed record UpdateDisplayNameResponse(string DisplayName);
