using Koseki.Contracts;

namespace Koseki.Game.Backend.Http;

public sealed partial class GameBackendClient
{
    /// <summary>Buys one item from the level the client sees now; a resend with the same id answers the first sale.</summary>
    public void Purchase(string requestId, string item, int level, IReadOnlyList<string> pendingCredits,
        Action<ShopPurchaseResponse>? onSuccess, Action<ServiceError>? onError) =>
        Session(HttpMethod.Post, Routes.ShopPurchase, new ShopPurchaseRequest(requestId, item, level, [.. pendingCredits]), onSuccess, onError);
}
