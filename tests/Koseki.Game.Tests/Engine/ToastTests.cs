/*
 * Pins down the timing, position, size and stacking of toasts in a headless scene. Setup builds a
 * canvas with an Asker on it; a test queues messages, and the next host.Step makes Asker.Update
 * hand them to ToastUtil, so nothing appears before a step. Toasts are then looked up as roots of
 * the active scene, and frames are counted from the step that made the call.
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
        public readonly Queue<object?> Messages = new();
        protected internal override void Update()
        {
            while (Messages.Count > 0) ToastUtil.Toast(this, Messages.Dequeue());
        }
    }

    private static (HeadlessHost Host, Asker Asker) Setup()
    {
        // Assigned by the scene callback on the next line, hence the null! until then.
        Asker asker = null!;
        var host = TestScene.Host(s => asker = s.Canvas("screen").AddComponent(new Asker()));
        return (host, asker);
    }

    /// <summary>
    /// Looks among the scene's roots because a toast does not hang below the canvas that asked for
    /// it; the name must match exactly, spelling included.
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
        // The call's own frame already moves the plate: -600 + 5 = -595.
        Assert.Equal(new Vector2(0, -595), plate.AnchoredPosition);
        Assert.Equal("corp_round_v2", host.Label("ToastCanbas/Image/Text").font);
        // Frames 2 to 30 follow, and -600 + 30 * 5 = -450, where the slide stops.
        host.Step(29);
        Assert.Equal(new Vector2(0, -450), plate.AnchoredPosition);
        // Anchored y grows upwards but screen y grows downwards, so -450 becomes 450 below the
        // middle of the design height.
        Assert.Equal(Design.Height / 2 + 450, plate.ScreenRect.Center.Y, 3);
        host.Step(90);                                  // frame 120: still shown
        Assert.Single(Toasts(host));
        Assert.Equal(new Vector2(0, -450), plate.AnchoredPosition);
        host.Step();                                    // frame 121: gone
        Assert.Empty(Toasts(host));
        Assert.DoesNotContain("保存しました", host.RenderedTexts());
    }

    /// <summary>
    /// Width follows the longest line and height the number of lines: "abc" gives 3 * 22 + 80 = 146
    /// by 128, and the three-line text gives 6 * 40 + 80 = 320 by 3 * 48 + 80 = 224. Empty and null
    /// text count no line at all, leaving the bare 80.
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
    public void Text_form_of_any_value_is_shown_and_the_plate_stops_touches()
    {
        var (host, asker) = Setup();
        using var _ = host;
        asker.Messages.Enqueue(12345);
        host.Step();
        Assert.Equal("12345", host.Label("ToastCanbas/Image/Text").text);
        var plate = host.Get("ToastCanbas/Image");
        // The hit test returns the plate itself, so a touch there does not reach the screen below.
        Assert.Same(plate, host.Game.HitTest(plate.ScreenRect.Center));
    }

    [Fact]
    public void Two_toasts_of_one_frame_overlap_and_the_later_is_drawn_on_top()
    {
        var (host, asker) = Setup();
        using var _ = host;
        asker.Messages.Enqueue("一つ目");
        asker.Messages.Enqueue("二つ目");
        host.Step(10);
        var toasts = Toasts(host);
        Assert.Equal(2, toasts.Count);
        var a = toasts[0].Find("Image")!; var b = toasts[1].Find("Image")!;
        Assert.Equal(a.ScreenRect.Center, b.ScreenRect.Center);
        var texts = host.RenderedTexts();
        Assert.True(texts.IndexOf("一つ目") < texts.IndexOf("二つ目"));
        // 10 + 111 = 121 frames, so both toasts end together.
        host.Step(111);
        Assert.Empty(Toasts(host));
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
        if (destroy) host.Game.Destroy(asker.Element); else asker.enabled = false;
        // 10 + 20 = 30 frames: the slide finishes although the requester no longer updates.
        host.Step(20);
        Assert.Equal(new Vector2(0, -450), host.Get("ToastCanbas/Image").AnchoredPosition);
        host.Step(90);
        Assert.Single(Toasts(host));
        host.Step();
        Assert.Empty(Toasts(host));
    }
}
