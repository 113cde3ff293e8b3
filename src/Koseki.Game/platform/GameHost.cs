namespace Koseki.Game.Platform;

/// <summary>
/// What one host owns: the outside parts it hands the game (clock, text, audio, device, log, store,
/// data folder) and its scene registry. The game derives its own context from it for what it adds
/// (services, backend connection, sound manager); components reach it through their host.
/// </summary>
public class HostContext
{
    public required IClock Clock { get; init; }
    public required ITextMeasurer Text { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required IDeviceServices Device { get; init; }
    public required ILog Log { get; init; }
    public required IPreferenceStore Store { get; init; }
    /// <summary>The player's data folder; every file the game writes goes under it.</summary>
    public required string DataDirectory { get; init; }
    /// <summary>Set by the game at start-up: posts service answers to the main thread.</summary>
    public IMainThreadDispatcher? MainThread { get; set; }
    /// <summary>The game host running on this context (set by <see cref="GameHost"/>).</summary>
    public GameHost? Game { get; internal set; }
    /// <summary>The scenes this host can load, registered by the game at start.</summary>
    public SceneRegistry Scenes { get; } = new();
}

/// <summary>
/// The game as a host drives it: one <see cref="Frame"/> per displayed frame, then <see cref="Render"/>.
/// </summary>
public sealed partial class GameHost
{
    public HostContext Context { get; }

    public GameHost(HostContext context)
    {
        Context = context;
        Init();
    }

    partial void Init();
}
