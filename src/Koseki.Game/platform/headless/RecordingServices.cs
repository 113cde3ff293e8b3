/*
 * Stands in for sound, device and log without real hardware: calls are stored in lists, counters
 * and flags that can be read back afterwards. The audio device hands out channels and keeps them
 * in creation order, and the settable properties decide what the game is told about the device.
 * Only CaptureScreen reaches outside memory, by writing a file.
 */
using System.Numerics;

namespace Koseki.Game.Platform.Headless;

/// <summary>An audio channel that remembers what it was told.</summary>
public sealed class RecordingAudioChannel : IAudioChannel
{
    private float _volume = 1f;
    public string? Clip { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>
    /// Out-of-range volumes are clamped, so 1.5 reads back as 1.
    /// </summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public List<string> Played { get; } = new();
    public int StopCount { get; private set; }
    /// <summary>
    /// IsPlaying stays true until Stop, as no clip runs out by itself here.
    /// </summary>
    public void Play(string clip) { Clip = clip; IsPlaying = true; Played.Add(clip); }
    public void Stop() { IsPlaying = false; StopCount++; }
}

/// <summary>A silent audio device; clips per folder can be given.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public Dictionary<string, List<string>> Clips { get; } = new(StringComparer.Ordinal);
    public List<RecordingAudioChannel> Channels { get; } = new();
    /// <summary>
    /// An unknown folder gives an empty list, not null or an exception.
    /// </summary>
    public IReadOnlyList<string> ListClips(string folder) => Clips.TryGetValue(folder, out var l) ? l : Array.Empty<string>();
    public IAudioChannel CreateChannel() { var c = new RecordingAudioChannel(); Channels.Add(c); return c; }
}

/// <summary>Device services that record what the game asked for. Captures write a tiny PNG.</summary>
public sealed class RecordingDeviceServices : IDeviceServices
{
    // a valid 1×1 PNG
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    public List<string> OpenedUrls { get; } = new();
    public List<int> Vibrations { get; } = new();
    public List<string> Captures { get; } = new();
    public bool IsNetworkReachable { get; set; } = true;
    public Vector2 ScreenSize { get; set; } = new(Design.Width, Design.Height);
    public bool OpenUrlSucceeds { get; set; } = true;

    /// <summary>
    /// The address is recorded even when the call is set to report failure.
    /// </summary>
    public bool OpenUrl(string url) { OpenedUrls.Add(url); return OpenUrlSucceeds; }
    public void Vibrate(int milliseconds) => Vibrations.Add(milliseconds);

    public void CaptureScreen(string path)
    {
        Captures.Add(path);
        // The path needs a folder part: a bare file name gives an empty folder name, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Png);
    }
}

/// <summary>A log that keeps its lines.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    /// <summary>
    /// Returns a copy made under the lock, so a caller can walk it while other threads go on
    /// logging.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Info(string line) { lock (_lines) _lines.Add(line); }
    public void Warn(string line) { lock (_lines) _lines.Add("WARN " + line); }
    public void Error(string line) { lock (_lines) _lines.Add("ERROR " + line); }
    public bool Contains(string part) { lock (_lines) return _lines.Exists(l => l.Contains(part, StringComparison.Ordinal)); }
}
