/*
 * Checks how the fixed design area is fitted into a window of any shape. Letterbox.Fit gives a box
 * whose Viewport is the part of the window that shows the design, and ToPixel and ToDesign convert
 * points between the two. InitialWindow picks the first window size from the monitor's.
 */
using System.Numerics;
using Koseki.Desktop;
using Koseki.Game.Platform;

namespace Koseki.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(414, 896)]   // design aspect: no bars to speak of
    [InlineData(1280, 1024)] // landscape: bars left and right
    [InlineData(400, 1600)]  // very tall: bars above and below
    [InlineData(1, 1)]
    public void Design_area_is_centred_and_fits(float w, float h)
    {
        var box = Letterbox.Fit(w, h);
        var v = box.Viewport;
        Assert.True(v.W <= w + 0.01f && v.H <= h + 0.01f);
        // A 1280 by 1024 window is filled in height; the width is 1024 * 414 / 896, about 473,
        // which leaves bars of about 403 on each side.
        Assert.True(MathF.Abs(v.W - w) < 0.01f || MathF.Abs(v.H - h) < 0.01f, "one side fills the window");
        // Equal margins left and right, and below that top and bottom, mean the area is centred.
        Assert.Equal(w - v.Right, v.X, 3);
        Assert.Equal(h - v.Bottom, v.Y, 3);
        Assert.Equal(Design.Width / Design.Height, v.W / v.H, 3);
    }

    [Theory]
    [InlineData(1280, 1024, 0, 0)]
    [InlineData(1280, 1024, 828, 1792)]
    [InlineData(1280, 1024, 414, 896)]
    [InlineData(415, 900, 123.5f, 1700.25f)]
    public void Pixels_and_design_units_map_both_ways(float w, float h, float dx, float dy)
    {
        var box = Letterbox.Fit(w, h);
        var design = new Vector2(dx, dy);
        var back = box.ToDesign(box.ToPixel(design));
        Assert.Equal(dx, back.X, 2);
        Assert.Equal(dy, back.Y, 2);
    }

    [Fact]
    public void Corners_of_the_viewport_are_the_corners_of_the_design()
    {
        var box = Letterbox.Fit(1280, 1024);
        var v = box.Viewport;
        Assert.Equal(Vector2.Zero, box.ToDesign(new Vector2(v.X, v.Y)));
        var far = box.ToDesign(new Vector2(v.Right, v.Bottom));
        Assert.Equal(Design.Width, far.X, 2);
        Assert.Equal(Design.Height, far.Y, 2);
        // Points in a bar are not clamped: the left one gives a negative X, so a caller can tell
        // them from points in the design.
        Assert.True(box.ToDesign(new Vector2(0, 0)).X < 0, "the bar lies outside the design");
    }

    /// <summary>
    /// For 1920 by 1080 the height is 1080 * 0.88 = 950 and the width 950 * 414 / 896 = 439. A
    /// monitor 300 wide cannot take that shape at full height, so the width becomes 285 and the
    /// height follows. A size of 0 by 0 falls back to 414 by 896.
    /// </summary>
    [Theory]
    [InlineData(1280, 1024, 416, 901)]
    [InlineData(1920, 1080, 439, 950)]
    [InlineData(300, 2000, 285, 617)] // narrow monitor: width limits
    [InlineData(0, 0, 414, 896)]
    public void Initial_window_is_88_percent_of_the_monitor_height(int mw, int mh, int w, int h)
    {
        var (ww, wh) = Letterbox.InitialWindow(mw, mh);
        Assert.InRange(ww, w - 1, w + 1);
        Assert.InRange(wh, h - 1, h + 1);
    }
}
