using BenchmarkDotNet.Attributes;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.Platform.UI;
using Koseki.Game.State;
using Koseki.Game.Testing;

namespace Koseki.Bench;

/// <summary>
/// The encyclopedia page (15 materials, 100 crystals, a third of them held) while its grid scrolls:
/// one frame of the headless host with a scroll step, with and without building the draw list.
/// The idle field frame of the same scene is the baseline.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ZukanFrameBench
{
    private HeadlessHost _field = null!, _zukan = null!;
    private ScrollView _grid = null!;
    private readonly DrawList _list = new();
    private float _step = 40;

    private static HeadlessHost Open()
    {
        var h = new HeadlessHost();
        h.Store.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1);
        h.Store.SetInt(GlobalValue.Keys.isBot, 1);
        h.Store.SetInt(GlobalValue.Keys.isUpdateResult, 1);
        for (var i = 0; i < 100; i += 3) h.Store.SetInt("CryptoCrystal" + (CryptoCrystalKinds)i, 1 + i % 4);
        for (var i = 0; i < 15; i += 2) { h.Store.SetInt("Zukan" + (CrystalKinds)i, 1); h.Store.SetInt("Crystal" + (CrystalKinds)i, i); }
        h.LoadScene(GameScene.Name);
        h.Step(30);
        return h;
    }

    [GlobalSetup]
    public void Setup()
    {
        _field = Open();
        _zukan = Open();
        Ambient.Use(_zukan.Context);
        _zukan.FindComponent<Position>()!.onZukanButton();
        _zukan.Step(30);
        _grid = _zukan.Get("ZukanGrid").GetComponent<ScrollView>()!;
        // Once down and back, so every label has laid out its text before measuring.
        _grid.ScrollTo(_grid.MaxOffset);
        _zukan.Step();
        _zukan.Game.Render(_list);
        _grid.ScrollTo(0);
    }

    [GlobalCleanup]
    public void Cleanup() { _field.Dispose(); _zukan.Dispose(); }

    private void Scroll()
    {
        if (_grid.ScrollOffset + _step > _grid.MaxOffset || _grid.ScrollOffset + _step < 0) _step = -_step;
        _grid.ScrollBy(-_step);
    }

    [Benchmark(Baseline = true)]
    public int FieldFrameAndDrawList()
    {
        _field.Step();
        _field.Game.Render(_list);
        return _list.Count;
    }

    [Benchmark]
    public int ZukanScrollFrame()
    {
        Scroll();
        _zukan.Step();
        return _zukan.Game.FrameCount;
    }

    [Benchmark]
    public int ZukanScrollFrameAndDrawList()
    {
        Scroll();
        _zukan.Step();
        _zukan.Game.Render(_list);
        return _list.Count;
    }
}
