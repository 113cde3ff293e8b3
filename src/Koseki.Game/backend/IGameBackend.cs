namespace Koseki.Game.Backend;

/// <summary>A balance change as the backend answers it.</summary>
public sealed record ModifyResult(string VirtualCurrency, int Balance, int BalanceChange);

public sealed record InventoryItem(string ItemId, string DisplayName, string ItemInstanceId);

/// <summary>The player's items and currency balances (code → balance, in the server's order).</summary>
public sealed record InventoryResult(IReadOnlyList<InventoryItem> Inventory, IReadOnlyList<KeyValuePair<string, int>> VirtualCurrency);

/// <summary>Any failed backend call; <see cref="Report"/> is the text the game logs.</summary>
public sealed record BackendError(string Report)
{
    public string GenerateErrorReport() => Report;
}

/// <summary>
/// The hosted game backend. Every call returns at once; exactly one of the two handlers runs later,
/// on the main thread. <c>requestId</c> makes a resend safe: the server applies one id once.
/// </summary>
public interface IGameBackend
{
    void AddUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError);
    void SubtractUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError);
    void GetUserInventory(Action<InventoryResult> onSuccess, Action<BackendError> onError);
    /// <summary>One private player-data pair; the statistics update that follows it is the backend's job.</summary>
    void UpdateUserData(string key, string value, Action? onSuccess = null, Action<BackendError>? onError = null);
}
