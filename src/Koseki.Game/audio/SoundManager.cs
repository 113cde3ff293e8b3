using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Audio;

/// <summary>
/// Background music on one looping channel and effects on a pool of 16 channels, clips by name.
/// One manager serves the run: the first one to wake stays, later ones remove themselves.
/// </summary>
public sealed partial class SoundManager : Component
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
    private bool _removed;

    public SoundManager() => bgmHandle = new Handle(this);

    public SoundVolume Volume { get => volume; set => volume = value ?? new SoundVolume(); }

    /// <summary>Frames counted since the manager woke.</summary>
    public long FrameCounter => frameCounter;

    public Handle BgmHandle => bgmHandle;

    /// <summary>Neither destroyed nor removed as a second manager.</summary>
    public bool IsAlive => !_removed && !IsDestroyed;

    /// <summary>The live manager of the loaded scenes, or null (and an error log) when there is none.</summary>
    public static SoundManager? Instance
    {
        get
        {
            var game = GameContext.Of(Ambient.Current);
            if (game.Sound is { IsAlive: true } cached) return cached;
            var found = new List<SoundManager>();
            Engine.FindObjectsOfType(found);
            game.Sound = found.FirstOrDefault(m => m.IsAlive);
            if (game.Sound is null) game.Log.Error($"{nameof(SoundManager)}: no instance in the loaded scenes");
            return game.Sound;
        }
    }

    /// <summary>
    /// Puts a manager on its own root element of <paramref name="scene"/>, kept across scene loads.
    /// Every scene that needs sound may call it: a later manager removes itself with its holder.
    /// </summary>
    public static SoundManager PlaceIn(Scene scene)
    {
        var holder = scene.Add(new Element(nameof(SoundManager)));
        holder.AddComponent(new SoundManagerHolder());
        return holder.AddComponent(new SoundManager());
    }

    protected internal override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            // The first manager wins; this one goes, and so does a holder that only carried it.
            _removed = true;
            if (Element.GetComponent<SoundManagerHolder>() != null && Element.Children.Count == 0) Destroy(Element);
            else Destroy(this);
            return;
        }

        var audio = Context.Audio;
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

    protected internal override void Update()
    {
        if (bgmSource is null) return;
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
    }

    protected internal override void OnDestroy()
    {
        bgmSource?.Stop();
        foreach (var ch in seSources) ch?.Stop();
    }

    private static bool IsSeOn() => GlobalValue.isSE;
}

/// <summary>Keeps the sound manager's holder across scene loads, so the title's music plays on into the game.</summary>
internal sealed class SoundManagerHolder : Component
{
    // At Start rather than Awake: the scene is still being walked for activation at wake-up.
    protected internal override void Start()
    {
        if (GetComponent<SoundManager>() is { IsAlive: true }) Engine.DontDestroyOnLoad(Element);
    }
}
