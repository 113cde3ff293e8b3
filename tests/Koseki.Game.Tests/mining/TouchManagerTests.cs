/*
 * Drives a TouchManager with a simulated mouse in a headless scene and checks the flag, phase and
 * position it reports, then checks that getTouch hands out an independent copy. Poller polls in
 * Update and records one reading per stepped frame, so an index into Seen is the number of the
 * step after the list was cleared.
 */
using System.Numerics;
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.Tests.Engine;

namespace Koseki.Game.Tests.Mining;

public class TouchManagerTests
{
    /// <summary>Polls a touch manager every frame, as a screen component would.</summary>
    private sealed class Poller : Component
    {
        public readonly TouchManager Touch = new();
        public readonly List<TouchManager> Seen = [];
        protected internal override void Update()
        {
            Touch.update();
            // Storing copies matters here: the same manager is updated every frame, so a shared
            // instance would show the last state in every entry.
            Seen.Add(Touch.getTouch());
        }
    }

    [Fact]
    public void The_mouse_reads_moved_while_held_ended_on_release_and_nothing_after()
    {
        var poller = new Poller();
        using var host = TestScene.Host(s => s.Add(new Element("Poller")).AddComponent(poller));
        // Drops readings made while the scene was being hosted, so Seen[0] belongs to the
        // PointerDown step.
        poller.Seen.Clear();
        host.PointerDown(0, new Vector2(100, 200)); host.Step();
        host.PointerMove(0, new Vector2(120, 240)); host.Step();
        host.PointerUp(0); host.Step();
        host.Step();

        Assert.Equal([true, true, true, false], poller.Seen.Select(t => t.touch_flag));
        Assert.Equal(TouchPhase.Moved, poller.Seen[0].touch_phase);          // the held test overrides began
        Assert.Equal(new Vector2(120, 240), poller.Seen[1].touch_position);
        Assert.Equal(TouchPhase.Ended, poller.Seen[2].touch_phase);
        Assert.Equal(new Vector2(120, 240), poller.Seen[3].touch_position);  // kept from the last touch
    }

    [Fact]
    public void A_copy_is_independent_and_a_missing_position_is_the_origin()
    {
        var t = new TouchManager(true, null, TouchPhase.Stationary);
        var copy = t.getTouch();
        t.touch_flag = false;
        Assert.True(copy.touch_flag);
        Assert.Equal(Vector2.Zero, copy.touch_position);
        Assert.Equal(TouchPhase.Stationary, copy.touch_phase);
    }
}
