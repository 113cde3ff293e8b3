using System.Numerics;
using BenchmarkDotNet.Attributes;
using Koseki.Game.Platform;
using Koseki.Game.Platform.IO;
using Koseki.Game.State;

namespace Koseki.Bench;

/// <summary>The saved state: reads through GlobalValue, and a whole-store save with fsync.</summary>
[MemoryDiagnoser, MedianColumn]
public class StoreBenchmarks
{
    private string _dir = "";
    private FilePreferenceStore _store = null!;
    private HostContext _ctx = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("koseki-bench-").FullName;
        _store = FilePreferenceStore.Open(Path.Combine(_dir, "prefs.json"), new NullLog());
        _ctx = new HostContext
        {
            Clock = new FixedClock(), Text = new NoText(), Audio = new NoAudio(), Device = new NoDevice(),
            Log = new NullLog(), Store = _store, DataDirectory = _dir,
        };
        Ambient.Use(_ctx);
        // About the size of a long-played game: 32 points × 5 keys, 16 × 4 materials, 101 × 3 crystals, months, days.
        for (var i = 0; _store.Count < 1_450; i++)
        {
            _store.SetInt("ButtonStatus" + i, 1);
            _store.SetString("ButtonLasttime" + i, GlobalValue.EncodeDate(new DateTime(2020, 8, 1).AddMinutes(i)));
            _store.SetFloat("f" + i, i * 0.5f);
        }
        GlobalValue.Ptlevel = 40;
        GlobalValue.AddCrystalBUffLV(CrystalKinds.Ruby);
        for (var i = 0; _store.Count < 1_500; i++) _store.SetString("s" + i, "テキスト" + i);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    /// <summary>200 reads of mixed kinds: plain keys, inverted flags, families and a derived value.</summary>
    [Benchmark]
    public int Reads200()
    {
        if (Ambient.TryCurrent != _ctx) Ambient.Use(_ctx);
        var sum = 0;
        for (var i = 0; i < 20; i++)
        {
            sum += GlobalValue.MyPoint;
            sum += GlobalValue.isSE ? 1 : 0;
            sum += (int)GlobalValue.GetButtonStatus(i);
            sum += (int)GlobalValue.GetButtonMode(i);
            sum += GlobalValue.GetButtonLasttime(i).Length;
            sum += GlobalValue.Crystal(CrystalKinds.Opale);
            sum += GlobalValue.CrystalBuffLV(CrystalKinds.Ruby);
            sum += (int)GlobalValue.FastModeCounter;
            sum += GlobalValue.GetTotalCount("2020年8月");
            sum += GlobalValue.isInReview.Length;
        }
        return sum;
    }

    [Benchmark]
    public void Save1500KeysWithFsync() => _store.Save();

    private sealed class NullLog : ILog
    {
        public void Info(string line) { }
        public void Warn(string line) { }
        public void Error(string line) { }
    }

    private sealed class FixedClock : IClock
    {
        public DateTime Now => new(2020, 8, 15, 12, 0, 0, DateTimeKind.Local);
        public TimeZoneInfo TimeZone => TimeZoneInfo.Utc;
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
