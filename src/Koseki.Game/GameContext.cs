using Koseki.Game.Audio;
using Koseki.Game.Backend;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Settings;

namespace Koseki.Game;

/// <summary>
/// Everything one host owns for the game: the host's parts (<see cref="HostContext"/>), the deployment
/// settings, the outside services, the backend connection, the toasts of the run and the live sound
/// manager. A component reaches it through its host (<c>GameContext.Of(Context)</c>); two hosts in two
/// parallel tests have two contexts and never see each other's.
/// </summary>
public sealed class GameContext : HostContext
{
    private GameServices? _services;

    /// <summary>The deployment settings (links, ad units, backend address); the defaults when the host has none.</summary>
    public GameSettings Settings { get; init; } = new();

    /// <summary>
    /// The outside services of the game screen. Composed from <see cref="Settings"/> and the
    /// connection on first use; a test sets its own before the game scene loads.
    /// </summary>
    public GameServices Services
    {
        get => _services ??= GameServices.Compose(this);
        set => _services = value;
    }

    /// <summary>The real service clients once the host has connected to a server; null with the local stand-ins.</summary>
    public BackendConnection? Backend { get; internal set; }

    /// <summary>Toasts of the login, inventory and player-data components on this host, newest last.</summary>
    public List<string> BackendToasts { get; } = [];

    /// <summary>The live sound manager, remembered after the first lookup.</summary>
    internal SoundManager? Sound { get; set; }

    /// <summary>The game's context of a host; the game's hosts always make one.</summary>
    public static GameContext Of(HostContext host) =>
        host as GameContext ?? throw new InvalidOperationException("This host was not started by the game (its context is not a GameContext).");
}
