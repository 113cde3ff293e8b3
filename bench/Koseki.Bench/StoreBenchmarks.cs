/*
 * Times reads through GlobalValue and a full save of a file store with about 1,500 keys. Setup
 * opens the store in a temporary directory, hands it to a headless host and makes that host's
 * context the ambient one before it uses GlobalValue's static members. Both benchmarks then work
 * on that one filled store.
 */
using BenchmarkDotNet.Attributes;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;
using Koseki.Game.Platform.IO;
using Koseki.Game.State;

namespace Koseki.Bench;

/// <summary>The saved state: reads through GlobalValue, and a whole-store save with fsync.</summary>
[MemoryDiagnoser, MedianColumn]
public class StoreBenchmarks
{
    private string _dir = "";
    private FilePreferenceStore _store = null!;
    private HeadlessHost _host = null!;
    private HostContext _ctx = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("koseki-bench-").FullName;
        _store = FilePreferenceStore.Open(Path.Combine(_dir, "prefs.json"), new MemoryLog());
        _host = new HeadlessHost(_store, dataDirectory: _dir);
        _ctx = _host.Context;
        Ambient.Use(_ctx);
        // About the size of a long-played game: 32 points × 5 keys, 16 × 4 materials, 101 × 3 crystals, months, days.
        for (var i = 0; _store.Count < 1_450; i++)
        {
            // The bound is checked only between passes of three keys, so the count can end just
            // above it: from an empty store, 484 passes give 1,452.
            _store.SetInt("ButtonStatus" + i, 1);
            _store.SetString("ButtonLasttime" + i, GlobalValue.EncodeDate(new DateTime(2020, 8, 1).AddMinutes(i)));
            _store.SetFloat("f" + i, i * 0.5f);
        }
        GlobalValue.Ptlevel = 40;
        GlobalValue.AddCrystalBUffLV(CrystalKinds.Ruby);
        // Adds one key at a time, so the filling stops at 1,500 without overshooting.
        for (var i = 0; _store.Count < 1_500; i++) _store.SetString("s" + i, "テキスト" + i);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>200 reads of mixed kinds: plain keys, inverted flags, families and a derived value.</summary>
    [Benchmark]
    public int Reads200()
    {
        // Sets the context only when another one is current, so a usual call pays just for the
        // comparison.
        if (Ambient.TryCurrent != _ctx) Ambient.Use(_ctx);
        // Each result goes into the returned sum, so the reads cannot be optimised away; ten reads
        // in 20 passes make the 200.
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
}
