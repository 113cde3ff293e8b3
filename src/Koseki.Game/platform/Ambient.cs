namespace Koseki.Game.Platform;

/// <summary>
/// The host whose state the static facades (GlobalValue, the toast, the sound manager) read.
/// Flows with the execution context, so two headless hosts in two parallel tests stay apart.
/// </summary>
public static class Ambient
{
    private static readonly AsyncLocal<HostContext?> _current = new();

    public static HostContext Current =>
        _current.Value ?? throw new InvalidOperationException("No game host is active on this flow.");

    public static HostContext? TryCurrent => _current.Value;

    /// <summary>Makes <paramref name="context"/> current for this flow (and what it starts).</summary>
    public static void Use(HostContext context) => _current.Value = context;
}

/// <summary>Runs work on the game's main thread at the start of the next frame. Safe to call from any thread.</summary>
public interface IMainThreadDispatcher
{
    void Post(Action action);
}
