/*
 * Sends the shop's purchase calls once the login has answered or its wait ran out, and maps
 * answers and errors to the shop's own records. No whileDown action is passed, so a call goes out
 * even without a login and its failure arrives through onError.
 */
using Koseki.Game.Backend.Http;
using Koseki.Game.Shop;

namespace Koseki.Game.Backend;

public sealed partial class HttpGameBackend : IShopBackend
{
    /// <summary>
    /// A null AppliedCredits in the answer becomes an empty list in the result.
    /// </summary>
    public void Purchase(string requestId, string item, int level, IReadOnlyList<string> pendingCredits,
        Action<PurchaseResult> onSuccess, Action<ShopFailure> onError) =>
        connection.AfterLogin(() => client.Purchase(requestId, item, level, pendingCredits,
            r => onSuccess(new PurchaseResult(r.Item, r.Level, r.PtSpent, r.PtBalance, r.Month, r.AppliedCredits ?? [])),
            e => onError(Failure(e))));

    public void PurchaseEthPack(string requestId, string pack, Action<PackResult> onSuccess, Action<ShopFailure> onError) =>
        connection.AfterLogin(() => client.PurchaseEthPack(pack, requestId,
            r => onSuccess(new PackResult(r.Pack, r.PtSpent, r.PzSpent, r.PtBalance, r.PzBalance, r.EhBalance)),
            e => onError(Failure(e))));

    private static ShopFailure Failure(ServiceError e) => new(e.Error, e.GenerateErrorReport());
}
