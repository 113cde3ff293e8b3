using System.Numerics;

namespace Koseki.Game.Platform;

/// <summary>Local wall clock and time zone. The core never reads the system clock itself.</summary>
public interface IClock
{
    /// <summary>Local now (Kind = Local in <see cref="TimeZone"/>).</summary>
    DateTime Now { get; }
    TimeZoneInfo TimeZone { get; }
}

/// <summary>Measures text in design units with the game's font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line (no line breaks) at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(ReadOnlySpan<char> line, float fontSize);
    /// <summary>Distance between two baselines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>One audio channel of the host's audio device.</summary>
public interface IAudioChannel
{
    string? Clip { get; }
    bool IsPlaying { get; }
    bool Loop { get; set; }
    bool Mute { get; set; }
    /// <summary>0..1; values outside are clamped by the device.</summary>
    float Volume { get; set; }
    void Play(string clip);
    void Stop();
}

/// <summary>Audio device: clips by name from assets/Audio/{SE,BGM}; silent when there is no sound card.</summary>
public interface IAudioDevice
{
    /// <summary>Clip names (file name without extension) of one folder, e.g. "Audio/SE", in a stable order.</summary>
    IReadOnlyList<string> ListClips(string folder);
    IAudioChannel CreateChannel();
}

/// <summary>Everything else of the desktop the game uses.</summary>
public interface IDeviceServices
{
    /// <summary>Opens a URL in the desktop's browser. Returns false when it could not.</summary>
    bool OpenUrl(string url);
    /// <summary>Vibration: on the desktop a short screen shake of that length.</summary>
    void Vibrate(int milliseconds);
    /// <summary>Captures the next drawn frame to a PNG file (absolute path).</summary>
    void CaptureScreen(string path);
    bool IsNetworkReachable { get; }
    /// <summary>Screen size in pixels (the drawable area).</summary>
    Vector2 ScreenSize { get; }
}

/// <summary>Log sink. Lines are single, already formatted texts.</summary>
public interface ILog
{
    /// <summary>Step-by-step detail (each request, each dig): kept in the log file, off the console by default.</summary>
    void Debug(string line) => Info(line);
    void Info(string line);
    void Warn(string line);
    void Error(string line);
}

/// <summary>A pointer as the host sees it this frame: the mouse (id 0) or a finger, in design units.</summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool Down);
