namespace Koseki.Game.Backend;

/// <summary>A balance change as the backend answers it.</summary>
public sealed record ModifyResult(string VirtualCurrency, int Balance, int BalanceChange);

public sealed record InventoryItem(string ItemId, string DisplayName, string ItemInstanceId);

/// <summary>The player's items and currency balances (code → balance, in the server's order).</summary>
public sealed record InventoryResult(IReadOnlyList<InventoryItem> Inventory, IReadOnlyList<KeyValuePair<string, int>> VirtualCurrency);

/// <summary>
/// Any failed backend call; <see cref="Report"/> is the text the game logs. <see cref="Status"/> and
/// <see cref="Code"/> are the server's (0 and "" when no answer came). <see cref="Quiet"/> marks a call
/// that was not sent because the login is down: the login shows its own single toast for that.
/// </summary>
public sealed record BackendError(string Report, int Status = 0, string Code = "", bool Quiet = false)
{
    public string GenerateErrorReport() => Report;

    /// <summary>
    /// Whether sending the same request again may succeed: network, time-out, 5xx, 429, the credit
    /// bound, and a session the server did not know (the request was not judged; a new login follows).
    /// </summary>
    public bool IsTransient => Quiet || Status == 401 || Contracts.ErrorCodes.IsTransient(Status, Code.Length == 0 ? null : Code);
}

/// <summary>
/// The hosted game backend. Every call returns at once; exactly one of the two handlers runs later,
/// on the main thread. <c>requestId</c> makes a resend safe: the server applies one id once.
/// </summary>
public interface IGameBackend
{
    /// <param name="ageMs">How long ago the change was first made, so the server can refuse a resend it can no longer check.</param>
    void AddUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError, long? ageMs = null);
    void SubtractUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError);
    void GetUserInventory(Action<InventoryResult> onSuccess, Action<BackendError> onError);
    /// <summary>One private player-data pair; the statistics update that follows it is the backend's job.</summary>
    void UpdateUserData(string key, string value, Action? onSuccess = null, Action<BackendError>? onError = null);
}
