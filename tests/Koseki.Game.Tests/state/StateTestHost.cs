using System.Numerics;
using Koseki.Game.Platform;
using Koseki.Game.Platform.IO;

namespace Koseki.Game.Tests.State;

/// <summary>A log that keeps its lines for the test to read.</summary>
public sealed class ListLog : ILog
{
    public List<string> Lines { get; } = [];
    public void Info(string line) { lock (Lines) Lines.Add("I " + line); }
    public void Warn(string line) { lock (Lines) Lines.Add("W " + line); }
    public void Error(string line) { lock (Lines) Lines.Add("E " + line); }
}

/// <summary>A clock the test sets: local now in a chosen zone.</summary>
public sealed class TestClock(TimeZoneInfo zone, DateTime localNow) : IClock
{
    public TimeZoneInfo TimeZone { get; set; } = zone;
    public DateTime LocalNow { get; set; } = localNow;
    public DateTime Now => DateTime.SpecifyKind(LocalNow, DateTimeKind.Local);
}

/// <summary>
/// A temp folder with a real file store, made current for the test's flow. Only the clock, the store
/// and the log matter to the saved state; the other host services are inert.
/// </summary>
public sealed class StateTestHost : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("koseki-state-").FullName;
    public string StorePath => Path.Combine(Folder, "prefs.json");
    public ListLog Log { get; } = new();
    public TestClock Clock { get; }
    public FilePreferenceStore Store { get; private set; }
    public HostContext Context { get; private set; }

    public StateTestHost(string zoneId = "Asia/Tokyo", DateTime? now = null)
    {
        Clock = new TestClock(TimeZoneInfo.FindSystemTimeZoneById(zoneId), now ?? new DateTime(2020, 8, 15, 12, 0, 0));
        Store = FilePreferenceStore.Open(StorePath, Log);
        Context = Use(Store);
    }

    /// <summary>Saves, then opens the store file again as a new run of the game would.</summary>
    public void Reopen(string? zoneId = null)
    {
        Store.Save();
        if (zoneId != null) Clock.TimeZone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        Store = FilePreferenceStore.Open(StorePath, Log);
        Context = Use(Store);
    }

    private HostContext Use(IPreferenceStore store)
    {
        var ctx = new HostContext
        {
            Clock = Clock, Text = new NoText(), Audio = new NoAudio(), Device = new NoDevice(),
            Log = Log, Store = store, DataDirectory = Folder,
        };
        Ambient.Use(ctx);
        return ctx;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    private sealed class NoText : ITextMeasurer
    {
        public Vector2 Measure(ReadOnlySpan<char> line, float fontSize) => new(line.Length * fontSize, fontSize);
        public float LineHeight(float fontSize) => fontSize;
    }

    private sealed class NoAudio : IAudioDevice
    {
        public IReadOnlyList<string> ListClips(string folder) => [];
        public IAudioChannel CreateChannel() => throw new NotSupportedException();
    }

    private sealed class NoDevice : IDeviceServices
    {
        public bool OpenUrl(string url) => false;
        public void Vibrate(int milliseconds) { }
        public void CaptureScreen(string path) { }
        public bool IsNetworkReachable => true;
        public Vector2 ScreenSize => new(828, 1792);
    }
}
