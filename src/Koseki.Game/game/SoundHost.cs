using System.Runtime.CompilerServices;
using Koseki.Game.Audio;
using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

/// <summary>
/// Holds the run's sound manager across scenes and drives its frame step. Whichever scene starts
/// first places it; a later scene finds it alive and adds nothing.
/// </summary>
public sealed class SoundHost : Component
{
    private static readonly ConditionalWeakTable<HostContext, SoundHost> Live = new();

    public SoundManager Manager { get; private set; } = null!;

    /// <summary>Places a holder in the persistent scene unless the host has one.</summary>
    public static SoundHost Ensure(Scene scene)
    {
        if (Live.TryGetValue(Ambient.Current, out var live) && !live.IsDestroyed) return live;
        var holder = new Element("SoundManager");
        scene.Add(holder);
        var host = holder.AddComponent(new SoundHost());
        Engine.DontDestroyOnLoad(holder);
        Live.AddOrUpdate(Ambient.Current, host);
        return host;
    }

    protected internal override void Awake()
    {
        Manager = new SoundManager();
        Manager.Awake();
    }

    protected internal override void Update() => Manager.Update(Time.deltaTime);

    protected internal override void OnDestroy() => Manager.Destroy();
}
