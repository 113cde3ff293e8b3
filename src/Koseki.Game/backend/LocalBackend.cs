using System.Globalization;
using Koseki.Game.Platform;

namespace Koseki.Game.Backend;

/// <summary>
/// Stands in for the game server when the host has no connection to one (tests, a host without a
/// backend address): balances, player data and the ids of
/// applied credits live in the preference store, so nothing sent is dropped and a resent id is applied
/// once. Answers arrive on the main thread, in the next frame, like a real service's.
/// </summary>
public sealed partial class LocalBackend : IGameBackend
{
    private const string Prefix = "LocalBackend.";
    private const string AppliedKey = Prefix + "AppliedIds";
    private const int RememberedIds = 512;

    private readonly HostContext _host;

    public LocalBackend(HostContext host) => _host = host;

    private IPreferenceStore Store => _host.Store;

    public int Balance(string code) => Store.GetInt(Prefix + "VC." + code, 0);

    public string? PlayerData(string key) => Store.HasKey(Prefix + "Data." + key) ? Store.GetString(Prefix + "Data." + key) : null;

    public void AddUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError, long? ageMs = null) =>
        Change(requestId, code, amount, onSuccess);

    public void SubtractUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError) =>
        Change(requestId, code, -amount, onSuccess, onError);

    private void Change(string requestId, string code, int delta, Action<ModifyResult> onSuccess, Action<BackendError>? onError = null)
    {
        var key = Prefix + "VC." + code;
        var applied = Store.GetString(AppliedKey, "");
        var replay = requestId.Length > 0 && ContainsId(applied, requestId);
        var balance = Store.GetInt(key, 0);
        // Like the real server: no balance goes below zero.
        if (!replay && delta < 0 && (long)balance + delta < 0)
        {
            var error = new BackendError($"InsufficientFunds: {code} balance {balance} is less than {-delta}");
            Post(() => onError?.Invoke(error));
            return;
        }
        if (!replay)
        {
            balance = unchecked(balance + delta);
            Store.SetInt(key, balance);
            if (requestId.Length > 0) Store.SetString(AppliedKey, Remember(applied, requestId));
        }
        var result = new ModifyResult(code, balance, replay ? 0 : delta);
        Post(() => onSuccess(result));
    }

    public void GetUserInventory(Action<InventoryResult> onSuccess, Action<BackendError> onError)
    {
        var balances = new List<KeyValuePair<string, int>>();
        foreach (var code in new[] { "PT", "PZ", "EH", "TR" })
            if (Store.HasKey(Prefix + "VC." + code)) balances.Add(new(code, Balance(code)));
        var result = new InventoryResult([], balances);
        Post(() => onSuccess(result));
    }

    public void UpdateUserData(string key, string value, Action? onSuccess = null, Action<BackendError>? onError = null)
    {
        Store.SetString(Prefix + "Data." + key, value);
        if (onSuccess != null) Post(onSuccess);
    }

    private void Post(Action a)
    {
        if (_host.MainThread is { } main) main.Post(a);
        else a();
    }

    private static bool ContainsId(string list, string id)
    {
        foreach (var part in list.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (part == id) return true;
        return false;
    }

    private static string Remember(string list, string id)
    {
        var parts = new List<string>(list.Split(' ', StringSplitOptions.RemoveEmptyEntries)) { id };
        if (parts.Count > RememberedIds) parts.RemoveRange(0, parts.Count - RememberedIds);
        return string.Join(' ', parts);
    }

    internal static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
