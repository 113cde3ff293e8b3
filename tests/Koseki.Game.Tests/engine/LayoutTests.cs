/*
 * Checks layout arithmetic at two levels: functions that turn sizes, spacing and alignment into
 * centre positions, and helpers that apply such positions to elements on a headless screen. A
 * line's centres are measured from the middle of its span, a grid cell's from the grid's top left
 * corner. The scene tests build a tree through TestScene.Host with sized elements from Box, then
 * compare screen rectangles, where Y grows downwards, with values worked out from the rectangle of
 * the panel or view.
 */
using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Game.Tests.Engine;

public class LayoutTests
{
    [Theory]
    // sizes 100, 50, 100 with 10 between: 270 long, in a span of 400 (-200 to 200)
    [InlineData(Align.Start, new[] { -150f, -65f, 20f })]
    [InlineData(Align.Center, new[] { -85f, 0f, 85f })]
    [InlineData(Align.End, new[] { -20f, 65f, 150f })]
    public void Line_places_centres_end_to_end_with_spacing(Align align, float[] expected)
    {
        // Centred, the 270 block starts at -135, so the centres are -135 + 50 = -85, then -85 + 50
        // + 10 + 25 = 0, then 85. Start and End shift the same three by -65 and +65.
        var centres = Layout.Line([100, 50, 100], 10, 400, align);
        Assert.Equal(expected, centres);
    }

    [Fact]
    public void Line_of_nothing_is_empty_and_a_single_item_is_centred()
    {
        Assert.Empty(Layout.Line([], 10, 400, Align.Center));
        Assert.Equal([0f], Layout.Line([120], 10, 400, Align.Center));
    }

    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(1, 1, 100f)]
    [InlineData(4, 1, 100f)]
    [InlineData(5, 2, 220f)]             // two rows and one gap of 20
    [InlineData(115, 29, 29 * 100f + 28 * 20f)]
    public void Grid_rows_and_height(int count, int rows, float height)
    {
        var g = new GridLayout(4, new Vector2(150, 100), new Vector2(10, 20));
        // A part-filled row counts as a whole one: 115 cells in 4 columns need 29 rows. There is
        // one gap fewer than rows, yet zero rows must give 0 and not -20.
        Assert.Equal(rows, g.Rows(count));
        Assert.Equal(height, g.Height(count));
        Assert.Equal(4 * 150 + 3 * 10, g.Width);
    }

    [Theory]
    [InlineData(0, 75f, 50f)]
    [InlineData(3, 3 * 160 + 75f, 50f)]
    [InlineData(4, 75f, 120 + 50f)]
    [InlineData(9, 160 + 75f, 2 * 120 + 50f)]
    public void Grid_cells_fill_rows_from_the_top_left(int index, float x, float y)
    {
        var g = new GridLayout(4, new Vector2(150, 100), new Vector2(10, 20));
        // Index 9 is column 9 % 4 = 1 and row 9 / 4 = 2, so its centre is (160 + 75, 240 + 50).
        Assert.Equal(new Vector2(x, y), g.Center(index));
    }

    [Fact]
    public void Row_column_and_grid_place_elements_on_the_screen()
    {
        using var host = TestScene.Host(s =>
        {
            var panel = s.Canvas("c").Child("panel").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 800));
            var row = new[] { Box(panel, "r0", 100, 50), Box(panel, "r1", 200, 50) };
            // The y of a row counts upwards from the panel's middle, so the expected screen Y
            // subtracts it: half of 800, less 300, less half the row's height of 50.
            Layout.Row(panel, row, 20, Align.Start, y: 300);
            var col = new[] { Box(panel, "c0", 80, 100), Box(panel, "c1", 80, 60) };
            Layout.Column(panel, col, 10, Align.End);
            var cells = Enumerable.Range(0, 5).Select(i => Box(panel, "g" + i, 1, 1)).ToArray();
            Layout.Grid(panel, cells, new GridLayout(2, new Vector2(100, 40), new Vector2(10, 5)), Align.Center, top: 20);
        });
        var p = host.Get("panel").ScreenRect;
        // row: from the panel's left edge, 300 above its middle
        Assert.Equal(new RectF(p.X, p.Y + 400 - 300 - 25, 100, 50), host.Get("r0").ScreenRect);
        Assert.Equal(new RectF(p.X + 120, p.Y + 400 - 300 - 25, 200, 50), host.Get("r1").ScreenRect);
        // column: the block ends at the panel's bottom
        Assert.Equal(p.Bottom - 60, host.Get("c1").ScreenRect.Y, 3);
        Assert.Equal(p.Bottom - 60 - 10 - 100, host.Get("c0").ScreenRect.Y, 3);
        // grid: 210 wide, centred; 20 below the top; the fifth cell starts the third row
        var g4 = host.Get("g4").ScreenRect;
        // The 210 wide grid leaves (600 - 210) / 2 = 195 on each side. The boxes were made 1 × 1,
        // so a 100 × 40 result also shows that the grid sets the size.
        Assert.Equal(new RectF(p.X + 195, p.Y + 20 + 2 * 45, 100, 40), g4);
        Assert.Equal(new RectF(p.X + 305, p.Y + 20, 100, 40), host.Get("g1").ScreenRect);
    }

    [Fact]
    public void A_scroll_view_holds_a_grid_and_scrolls_over_its_height()
    {
        ScrollView? view = null;
        using var host = TestScene.Host(s =>
        {
            var ui = s.Canvas("c");
            view = Layout.ScrollView(ui, "view", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 400));
            var cells = Enumerable.Range(0, 115).Select(i => Box(view.Content!, "e" + i, 1, 1)).ToArray();
            Layout.FillGrid(view, cells, new GridLayout(4, new Vector2(100, 100), new Vector2(10, 10)), Align.Center, padding: 15);
        });
        var v = host.Get("view").ScreenRect;
        Assert.Equal(15 + 29 * 100 + 28 * 10 + 15, view!.Content!.SizeDelta.Y);
        // Four columns take 4 × 100 + 3 × 10 = 430 of the 440 wide view, which leaves 5 on the
        // left.
        Assert.Equal(new RectF(v.X + 5, v.Y + 15, 100, 100), host.Get("e0").ScreenRect);
        // Far past the end on purpose: the offset must stop at content height less view height,
        // 3210 - 400 = 2810.
        view.ScrollTo(1e6f);
        Assert.Equal(view.Content.SizeDelta.Y - 400, view.ScrollOffset, 3);
        // the last cell's bottom sits the padding above the viewport's bottom
        Assert.Equal(v.Bottom - 15, host.Get("e114").ScreenRect.Bottom, 2);
    }

    private static Element Box(Element parent, string name, float w, float h)
    {
        var e = parent.Child(name);
        e.Size = new Vector2(w, h);
        return e;
    }
}
