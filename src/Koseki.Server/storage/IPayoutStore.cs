using Koseki.Contracts;

namespace Koseki.Server.Storage;

/// <summary>Payouts, item balances, the lottery's draws, account look-ups and the operator's audit log.</summary>
public interface IPayoutStore
{
    /// <summary>Files an item request and takes its count from the item balance, in one transaction.</summary>
    Task<(long Number, int Balance)> FileItemRequestAsync(string accountId, string name, int count, string address, string date,
        string item, string requestId, long now);
    Task<Dictionary<string, int>> GetItemBalancesAsync(string accountId);

    Task<PayoutPage> ListPayoutsAsync(string? status, string? kind, string? playerId, int page, int pageSize);
    /// <summary>Closes an open payout as paid; refuses one already closed.</summary>
    Task<PayoutView> MarkPaidAsync(long id, string txHash, long now);
    /// <summary>Closes an open payout as rejected and gives back what it took, through the ledger, once.</summary>
    Task<PayoutView> RejectAsync(long id, string reason, long now);

    /// <summary>Tickets bought per player in one month, from the purchase ledger.</summary>
    Task<TicketsResponse> GetTicketsAsync(string month);
    Task<DrawView> SaveDrawAsync(string month, List<DrawWinner> winners, int tickets, int players, long now);
    Task<List<DrawView>> GetDrawsAsync(int limit);
    /// <summary>Writes the draw's title data and marks it published, in one transaction.</summary>
    Task<DrawView> PublishDrawAsync(long id, IReadOnlyDictionary<string, string> titleData, long now);
    Task<DrawView?> GetDrawAsync(long id);

    Task<AccountView?> GetAccountViewAsync(string playerId, int ledgerRows);
    Task<int> AdjustBalanceAsync(string playerId, string currency, int delta, string reason, long now);
    Task<int> GrantItemAsync(string playerId, string item, int count, string reason, long now);

    Task AddAuditAsync(string action, string target, string detail, int status, long now);
    Task<(List<AuditView> Rows, int Total)> GetAuditAsync(int page, int pageSize);

    /// <summary>Daily, weekly and monthly figures from <paramref name="fromMs"/> on, bucketed in <paramref name="zone"/>.</summary>
    Task<ChartsResponse> GetChartsAsync(long fromMs, TimeZoneInfo zone);
}
