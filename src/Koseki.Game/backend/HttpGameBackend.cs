using Koseki.Contracts;
using Koseki.Game.Backend.Http;

namespace Koseki.Game.Backend;

/// <summary>The game's backend interface over the real HTTP client.</summary>
/// Calls made before the login has answered wait for it: without its session the server refuses them.
public sealed partial class HttpGameBackend(BackendConnection connection) : IGameBackend
{
    private GameBackendClient client => connection.Backend;
    public GameBackendClient Client => client;

    public void AddUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError) =>
        connection.AfterLogin(() => client.AddUserVirtualCurrency(code, amount, Id(requestId), r => onSuccess(ToResult(r)), e => onError(ToError(e))));

    public void SubtractUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError) =>
        connection.AfterLogin(() => client.SubtractUserVirtualCurrency(code, amount, Id(requestId), r => onSuccess(ToResult(r)), e => onError(ToError(e))));

    public void GetUserInventory(Action<InventoryResult> onSuccess, Action<BackendError> onError) =>
        connection.AfterLogin(() => client.GetUserInventory(r => onSuccess(ToResult(r)), e => onError(ToError(e))));

    /// <summary>One private pair, then the statistics that go with every push.</summary>
    public void UpdateUserData(string key, string value, Action? onSuccess = null, Action<BackendError>? onError = null)
    {
        // The statistics are read from the saved state now, on the main thread, not when the login answers.
        var host = connection.Host;
        var statistics = UserData.Statistics(host.Game?.FindObjectOfType<UserData>()?.TodayNow ?? host.Clock.Now, host.Store);
        connection.AfterLogin(() => UserData.Push(client, key, value, onSuccess, onError, statistics));
    }

    public static ModifyResult ToResult(ModifyCurrencyResponse r) => new(r.VirtualCurrency, r.Balance, r.BalanceChange);

    public static InventoryResult ToResult(InventoryResponse r) => new(
        (r.Inventory ?? []).Select(i => new InventoryItem(i.ItemId, i.DisplayName, i.ItemInstanceId)).ToList(),
        (r.VirtualCurrency ?? []).ToList());

    public static BackendError ToError(ServiceError e) => new(e.GenerateErrorReport());

    // A change without an id could not be resent safely; give it one.
    private static string Id(string requestId) => requestId.Length > 0 ? requestId : GameBackendClient.NewRequestId();
}
