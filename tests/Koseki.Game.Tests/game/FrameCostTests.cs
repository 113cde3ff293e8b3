using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.Title;

namespace Koseki.Game.Tests.Game;

// Run apart from the other tests: the byte count is the thread's, and the runtime work that other
// tests' threads start (shared caches filling, code being compiled again) must not land in it.
[CollectionDefinition(nameof(FrameCostTests), DisableParallelization = true)]
public sealed class FrameCostCollection;

[Collection(nameof(FrameCostTests))]
public class FrameCostTests
{
    private static readonly Action<Position>[] Tabs = [p => p.onMineButton(), p => p.onShopButton(), p => p.onZukanButton(), p => p.onAssetButton()];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Idle_frames_of_the_built_game_scene_allocate_nothing(int tab)
    {
        using var f = new GameFixture();
        var list = new DrawList();
        // Every page opened once, so each screen is built and has laid out its texts.
        foreach (var open in Tabs[1..]) { open(f.Controller); f.Host.Step(30); }
        Tabs[tab](f.Controller);
        f.Host.Step(60);
        // Toasts asked for on the way (each builds its plate once) run out first: idle means none showing.
        for (var i = 0; i < 3000 && f.Host.Game.Find(ToastUtil.CanvasName) != null; i++) f.Host.Step();
        Assert.Null(f.Host.Game.Find(ToastUtil.CanvasName));
        for (var i = 0; i < 10; i++) { f.Host.Step(); f.Host.Game.Render(list); }

        var allocating = new List<string>(300);
        for (var i = 0; i < 300; i++)
        {
            var gcs = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step();
            var stepped = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Game.Render(list);
            var rendered = GC.GetAllocatedBytesForCurrentThread();
            if (rendered != before) allocating.Add($"frame {i}: {stepped - before} B in Step, {rendered - stepped} B in Render, gc {GC.CollectionCount(0) - gcs}");
        }
        Assert.Empty(allocating);
    }
}
