using System.Numerics;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;

namespace Koseki.Game.Testing;

/// <summary>
/// Runs the game without a window: frames stepped by hand on a fake clock, pointers injected,
/// labels and visibility read back. Each instance has its own context (with the game's scenes
/// registered), store and temp data folder.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    private readonly List<PointerSample> _pointers = new();
    private PointerSample[] _buffer = new PointerSample[8];

    public HeadlessHost(IPreferenceStore? store = null, FakeClock? clock = null, string? dataDirectory = null)
    {
        Clock = clock ?? new FakeClock();
        Store = store ?? new MemoryPreferenceStore();
        OwnsDataDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "koseki-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Context = new GameContext
        {
            Clock = Clock, Text = Text, Audio = Audio, Device = Device, Log = Log, Store = Store, DataDirectory = DataDirectory,
        };
        Game = GameStart.Run(Context);
        Game.ThrowComponentErrors = true;
    }

    public GameHost Game { get; }
    public GameContext Context { get; }
    /// <summary>The scenes of this host; a test registers its own here.</summary>
    public SceneRegistry Scenes => Context.Scenes;
    public FakeClock Clock { get; }
    public IPreferenceStore Store { get; }
    public ApproxTextMeasurer Text { get; } = new();
    public RecordingAudioDevice Audio { get; } = new();
    public RecordingDeviceServices Device { get; } = new();
    public MemoryLog Log { get; } = new();
    public string DataDirectory { get; }
    private bool OwnsDataDirectory { get; }
    public DrawList LastDrawList { get; } = new();

    /// <summary>Loads a scene and steps one frame so it is in place.</summary>
    public void LoadScene(string name)
    {
        Game.LoadScene(name);
        Step();
    }

    /// <summary>Steps frames of <paramref name="dt"/> seconds; the clock moves with them.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Ambient.Use(Context);
            Clock.Advance(dt);
            int n = _pointers.Count;
            if (_buffer.Length < n) _buffer = new PointerSample[n * 2];
            _pointers.CopyTo(_buffer);
            Game.Frame(dt, _buffer.AsSpan(0, n));
            _pointers.RemoveAll(static p => !p.Down);
        }
    }

    /// <summary>Steps as many frames of <paramref name="dt"/> as fit in <paramref name="seconds"/> (rounded).</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f) => Step(Math.Max(0, (int)MathF.Round(seconds / dt)), dt);

    public void PointerDown(int id, Vector2 position) => SetPointer(id, position, true);

    public void PointerMove(int id, Vector2 position)
    {
        int i = IndexOf(id);
        SetPointer(id, position, i >= 0 && _pointers[i].Down);
    }

    public void PointerUp(int id)
    {
        int i = IndexOf(id);
        if (i >= 0) _pointers[i] = _pointers[i] with { Down = false };
    }

    /// <summary>Press and release at one point (two frames).</summary>
    public void Tap(Vector2 position, int id = 0)
    {
        PointerDown(id, position); Step();
        PointerUp(id); Step();
    }

    /// <summary>Press at the first point, one frame per further point, release after the last.</summary>
    public void Swipe(int id, params Vector2[] path)
    {
        if (path.Length == 0) return;
        PointerDown(id, path[0]); Step();
        for (int i = 1; i < path.Length; i++) { PointerMove(id, path[i]); Step(); }
        PointerUp(id); Step();
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].Id == id) return i;
        return -1;
    }

    private void SetPointer(int id, Vector2 position, bool down)
    {
        var s = new PointerSample(id, position, down);
        int i = IndexOf(id);
        if (i >= 0) _pointers[i] = s; else _pointers.Add(s);
    }

    public void Dispose()
    {
        if (OwnsDataDirectory)
        {
            try { Directory.Delete(DataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
