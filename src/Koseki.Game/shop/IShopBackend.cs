namespace Koseki.Game.Shop;

/// <summary>A sale as the server answers it.</summary>
/// <param name="Level">The item's level after the sale (1 for a flag item, the month's count for tickets).</param>
/// <param name="AppliedCredits">Which of the pending pt credits sent along the balance already holds.</param>
public sealed record PurchaseResult(string Item, int Level, int PtSpent, int PtBalance, string? Month, IReadOnlyList<string> AppliedCredits);

public sealed record PackResult(string Pack, int PtSpent, int PzSpent, int PtBalance, int PzBalance, int EhBalance);

/// <summary>A refused or failed sale: the stable code (empty when no answer came) and the text to log.</summary>
public sealed record ShopFailure(string Code, string Report);

/// <summary>
/// The server's shop. Every call returns at once; one handler runs later on the main thread.
/// A resent request id answers the first sale.
/// </summary>
public interface IShopBackend
{
    void Purchase(string requestId, string item, int level, IReadOnlyList<string> pendingCredits,
        Action<PurchaseResult> onSuccess, Action<ShopFailure> onError);

    void PurchaseEthPack(string requestId, string pack, Action<PackResult> onSuccess, Action<ShopFailure> onError);
}
