using Koseki.Contracts;
using Koseki.Game.Backend.Http;

namespace Koseki.Game.Backend;

/// <summary>The game's backend interface over the real HTTP client.</summary>
/// Calls made before the login has answered wait for it: without its session the server refuses them.
public sealed partial class HttpGameBackend(BackendConnection connection) : IGameBackend
{
    private GameBackendClient client => connection.Backend;
    public GameBackendClient Client => client;

    public void AddUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError, long? ageMs = null) =>
        connection.AfterLogin(() => client.AddUserVirtualCurrency(code, amount, Id(requestId), r => onSuccess(ToResult(r)), e => onError(ToError(e)), ageMs),
            Down(onError, notice: true));

    public void SubtractUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError) =>
        connection.AfterLogin(() => client.SubtractUserVirtualCurrency(code, amount, Id(requestId), r => onSuccess(ToResult(r)), e => onError(ToError(e))),
            Down(onError));

    public void GetUserInventory(Action<InventoryResult> onSuccess, Action<BackendError> onError) =>
        connection.AfterLogin(() => client.GetUserInventory(r => onSuccess(ToResult(r)), e => onError(ToError(e))), Down(onError));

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

    /// <summary>
    /// A call not sent because the login is down (a new attempt is on its way). Only the first credit of
    /// an outage is toasted; the rest are quiet, so the player sees one toast, not one per batch.
    /// </summary>
    private Action Down(Action<BackendError> onError, bool notice = false) => () =>
    {
        var quiet = !(notice && connection.TakeDownNotice());
        connection.Post(() => onError(new BackendError("ログインしていないため送信していません（再ログイン待ち）", 401,
            Contracts.ErrorCodes.NotAuthenticated, Quiet: quiet)));
    };

    public static BackendError ToError(ServiceError e) => new(e.GenerateErrorReport(), e.HttpStatus, e.Error);

    // A change without an id could not be resent safely; give it one.
    private static string Id(string requestId) => requestId.Length > 0 ? requestId : GameBackendClient.NewRequestId();
}
