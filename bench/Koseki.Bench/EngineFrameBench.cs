/*
 * Times one step plus one render of a headless host, first for an empty scene as the baseline and
 * then for the Start scene, so the gap is what the Start scene adds. Both hosts live through the
 * whole run and render into one list.
 */
using BenchmarkDotNet.Attributes;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;

namespace Koseki.Bench;

/// <summary>One frame (Frame + Render) of the headless host.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _empty = null!;
    private HeadlessHost _start = null!;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _empty = new HeadlessHost();
        _empty.Scenes.Register("BenchEmpty", static _ => { });
        _empty.LoadScene("BenchEmpty");
        _start = new HeadlessHost();
        _start.LoadScene("Start");
        // Moves the scene on three seconds, so its opening frames stay out of the numbers.
        _start.StepSeconds(3);
    }

    [GlobalCleanup]
    public void Cleanup() { _empty.Dispose(); _start.Dispose(); }

    [Benchmark(Baseline = true)]
    public int EmptyScene()
    {
        _empty.Step();
        _empty.Game.Render(_list);
        return _list.Count;
    }

    [Benchmark]
    public int StartScene()
    {
        _start.Step();
        _start.Game.Render(_list);
        return _list.Count;
    }
}
