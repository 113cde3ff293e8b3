using Koseki.Contracts;

namespace Koseki.Game.Backend.Http;

public sealed partial class GameBackendClient
{
    /// <summary>
    /// Credits <paramref name="amount"/> of <paramref name="currency"/>. Resending with the same
    /// <paramref name="requestId"/> (after a time-out, say) is applied once and answers the first result.
    /// </summary>
    /// <param name="ageMs">How long ago the change was first made: a resend past the server's horizon is refused, not applied twice.</param>
    public void AddUserVirtualCurrency(string currency, int amount, string requestId, Action<ModifyCurrencyResponse>? onSuccess, Action<ServiceError>? onError,
        long? ageMs = null) =>
        Session(HttpMethod.Post, Routes.CurrencyAdd, new CurrencyChangeRequest(requestId, currency, amount, ageMs), onSuccess, onError);

    public void AddUserVirtualCurrency(string currency, int amount, Action<ModifyCurrencyResponse>? onSuccess, Action<ServiceError>? onError) =>
        AddUserVirtualCurrency(currency, amount, NewRequestId(), onSuccess, onError);

    /// <summary>Takes <paramref name="amount"/>; a balance that would go below zero fails with <see cref="ErrorCodes.InsufficientFunds"/>.</summary>
    public void SubtractUserVirtualCurrency(string currency, int amount, string requestId, Action<ModifyCurrencyResponse>? onSuccess, Action<ServiceError>? onError) =>
        Session(HttpMethod.Post, Routes.CurrencySubtract, new CurrencyChangeRequest(requestId, currency, amount), onSuccess, onError);

    public void SubtractUserVirtualCurrency(string currency, int amount, Action<ModifyCurrencyResponse>? onSuccess, Action<ServiceError>? onError) =>
        SubtractUserVirtualCurrency(currency, amount, NewRequestId(), onSuccess, onError);

    /// <summary>Currency balances (and the empty item list) of the account.</summary>
    public void GetUserInventory(Action<InventoryResponse>? onSuccess, Action<ServiceError>? onError) =>
        Session(HttpMethod.Get, Routes.Inventory, null, onSuccess, onError);

    /// <summary>
    /// Buys an ETH pack ("SMALL_ETH", "MEDIUM_ETH", "BIG_ETH", "MEGA_ETH"): the server takes the
    /// price (the mega pack: all "PZ" first, the rest from "PT") and credits the pack's "EH" in one step.
    /// </summary>
    public void PurchaseEthPack(string pack, string requestId, Action<EthPackPurchaseResponse>? onSuccess, Action<ServiceError>? onError) =>
        Session(HttpMethod.Post, Routes.EthPackPurchase, new EthPackPurchaseRequest(requestId, pack), onSuccess, onError);
}
