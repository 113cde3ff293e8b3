/*
 * Checks toasts as a player sees them: one plate at a time slides in, lives 121 frames and gives
 * way to the next. Each test calls Setup, queues messages on the Asker and steps the host. The
 * Asker makes the ToastUtil.Toast calls in its own Update, so the first step is also the toast's
 * first frame. Toasts then finds the canvas among the scene's roots by name. The frame counts are
 * exact, so one extra step shifts the results.
 */
using System.Numerics;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;
using Koseki.Game.Title;

namespace Koseki.Game.Tests.Engine;

public class ToastTests
{
    /// <summary>Asks for toasts from its own frame step, like the game's screens do.</summary>
    private sealed class Asker : Component
    {
        /// <summary>
        /// Holds object? because a toast may be asked for with a number or null as well as with
        /// text.
        /// </summary>
        public readonly Queue<object?> Messages = new();
        protected internal override void Update()
        {
            while (Messages.Count > 0) ToastUtil.Toast(this, Messages.Dequeue());
        }
    }

    private static (HeadlessHost Host, Asker Asker) Setup()
    {
        Asker asker = null!;
        // The builder runs during Host, so asker is set before the tuple is returned.
        var host = TestScene.Host(s => asker = s.Canvas("screen").AddComponent(new Asker()));
        return (host, asker);
    }

    /// <summary>
    /// Copies the matches into a list, so a result describes the moment of the call; ask again
    /// after each step.
    /// </summary>
    private static List<Element> Toasts(HeadlessHost host) =>
        host.Game.ActiveScene!.Roots.Where(r => r.Name == "ToastCanbas").ToList();

    [Fact]
    public void Lives_121_frames_sliding_5_units_a_frame_from_600_to_450_below_centre()
    {
        var (host, asker) = Setup();
        using var _ = host;
        asker.Messages.Enqueue("保存しました");
        host.Step();                                    // the frame of the call is the first
        var canvas = Assert.Single(Toasts(host));
        Assert.Equal(100, ((Canvas)canvas).SortingOrder);
        var plate = host.Get("ToastCanbas/Image");
        Assert.Equal(new Vector2(0, -595), plate.AnchoredPosition);
        Assert.Equal("corp_round_v2", host.Label("ToastCanbas/Image/Text").Font);
        // With the first step this makes 30 frames: 30 × 5 = 150, from -600 up to -450, where the
        // plate rests.
        host.Step(29);
        Assert.Equal(new Vector2(0, -450), plate.AnchoredPosition);
        // Anchored Y grows upwards and screen Y downwards, so -450 lies 450 below the middle of
        // the screen.
        Assert.Equal(Design.Height / 2 + 450, plate.ScreenRect.Center.Y, 3);
        host.Step(90);                                  // frame 120: still shown
        Assert.Single(Toasts(host));
        Assert.Equal(new Vector2(0, -450), plate.AnchoredPosition);
        host.Step();                                    // frame 121: gone
        Assert.Empty(Toasts(host));
        Assert.DoesNotContain("保存しました", host.RenderedTexts());
    }

    /// <summary>
    /// The longest line sets the width: "abc" is 66 + 80 = 146, and the six characters of the
    /// second line in the last case give 240 + 80 = 320. Each line adds 48 to the height; empty and
    /// null text add nothing.
    /// </summary>
    [Theory]
    [InlineData("", 80, 80)]
    [InlineData(null, 80, 80)]
    [InlineData("abc", 3 * 40 * 0.55f + 80, 48 + 80)]
    [InlineData("一行目\n二行目は長い\n三", 6 * 40 + 80, 3 * 48 + 80)]
    public void Plate_is_the_text_size_plus_80(string? message, float width, float height)
    {
        var (host, asker) = Setup();
        using var _ = host;
        asker.Messages.Enqueue(message);
        host.Step();
        Assert.Equal(new Vector2(width, height), host.Get("ToastCanbas/Image").SizeDelta);
        host.Step(119);
        Assert.Single(Toasts(host));
        host.Step();
        Assert.Empty(Toasts(host));
    }

    [Fact]
    public void A_line_wider_than_the_screen_is_shrunk_to_fit_it()
    {
        var (host, asker) = Setup();
        using var _ = host;
        asker.Messages.Enqueue("全部で115種類あるから頑張ってコンプリートしよう！");
        host.Step();
        var plate = host.Get("ToastCanbas/Image");
        Assert.True(plate.SizeDelta.X <= Design.Width, $"plate {plate.SizeDelta.X} wide");
        // At 40 a character the text would be 23 × 40 + 3 × 22 = 986 wide before the 80 of
        // padding, so the font size has to give way.
        Assert.True(host.Label("ToastCanbas/Image/Text").FontSize < ToastUtil.fontSize);
    }

    [Fact]
    public void Text_form_of_any_value_is_shown_and_touches_pass_through_the_plate()
    {
        var (host, asker) = Setup();
        using var _ = host;
        // Sits on a canvas of order 5, below the toast's 100, and at the spot where the plate
        // comes to rest after 30 frames. The hit test must look through the plate to find it.
        var beneath = host.Game.ActiveScene!.Canvas("under", 5).Child("Button");
        beneath.Anchor = new Vector2(0.5f, 0.5f);
        beneath.AnchoredPosition = new Vector2(0, -450);
        beneath.SizeDelta = new Vector2(400, 200);
        beneath.RaycastTarget = true;
        asker.Messages.Enqueue(12345);
        host.Step(30);
        Assert.Equal("12345", host.Label("ToastCanbas/Image/Text").text);
        var plate = host.Get("ToastCanbas/Image");
        Assert.Same(beneath, host.Game.HitTest(plate.ScreenRect.Center));
    }

    [Fact]
    public void One_toast_at_a_time_the_next_waits_and_an_equal_one_is_not_shown_twice()
    {
        var (host, asker) = Setup();
        using var _ = host;
        asker.Messages.Enqueue("一つ目");
        asker.Messages.Enqueue("二つ目");
        asker.Messages.Enqueue("一つ目");               // the one shown: dropped
        asker.Messages.Enqueue("二つ目");               // already waiting: dropped
        host.Step(10);
        Assert.Single(Toasts(host));
        Assert.Contains("一つ目", host.RenderedTexts());
        Assert.DoesNotContain("二つ目", host.RenderedTexts());
        host.Step(111);                                 // the first one's 121 frames are over
        Assert.Single(Toasts(host));
        Assert.Equal("二つ目", host.Label("ToastCanbas/Image/Text").text);
        // -595 is a first-frame position, so the second toast appears in the very frame that
        // removes the first, with no empty frame between them.
        Assert.Equal(new Vector2(0, -595), host.Get("ToastCanbas/Image").AnchoredPosition);   // slides in anew
        Assert.DoesNotContain("一つ目", host.RenderedTexts());
        host.Step(119);                                 // it too lives 121 frames, its first frame included
        Assert.Single(Toasts(host));
        host.Step();
        Assert.Empty(Toasts(host));                     // nothing more was waiting
    }

    [Fact]
    public void At_most_three_wait_and_the_oldest_waiting_gives_way()
    {
        var (host, asker) = Setup();
        using var _ = host;
        // The five requests arrive in one frame: "0" is shown, "1", "2" and "3" wait, and "4"
        // pushes out "1".
        foreach (var m in new[] { "0", "1", "2", "3", "4" }) asker.Messages.Enqueue(m);
        host.Step();
        var shown = new List<string>();
        // The frame limit ends the loop even if a toast never went away; four toasts need only 4 ×
        // 121 frames.
        for (var i = 0; i < 5 * 121 && Toasts(host).Count > 0; i++)
        {
            var t = host.Label("ToastCanbas/Image/Text").text;
            if (shown.Count == 0 || shown[^1] != t) shown.Add(t);
            host.Step();
        }
        Assert.Equal(["0", "2", "3", "4"], shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_toast_outlives_a_requester_destroyed_or_disabled_midway_and_still_ends(bool destroy)
    {
        var (host, asker) = Setup();
        using var _ = host;
        asker.Messages.Enqueue("途中で消える");
        host.Step(10);
        // Strikes ten frames in, in the middle of the slide. The plate must still reach -450 at
        // frame 30 and leave at frame 121, so its movement may not depend on the requester's
        // updates.
        if (destroy) host.Game.Destroy(asker.Element); else asker.Enabled = false;
        host.Step(20);
        Assert.Equal(new Vector2(0, -450), host.Get("ToastCanbas/Image").AnchoredPosition);
        host.Step(90);
        Assert.Single(Toasts(host));
        host.Step();
        Assert.Empty(Toasts(host));
    }
}
