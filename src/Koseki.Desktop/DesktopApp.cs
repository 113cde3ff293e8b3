using System.Numerics;
using System.Runtime.InteropServices;
using Koseki.Desktop.Audio;
using Koseki.Desktop.Host;
using Koseki.Desktop.Render;
using Koseki.Desktop.Text;
using Koseki.Game;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Settings;
using Raylib_cs;

namespace Koseki.Desktop;

/// <summary>The window, its frame loop and the services it hands the game.</summary>
public sealed partial class DesktopApp : IDisposable
{
    public const string DefaultScene = Koseki.Game.Title.TitleScene.Name;
    private readonly DesktopOptions _options;
    private readonly string _dataDir;
    private readonly string _assets = Path.Combine(AppContext.BaseDirectory, "assets");
    private readonly FileLog _log;
    private readonly List<PosixSignalRegistration> _signals = new();
    private volatile bool _quitSignalled;

    public DesktopApp(DesktopOptions options, string dataDir)
    {
        _options = options;
        _dataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        _log = new FileLog(dataDir) { ConsoleDebug = options.Verbose };
    }

    /// <summary>The deployment settings, loaded at start.</summary>
    public GameSettings? Settings { get; private set; }

    public int Run()
    {
        _log.Info($"koseki desktop starting; data folder {_dataDir}");
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            _signals.Add(PosixSignalRegistration.Create(sig, ctx => { ctx.Cancel = true; _quitSignalled = true; }));

        if (StartupChecks.MissingDisplay(Environment.GetEnvironmentVariable) is { } noDisplay) return NoDisplay(noDisplay);
        var sprites = new SpriteCache(Path.Combine(_assets, "Sprites"), _log);
        // The window opens on this thread while another reads the settings, starts the server,
        // loads the font, the saved state and the sound device, runs the first scene's first frame
        // and decodes its art: the first frame drawn waits only for the slower of the two.
        var prepared = Task.Run(() =>
        {
            var settings = Settings = LoadSettings();
            BeginBackend();
            _log.Info(StartupMarker.Step("settings read"));
            var font = LoadFont();
            var measurer = new FontMeasurer(font, font is null ? null : LoadLatinFont());
            var audio = OpenAudio();
            var context = new GameContext
            {
                Clock = new SystemClock(),
                Text = measurer,
                Audio = audio.Device,
                Device = new DesktopDevice(_log, AssumeOnline()),
                Log = _log,
                Store = OpenStore(),
                DataDirectory = _dataDir,
                Settings = settings,
            };
            _log.Info(StartupMarker.Step("font, audio and store ready"));
            var game = GameStart.Run(context);
            ConnectBackend(context);
            game.LoadScene(_options.Scene ?? DefaultScene);
            var first = new DrawList();
            game.Frame(0, ReadOnlySpan<PointerSample>.Empty);
            game.Render(first);
            sprites.Decode(first.Items);
            _log.Info(StartupMarker.Step("first scene built"));
            return (game, context, measurer, audio, first);
        });
        bool opened = OpenWindow();
        var (game, context, measurer, audioOutput, firstList) = prepared.GetAwaiter().GetResult();
        using var audio = audioOutput;
        if (!opened)
        {
            AbandonBackend();
            return NoDisplay(StartupChecks.WindowFailed(Environment.GetEnvironmentVariable));
        }
        _log.Info(StartupMarker.Step("window open"));
        using var renderer = new Renderer(sprites, new FontAtlas(measurer, _log), _log);
        var device = (DesktopDevice)context.Device;
        try
        {
            Loop(game, renderer, device, audio, firstList);
        }
        catch (Exception e)
        {
            _log.Error($"fatal: {e}");
            throw;
        }
        finally
        {
            game.Shutdown();
            StopBackend(context);
            _log.Info("koseki desktop stopped");
        }
        return 0;
    }

    /// <summary>Frames between two presents when nothing changed: a window uncovered by another gets its picture back.</summary>
    private const int RefreshFrames = 30;
    private const double FrameSeconds = 1.0 / 60;
    /// <summary>While the window is unfocused or minimised it is drawn this much less often.</summary>
    private const int InactiveDivider = 6;

    /// <summary>Runs frames until the window closes; <paramref name="first"/> is the first frame, already run.</summary>
    private void Loop(GameHost game, Renderer renderer, DesktopDevice device, AudioOutput audio, DrawList first)
    {
        var list = first;
        int frames = _options.Frames ?? (_options.Screenshot is null ? int.MaxValue : 60);
        var screenshot = _options.Screenshot is null ? null : Path.GetFullPath(_options.Screenshot);
        bool active = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double lastFrame = 0;
        int sincePresent = int.MaxValue;
        var lastWindow = Vector2.Zero;
        for (int frame = 1; ; frame++)
        {
            if (Raylib.WindowShouldClose() || game.QuitRequested || _quitSignalled) break;
            // Raylib only times frames that are presented, so the game's frame time is measured here.
            double now = clock.Elapsed.TotalSeconds;
            float dt = frame == 1 ? 0 : (float)Math.Min(now - lastFrame, 0.25);
            lastFrame = now;
            active = TrackActivity(game, active);
            var window = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var box = Letterbox.Fit(window.X, window.Y);
            if (frame > 1)
            {
                ReadInput(game, box);
                game.Frame(dt, CollectionsMarshal.AsSpan(_pointers));
                audio.Update();
                list.Clear();
                game.Render(list);
            }

            bool last = frame >= frames;
            if (last && screenshot is not null) device.CaptureScreen(screenshot);
            bool due = active || frame % InactiveDivider == 0 || last;
            bool changed = due && renderer.Compose(list, box);
            sincePresent = sincePresent == int.MaxValue ? sincePresent : sincePresent + 1;
            if (changed || device.HasCaptures || window != lastWindow || (due && sincePresent >= RefreshFrames))
            {
                Raylib.BeginDrawing();
                renderer.Present(box);
                device.FlushCaptures();
                Raylib.EndDrawing(); // waits for the frame's turn and reads input
                sincePresent = 0;
                lastWindow = window;
            }
            else
            {
                Raylib.PollInputEvents();
                double left = FrameSeconds - (clock.Elapsed.TotalSeconds - now);
                if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
            }
            if (frame == 1)
            {
                StartupMarker.FirstFrame("koseki");
                _log.Info(StartupMarker.Step("first frame drawn"));
            }
            if (last) break;
        }
    }

    /// <summary>Exit code of a start without a display (the message goes to the log and the console).</summary>
    public const int NoDisplayExitCode = 3;

    private int NoDisplay(string message)
    {
        _log.Error(message);
        Console.Error.WriteLine($"koseki: {message}");
        return NoDisplayExitCode;
    }

    /// <summary>Focus lost or minimised pauses the game; regaining it resumes.</summary>
    private bool TrackActivity(GameHost game, bool wasActive)
    {
        bool active = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (active == wasActive) return active;
        _log.Info(active ? "window active: resume" : "window inactive: pause");
        if (active) game.Resume(); else game.Pause();
        return active;
    }

    // With the embedded server the game's backend lives on this machine, so digging needs no
    // outside network; a separate server still needs one unless the setting says otherwise.
    private bool AssumeOnline() => Settings is { } s && (s.AssumeOnline || string.IsNullOrWhiteSpace(s.BackendUrl));

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        _log.Dispose();
    }
}
