/*
 * Times single frames of the game scene in two headless hosts, one left idle and one put into
 * trance. Open prepares each host by writing the saved flags before the scene loads and then
 * stepping 30 frames. The benchmarks go on advancing these same hosts, so each call continues from
 * the state the last one left.
 */
using BenchmarkDotNet.Attributes;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;
using Koseki.Game.State;

namespace Koseki.Bench;

/// <summary>
/// One frame of the full game scene (32 points, every panel, the controller) in the headless host:
/// the game logic alone (Frame), and Frame plus building the draw list.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameFrameBench
{
    private HeadlessHost _idle = null!;
    private HeadlessHost _trance = null!;
    private readonly DrawList _list = new();

    private static HeadlessHost Open(bool trance)
    {
        var h = new HeadlessHost();
        h.Store.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1);
        h.Store.SetInt(GlobalValue.Keys.isBot, 1);
        h.Store.SetInt(GlobalValue.Keys.isUpdateResult, 1);
        h.Store.SetInt(GlobalValue.Keys.ScoreKey, 1000);
        h.LoadScene(GameScene.Name);
        h.Step(30);
        if (trance)
        {
            // OnTrance is called here from outside a host step, so this host's context is made the
            // ambient one first.
            Ambient.Use(h.Context);
            h.FindComponent<Position>()!.OnTrance(null);
            // Written after OnTrance, so it replaces whatever that call left in the counter.
            GlobalValue.FastModeCounter = 1e9f;
            h.Step(30);
        }
        return h;
    }

    [GlobalSetup]
    public void Setup()
    {
        _idle = Open(trance: false);
        _trance = Open(trance: true);
    }

    [GlobalCleanup]
    public void Cleanup() { _idle.Dispose(); _trance.Dispose(); }

    [Benchmark(Baseline = true)]
    public int IdleFrame()
    {
        _idle.Step();
        return _idle.Game.FrameCount;
    }

    [Benchmark]
    public int TranceFrame()
    {
        _trance.Step();
        return _trance.Game.FrameCount;
    }

    [Benchmark]
    public int IdleFrameAndDrawList()
    {
        _idle.Step();
        _idle.Game.Render(_list);
        return _list.Count;
    }
}
