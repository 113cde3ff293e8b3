/*
 * Prepares what the game needs before its first frame: window, fonts, sound, saved preferences and
 * settings. Run calls OpenWindow on its own thread while a background task loads the settings
 * first and then the fonts, the sound device and the store, so the two sides overlap. A missing
 * font or sound device is logged and replaced by a fallback, whereas a window that does not open
 * ends the run.
 */
using Koseki.Desktop.Audio;
using Koseki.Desktop.Text;
using Koseki.Game.Platform;
using Koseki.Game.Platform.IO;
using Koseki.Game.Platform.Settings;
using Raylib_cs;

namespace Koseki.Desktop;

public sealed partial class DesktopApp
{
    public const string Title = "鉱石 Koseki";

    /// <summary>Opens the window; false when there is no display to open it on.</summary>
    private bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(414, 896, Title);
        if (!Raylib.IsWindowReady()) return false;
        // The monitor can be asked for only once a window exists, so the window opens at a
        // provisional size and is resized here.
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = Letterbox.InitialWindow(mw, mh);
        Raylib.SetWindowSize(w, h);
        // Centres the window: 414x896 on a 1920x1080 monitor goes to (753, 92). A window taller
        // than the monitor starts at y = 0, which keeps its top edge visible.
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
        Raylib.SetWindowMinSize(207, 448);
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape first ends typing in a text entry (see ReadInput)
        _log.Info($"window {w}x{h} on a {mw}x{mh} monitor");
        _buttons = new Input.MouseButtonEvents(_log);
        _buttons.Install();
        return true;
    }

    /// <summary>
    /// Null when the file cannot be read or parsed; Run then skips the Latin font too. Other
    /// exceptions surface in Run through the background task.
    /// </summary>
    private TrueTypeFont? LoadFont()
    {
        var path = Path.Combine(_assets, "Fonts", "MTLmr3m.ttf");
        try
        {
            var font = TrueTypeFont.Load(path);
            _log.Info($"font corp_round_v2: {font.Codepoints.Count} glyphs");
            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _log.Error($"font corp_round_v2 ({path}) unavailable: {e.Message}; using the built-in font");
            return null;
        }
    }

    /// <summary>The proportional face the game's Latin text is drawn with; without it the Japanese face's own.</summary>
    private TrueTypeFont? LoadLatinFont()
    {
        var path = Path.Combine(_assets, "Fonts", LatinFontFile);
        try { return TrueTypeFont.Load(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _log.Warn($"font {LatinFontFile} unavailable: {e.Message}; Latin text in corp_round_v2's own letters");
            return null;
        }
    }

    public const string LatinFontFile = "Quicksand-Medium.ttf";

    private AudioOutput OpenAudio()
    {
        var clips = new ClipLibrary(_assets);
        // Quiet while the device opens: "running silent" below is the one line about a missing one.
        AlsaErrors.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        AlsaErrors.Restore();
        // The flag records that the device really opened, so that Dispose closes only what was
        // opened.
        if (Raylib.IsAudioDeviceReady()) return new AudioOutput(new RaylibAudioDevice(clips, _log), true);
        _log.Warn("audio: no sound device; running silent");
        return new AudioOutput(new SilentAudioDevice(clips), false);
    }

    public const string StoreFileName = "prefs.json";

    private IPreferenceStore OpenStore() => FilePreferenceStore.Open(Path.Combine(_dataDir, StoreFileName), _log);

    private GameSettings LoadSettings()
    {
        // Each setting becomes two arguments: a=1 and b=2 give --set a=1 --set b=2.
        var args = _options.Settings.SelectMany(s => new[] { "--set", s }).ToArray();
        return GameSettings.Load(args, AppContext.BaseDirectory, _log);
    }

    /// <summary>The audio device and what closing it takes.</summary>
    private sealed class AudioOutput(IAudioDevice device, bool opened) : IDisposable
    {
        public IAudioDevice Device => device;
        /// <summary>
        /// Loop calls this every frame after the first; with the silent device the cast gives null
        /// and nothing happens.
        /// </summary>
        public void Update() => (device as RaylibAudioDevice)?.Update();
        public void Dispose()
        {
            (device as RaylibAudioDevice)?.Dispose();
            if (opened) Raylib.CloseAudioDevice();
        }
    }
}
