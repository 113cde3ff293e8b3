/*
 * Tests which element lies under a point and how pointer presses, sweeps and clicks reach it. Each
 * test builds a small scene from Box elements, then either asks HitTest directly or sends pointer
 * input through the host. Positions are in design units and mostly given as offsets from Centre,
 * where a new box sits by default, so half its size decides whether an offset still hits it.
 * RowOfFour supplies the probes whose recorded events the multi-pointer tests compare.
 */
using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Game.Tests.Engine;

public class HitTestTests
{
    private static readonly Vector2 Centre = new(Design.Width / 2, Design.Height / 2);

    /// <summary>
    /// Sets RaycastTarget, which makes the box a candidate for hits.
    /// </summary>
    private static Element Box(Element parent, string name, float size)
    {
        var e = parent.Child(name);
        e.Size = new Vector2(size, size);
        e.RaycastTarget = true;
        return e;
    }

    [Fact]
    public void Topmost_visible_target_wins_and_hidden_ones_take_nothing()
    {
        Element under = null!, over = null!, hiddenTop = null!;
        using var host = TestScene.Host(s =>
        {
            // The second argument orders the canvases: 9 lies above 5, and 5 above 0.
            var low = s.Canvas("low", 0);
            under = Box(low, "under", 400);
            var high = s.Canvas("high", 5);
            over = Box(high, "over", 100);
            var top = s.Canvas("top", 9);
            hiddenTop = Box(top, "hidden", 400);
            hiddenTop.SetActive(false);
        });
        Assert.Same(over, host.Game.HitTest(Centre));
        // An offset of 150 is past the upper box, which reaches 50 from the centre, but within the
        // lower one, which reaches 200.
        Assert.Same(under, host.Game.HitTest(Centre + new Vector2(150, 0)));
        Assert.Null(host.Game.HitTest(new Vector2(5, 5)));
        // Activating the element changes the result at once, without a step in between.
        hiddenTop.SetActive(true);
        Assert.Same(hiddenTop, host.Game.HitTest(Centre));
    }

    [Fact]
    public void Later_sibling_is_on_top_and_circle_shapes_skip_corners()
    {
        Element a = null!, b = null!;
        using var host = TestScene.Host(s =>
        {
            var c = s.Canvas("c");
            a = Box(c, "a", 300);
            b = Box(c, "b", 300);
            b.HitCircle = true;
        });
        Assert.Same(b, host.Game.HitTest(Centre));
        // The point is about 198 units from the centre, beyond the circle's radius of 150, yet
        // inside the square, which reaches 150 along both axes.
        Assert.Same(a, host.Game.HitTest(Centre + new Vector2(140, 140)));   // corner: outside b's circle
    }

    [Fact]
    public void Modal_panel_blocks_everything_beneath_but_not_its_own_children()
    {
        Element field = null!, panel = null!, ok = null!;
        using var host = TestScene.Host(s =>
        {
            var c = s.Canvas("c");
            field = Box(c, "field", 800);
            panel = c.Child("panel");
            panel.Size = new Vector2(200, 200);
            // The panel is not marked as a raycast target; being modal is what makes it take the
            // hits.
            panel.Modal = true;
            ok = Box(panel, "ok", 50);
        });
        Assert.Same(ok, host.Game.HitTest(Centre));
        // The field reaches 400 units and would be hit here, but the modal panel answers although
        // it extends just 100.
        Assert.Same(panel, host.Game.HitTest(Centre + new Vector2(300, 0)));   // outside the panel: still blocked
        panel.SetActive(false);
        Assert.Same(field, host.Game.HitTest(Centre));
    }

    [Fact]
    public void Clicks_fire_on_release_over_the_same_button_only()
    {
        int clicks = 0;
        using var host = TestScene.Host(s =>
        {
            var c = s.Canvas("c");
            var b = Box(c, "btn", 100);
            b.AddComponent(new Button()).OnClick += () => clicks++;
        });
        host.Tap(Centre);
        Assert.Equal(1, clicks);
        // The press starts on the button and the release comes 300 units away, well outside its
        // half width of 50.
        host.Swipe(0, Centre, Centre + new Vector2(300, 0));   // released elsewhere
        Assert.Equal(1, clicks);
        host.Get("btn").GetComponent<Button>()!.Interactable = false;
        // Click reports false for a button that cannot be used, and the handler must not have run.
        Assert.False(host.Click("btn"));
        Assert.Equal(1, clicks);
    }

    /// <summary>Four 100-unit probes in a row, 200 units apart, centred on the screen.</summary>
    private static HeadlessHost RowOfFour(out PointerProbe[] probes)
    {
        // An out parameter cannot be captured by a lambda, so the probes go into a local array
        // that is handed over at the end.
        var made = new PointerProbe[4];
        var host = TestScene.Host(s =>
        {
            var c = s.Canvas("c");
            for (int i = 0; i < 4; i++)
            {
                var e = Box(c, "p" + i, 100);
                // The centres lie at -300, -100, 100 and 300, leaving gaps of 100 units between
                // neighbours.
                e.AnchoredPosition = new Vector2(-300 + i * 200, 0);
                made[i] = e.AddComponent(new PointerProbe());
            }
        });
        probes = made;
        return host;
    }

    [Fact]
    public void Each_pointer_presses_and_enters_on_its_own()
    {
        using var host = RowOfFour(out var probes);
        // Repeats the layout of RowOfFour and must change together with it.
        Vector2 P(int i) => Centre + new Vector2(-300 + i * 200, 0);

        // finger 1 presses p0 and sweeps over p1 and p2; finger 2 presses p3 in the same frame
        host.PointerDown(1, P(0));
        host.PointerDown(2, P(3));
        host.Step();
        host.PointerMove(1, P(1));
        host.Step();
        host.PointerMove(1, P(2));
        host.PointerMove(2, P(3) + new Vector2(10, 0));   // moving within p3: no new enter
        host.Step();
        host.PointerMove(1, P(1));                       // back over p1
        host.Step();
        host.PointerUp(1); host.PointerUp(2); host.Step();
        host.PointerMove(3, P(0));                        // hovering, not down: nothing
        host.Step();

        Assert.Equal(["down:1"], probes[0].Events);
        // The second entry comes from sweeping back: leaving the probe and returning counts as a
        // new enter, even for the same pointer.
        Assert.Equal(["enter:1", "enter:1"], probes[1].Events);
        Assert.Equal(["enter:1"], probes[2].Events);
        Assert.Equal(["down:2"], probes[3].Events);
    }

    [Fact]
    public void A_sweep_faster_than_the_frames_enters_everything_on_its_path()
    {
        using var host = RowOfFour(out var probes);
        host.PointerDown(1, Centre + new Vector2(-300, 0));
        host.Step();
        // No frame sees the finger over p1 or p2, so their events must come from the path between
        // the two positions.
        host.PointerMove(1, Centre + new Vector2(300, 0));   // one frame from p0 to p3
        host.Step();
        Assert.Equal(["down:1"], probes[0].Events);
        Assert.All(probes[1..], p => Assert.Equal(["enter:1"], p.Events));
    }

    [Fact]
    public void World_objects_are_hit_where_the_camera_projects_them()
    {
        Element point = null!;
        using var host = TestScene.Host(s =>
        {
            point = s.Add(new Element("point") { WorldSpace = true, RaycastTarget = true, HitCircle = true, Size = new Vector2(80, 80) });
            // One unit right and two up from the world origin, so a mix-up of axes or signs would
            // show.
            point.Position = new Vector3(1, 2, 0);
        });
        var cam = host.Game.ActiveScene!.Camera;
        var at = cam.WorldToDesign(point.Position);
        // Design Y grows downwards while world Y grows upwards, which is why the two units are
        // subtracted.
        Assert.Equal(new Vector2(Design.Width / 2 + cam.DesignUnitsPerWorldUnit, Design.Height / 2 - 2 * cam.DesignUnitsPerWorldUnit), at);
        // The circle's radius is 40 design units, so an offset of 30 hits and one of 50 misses.
        Assert.Same(point, host.Game.HitTest(at + new Vector2(30, 0)));
        Assert.Null(host.Game.HitTest(at + new Vector2(50, 0)));
    }
}
