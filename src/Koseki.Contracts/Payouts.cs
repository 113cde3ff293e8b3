using System.Text.RegularExpressions;

namespace Koseki.Contracts;

/// <summary>Rules of a payout that the game and the server both apply.</summary>
public static partial class PayoutRules
{
    /// <summary>The smallest ETH payout, in EH (thousandths of an ETH): 0.01 ETH.</summary>
    public const int MinEh = 10;

    /// <summary>The item the game hands out.</summary>
    public const string Ruby = "ruby";

    public const int ReasonMaxLength = 500;

    /// <summary>"0x" and 40 hexadecimal digits: anything else cannot be paid to.</summary>
    [GeneratedRegex("^0x[0-9a-fA-F]{40}$", RegexOptions.CultureInvariant)]
    public static partial Regex AddressPattern();

    public static bool IsAddress(string? s) => s is not null && AddressPattern().IsMatch(s);

    /// <summary>A transaction hash as block explorers show it: "0x" and 64 hexadecimal digits.</summary>
    [GeneratedRegex("^0x[0-9a-fA-F]{64}$", RegexOptions.CultureInvariant)]
    public static partial Regex TxHashPattern();

    /// <summary>Whole EH for an ETH figure, rounded to the nearest: a float never holds 0.01 exactly.</summary>
    public static int EhOf(float eth) => (int)Math.Round((double)eth * 1000.0, MidpointRounding.AwayFromZero);
}

/// <summary>The month label the game uses as a key and the lottery compares with, e.g. "2026年1月".</summary>
public static partial class MonthLabels
{
    [GeneratedRegex("^([0-9]{4})年([1-9]|1[0-2])月$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();

    public static bool IsLabel(string? s) => s is not null && Pattern().IsMatch(s);

    public static string Of(int year, int month) => $"{year}年{month}月";

    public static string Of(DateTime d) => Of(d.Year, d.Month);

    public static string Previous(DateTime d) => d.Month == 1 ? Of(d.Year - 1, 12) : Of(d.Year, d.Month - 1);

    public static (int Year, int Month)? Parse(string? s)
    {
        var m = s is null ? null : Pattern().Match(s);
        return m is { Success: true } ? (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)) : null;
    }
}

/// <summary>The lottery's prize tiers as the results panel shows them: 1, 2, 3 and 4 winners.</summary>
public static class LotteryTiers
{
    public static readonly IReadOnlyList<int> Winners = [1, 2, 3, 4];

    /// <summary>The title-data keys of the result labels, in the panel's order (tier, then place).</summary>
    public static readonly IReadOnlyList<(int Tier, string Key)> ResultKeys =
    [
        (1, "lot_result_1"),
        (2, "lot_result_2_1"), (2, "lot_result_2_2"),
        (3, "lot_result_3_1"), (3, "lot_result_3_2"), (3, "lot_result_3_3"),
        (4, "lot_result_4_1"), (4, "lot_result_4_2"), (4, "lot_result_4_3"), (4, "lot_result_4_4"),
    ];

    /// <summary>The ledger reason of a ticket purchase: "ticket:{month label}:{tickets}".</summary>
    public const string LedgerPrefix = "ticket:";

    public static string LedgerReason(string monthLabel, int tickets) => $"{LedgerPrefix}{monthLabel}:{tickets}";

    /// <summary>The tickets a ledger reason of <paramref name="monthLabel"/> stands for, or null.</summary>
    public static int? TicketsOf(string reason, string monthLabel)
    {
        var prefix = LedgerPrefix + monthLabel + ":";
        return reason.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(reason.AsSpan(prefix.Length), out var n) && n > 0 ? n : null;
    }
}

/// <summary>Error codes of payouts and the operator's payout work.</summary>
public static class PayoutErrors
{
    public const string BelowMinimum = "BelowMinimum";
    public const string BadAddress = "InvalidAddress";
    public const string RequestOpen = "RequestAlreadyOpen";
    public const string Closed = "PayoutClosed";
    public const string NoTickets = "NoTickets";
}

// ---- game side ------------------------------------------------------------------------------

public sealed record ItemBalancesResponse(Dictionary<string, int> Items);

// ---- operator side --------------------------------------------------------------------------

public static class PayoutStatus
{
    public const string Open = "open";
    public const string Paid = "paid";
    public const string Rejected = "rejected";
    public static bool IsKnown(string? s) => s is Open or Paid or Rejected;
}

public sealed record PayoutView(long Id, string PlayerId, string Kind, string Name, long Amount, string Address, string Date,
    string? ItemKind, string RequestId, long CreatedAt, string Status, string? TxHash, string? Reason, long? ClosedAt);

public sealed record PayoutPage(List<PayoutView> Items, int Total, int Page, int PageSize);

public sealed record MarkPaidRequest(string TxHash);
public sealed record RejectRequest(string Reason);

public sealed record TicketRow(string PlayerId, string Name, int Tickets);
public sealed record TicketsResponse(string Month, List<TicketRow> Players, int Total);

public sealed record DrawRequest(string Month);
public sealed record DrawWinner(int Tier, string Key, string PlayerId, string Name, int Tickets, string Text);
public sealed record DrawView(long Id, string Month, List<DrawWinner> Winners, int Tickets, int Players, long CreatedAt, long? PublishedAt);

public sealed record LedgerRowView(long Id, string Currency, long Delta, long BalanceAfter, string Reason, string RequestId, long CreatedAt);
public sealed record ItemLedgerRowView(long Id, string Item, long Delta, long BalanceAfter, string Reason, long CreatedAt);
public sealed record AccountView(string PlayerId, string? DisplayName, long CreatedAt, Dictionary<string, int> Balances,
    Dictionary<string, int> Items, List<LedgerRowView> Ledger, List<ItemLedgerRowView> ItemLedger, string? PhoneNumber,
    string? PlatformUid, int BotDetections, List<PayoutView> Payouts);

public sealed record AdjustRequest(string Currency, int Delta, string Reason);
public sealed record GrantItemRequest(string Item, int Count, string Reason);

public sealed record AuditView(long Id, string Action, string Target, string Detail, int Status, long CreatedAt);

public sealed record DayPoint(string Day, long Value);
public sealed record ChartsResponse(List<DayPoint> PtPerDay, List<DayPoint> ActivePerDay, List<DayPoint> PayoutsPerWeek, List<DayPoint> TicketsPerMonth);
