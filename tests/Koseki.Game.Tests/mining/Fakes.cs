using Koseki.Game.Backend;
using Koseki.Game.Mining;

namespace Koseki.Game.Tests.Mining;

/// <summary>
/// A backend whose answers the test releases: late answers, failures, lost answers. The server side
/// applies a request id once, like the real server, so tests can check "exactly once".
/// </summary>
public sealed class ScriptedBackend : IGameBackend
{
    public sealed record Call(string RequestId, string Code, int Amount, Action<ModifyResult> Ok, Action<BackendError> Fail);

    public List<Call> Pending { get; } = [];
    public List<Call> All { get; } = [];
    public Dictionary<string, int> Balances { get; } = [];
    public HashSet<string> Applied { get; } = [];
    public List<(string Key, string Value)> UserData { get; } = [];
    public int InventoryReads { get; private set; }

    /// <summary>Answer every call at once with success (the default), or keep them for the test.</summary>
    public bool AutoAnswer { get; set; } = true;

    public void AddUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError, long? ageMs = null)
    {
        var call = new Call(requestId, code, amount, onSuccess, onError);
        All.Add(call);
        if (AutoAnswer) Succeed(call); else Pending.Add(call);
    }

    public void SubtractUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError) =>
        AddUserVirtualCurrency(requestId, code, -amount, onSuccess, onError);

    public void GetUserInventory(Action<InventoryResult> onSuccess, Action<BackendError> onError)
    {
        InventoryReads++;
        onSuccess(new InventoryResult([], [.. Balances]));
    }

    public void UpdateUserData(string key, string value, Action? onSuccess = null, Action<BackendError>? onError = null) =>
        UserData.Add((key, value));

    /// <summary>The server applies the call (once per id) and answers.</summary>
    public void Succeed(Call call)
    {
        Apply(call);
        Pending.Remove(call);
        call.Ok(new ModifyResult(call.Code, Balances.GetValueOrDefault(call.Code), call.Amount));
    }

    /// <summary>The call never reached the server.</summary>
    public void Fail(Call call)
    {
        Pending.Remove(call);
        call.Fail(new BackendError("network down"));
    }

    /// <summary>The server applied it but the answer was lost on the way back.</summary>
    public void LoseAnswer(Call call)
    {
        Apply(call);
        Pending.Remove(call);
        call.Fail(new BackendError("timeout"));
    }

    private void Apply(Call call)
    {
        if (!Applied.Add(call.RequestId)) return;
        Balances[call.Code] = Balances.GetValueOrDefault(call.Code) + call.Amount;
    }

    public int Credited(string code) => Balances.GetValueOrDefault(code);
}

/// <summary>Draws from a script, then falls back to a fixed value.</summary>
public sealed class ScriptedRandom(params int[] values) : IRandomSource
{
    private readonly Queue<int> _values = new(values);
    public int Fallback { get; set; }
    public void Push(params int[] values) { foreach (var v in values) _values.Enqueue(v); }
    public int Range(int min, int maxExclusive)
    {
        var v = _values.Count > 0 ? _values.Dequeue() : Fallback;
        return Math.Clamp(v, min, maxExclusive - 1);
    }
}
