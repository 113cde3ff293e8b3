using System.Runtime.CompilerServices;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Audio;

/// <summary>
/// Background music on one looping channel and effects on a pool of 16 channels, clips by name.
/// One manager serves the run: the first one to wake stays, later ones remove themselves.
/// </summary>
public sealed partial class SoundManager
{
    private SoundVolume volume = new();
    private IReadOnlyList<string> seClips = [];
    private IReadOnlyList<string> bgmClips = [];
    private readonly Dictionary<string, int> seIndexes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> bgmIndexes = new(StringComparer.Ordinal);
    public const int cNumChannel = 16;
    private IAudioChannel? bgmSource;
    private readonly Handle bgmHandle;
    private readonly IAudioChannel[] seSources = new IAudioChannel[cNumChannel];
    private readonly OrderedDictionary<Handle, IAudioChannel> seHandles = new();
    private long frameCounter;

    // Walked by PlaySe without allocating; same order as seHandles.
    private readonly Handle[] _seHandleList = new Handle[cNumChannel];
    // The clip each channel holds, as the manager put it there (null after a stop).
    private string? _bgmClip;
    private readonly string?[] _seClip = new string?[cNumChannel];
    private readonly List<Func<bool>> _routines = new();
    private readonly HostContext _host;
    private bool _awoken;
    private float _deltaTime;

    public SoundManager()
    {
        _host = Ambient.Current;
        bgmHandle = new Handle(this);
        Registry(_host).Add(this);
    }

    public SoundVolume Volume { get => volume; set => volume = value ?? new SoundVolume(); }

    /// <summary>Frames counted since the manager woke.</summary>
    public long FrameCounter => frameCounter;

    public Handle BgmHandle => bgmHandle;

    /// <summary>Still in play (not removed).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>The live manager of the current host, or null (and an error log) when there is none.</summary>
    public static SoundManager? Instance
    {
        get
        {
            var host = Ambient.Current;
            var reg = Registry(host);
            if (reg.Cached is { IsAlive: true } cached) return cached;
            reg.Cached = reg.FirstAlive();
            if (reg.Cached is null) host.Log.Error($"{nameof(SoundManager)}: no instance in the loaded scenes");
            return reg.Cached;
        }
    }

    public void Awake()
    {
        if (_awoken || !IsAlive) return;
        _awoken = true;
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy();
            return;
        }

        var audio = _host.Audio;
        bgmSource = audio.CreateChannel();
        bgmSource.Loop = true;
        for (var i = 0; i < cNumChannel; i++)
        {
            var h = new Handle(this);
            seSources[i] = audio.CreateChannel();
            _seHandleList[i] = h;
            seHandles.Add(h, seSources[i]);
        }

        seClips = audio.ListClips(SoundNames.SeFolder);
        bgmClips = audio.ListClips(SoundNames.BgmFolder);
        // A name listed twice keeps its last position.
        for (var i = 0; i < seClips.Count; i++) seIndexes[seClips[i]] = i;
        for (var i = 0; i < bgmClips.Count; i++) bgmIndexes[bgmClips[i]] = i;
    }

    /// <summary>Once a frame with the duration of the last frame in seconds.</summary>
    public void Update(float deltaSeconds)
    {
        if (!IsAlive || !_awoken || bgmSource is null) return;
        _deltaTime = deltaSeconds;

        var mute = volume.mute;
        bgmSource.Mute = mute;
        bgmSource.Volume = volume.bgm * bgmHandle.volume;
        for (var i = 0; i < cNumChannel; i++)
        {
            var ch = seSources[i];
            ch.Mute = mute;
            ch.Volume = volume.se * _seHandleList[i].volume;
        }
        frameCounter++;

        RunRoutines();
    }

    /// <summary>Removes the manager: its channels stop and the accessor looks for another.</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        IsAlive = false;
        _routines.Clear();
        bgmSource?.Stop();
        foreach (var ch in seSources) ch?.Stop();
        var reg = Registry(_host);
        reg.Managers.Remove(this);
        if (ReferenceEquals(reg.Cached, this)) reg.Cached = null;
    }

    /// <summary>Calls <paramref name="step"/> now and then once a frame until it returns true.</summary>
    private void StartRoutine(Func<bool> step)
    {
        if (!step()) _routines.Add(step);
    }

    private void RunRoutines()
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            if (!_routines[i]()) continue;
            _routines.RemoveAt(i);
            i--;
        }
    }

    private static bool IsSeOn() => GlobalValue.isSE;

    private static readonly ConditionalWeakTable<HostContext, ManagerRegistry> Registries = new();

    private static ManagerRegistry Registry(HostContext host) => Registries.GetOrCreateValue(host);

    /// <summary>The managers a host has in play, oldest first.</summary>
    private sealed class ManagerRegistry
    {
        public readonly List<SoundManager> Managers = new();
        public SoundManager? Cached;
        public void Add(SoundManager m) => Managers.Add(m);
        public SoundManager? FirstAlive() => Managers.FirstOrDefault(m => m.IsAlive);
    }
}
