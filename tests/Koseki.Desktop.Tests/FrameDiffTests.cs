/*
 * Checks how FrameDiff turns two successive draw lists into the areas to redraw. Field builds a
 * small mine scene with one thing altered at a time, and After feeds a first frame so that the
 * diff has something to compare with. Each further Compare is measured against the frame given
 * just before it, so the order of calls matters. The tests read the result from Full, Changed and
 * Rects.
 */
using System.Numerics;
using Koseki.Desktop.Render;
using Koseki.Game.Platform;

namespace Koseki.Desktop.Tests;

public class FrameDiffTests
{
    private static readonly Rgba Ground = new(0.1f, 0.08f, 0.07f);

    /// <summary>A background, a row of eight rocks with a glow each, a label on top.</summary>
    private static DrawList Field(float glowAlpha = 0.5f, int? glowAt = null, string? floating = null, Rgba? background = null, Vector2 shake = default)
    {
        var list = new DrawList { Background = background ?? Ground, Shake = shake };
        list.Sprite("ui/background", new RectF(0, 0, Design.Width, Design.Height), Rgba.White);
        for (int i = 0; i < 8; i++)
        {
            var r = new RectF(20 + i * 100, 400, 90, 90);
            list.Sprite("mine/normal", r, Rgba.White);
            // With glowAt null all eight glows take glowAlpha; with an index only that one does,
            // and the others keep 0.5 as in the default frame.
            list.Sprite("mine/glow", r, new Rgba(1, 1, 1, glowAt is null || glowAt == i ? glowAlpha : 0.5f));
            // Goes in after the fourth rock, in the middle of the list, so every later command
            // moves one place on; comparing by index alone would mark them all.
            if (floating is not null && i == 3) list.Text(floating, new Vector2(300, 380), new Vector2(40, 30), 28, Rgba.White);
        }
        list.Text("0 pt", new Vector2(100, 40), new Vector2(120, 50), 48, Rgba.White);
        return list;
    }

    /// <summary>
    /// A first frame has nothing before it and must be drawn whole; the returned diff then holds it
    /// as the frame to compare with.
    /// </summary>
    private static FrameDiff After(DrawList first)
    {
        var diff = new FrameDiff();
        diff.Compare(first);
        Assert.True(diff.Full);
        return diff;
    }

    [Fact]
    public void The_same_frame_again_changes_nothing()
    {
        var diff = After(Field());
        diff.Compare(Field());
        Assert.False(diff.Changed);
    }

    [Fact]
    public void One_glow_fading_redraws_only_its_own_square()
    {
        var diff = After(Field());
        diff.Compare(Field(glowAlpha: 0.7f, glowAt: 5));
        Assert.False(diff.Full);
        var r = Assert.Single(diff.Rects);
        // Glow 5 starts at 20 + 5 * 100 = 520 and is 90 wide, so it spans 520 to 610 across and
        // 400 to 490 down.
        Assert.True(r.X <= 520 && r.Right >= 610 && r.Y <= 400 && r.Bottom >= 490, $"{r} covers the glow");
        Assert.True(r.W < 110 && r.H < 110, $"{r} stays near the glow");
    }

    [Fact]
    public void A_floating_text_appearing_between_commands_does_not_mark_what_follows()
    {
        var diff = After(Field());
        diff.Compare(Field(floating: "+1"));
        var r = Assert.Single(diff.Rects);
        Assert.True(r.X < 300 && r.Right > 340 && r.Y < 380 && r.Bottom > 410, $"{r} covers the text");
        Assert.True(r.W < 80, $"{r} is just the text");

        // The last frame compared still had the text, so this one differs by its removal.
        diff.Compare(Field());
        Assert.Single(diff.Rects); // and its going away is the same small area
    }

    [Fact]
    public void A_whole_row_pulsing_merges_into_pieces_that_cover_no_more_than_the_row()
    {
        var diff = After(Field());
        diff.Compare(Field(glowAlpha: 0.8f));
        Assert.False(diff.Full);
        float area = diff.Rects.Sum(r => r.W * r.H);
        // Lower bound 64800 is the eight 90-unit squares themselves; upper bound 80000 allows each
        // to grow to 100, the spacing of the row. Areas are summed, so overlapping pieces would
        // count twice.
        Assert.InRange(area, 8 * 90 * 90, 8 * 100 * 100);
    }

    public static TheoryData<string, DrawList> FullRedraws => new()
    {
        { "background colour", Field(background: new Rgba(0.5f, 0, 0.5f)) },
        { "screen shake", Field(shake: new Vector2(4, 0)) },
    };

    [Theory]
    [MemberData(nameof(FullRedraws))]
    public void A_change_of_the_whole_picture_redraws_everything(string what, DrawList next)
    {
        var diff = After(Field());
        diff.Compare(next);
        Assert.True(diff.Full, what);
    }

    [Fact]
    public void After_a_reset_the_next_frame_is_drawn_whole()
    {
        var diff = After(Field());
        // The same frame again would otherwise give no change at all, so Full can only come from
        // the reset.
        diff.Reset();
        diff.Compare(Field());
        Assert.True(diff.Full);
    }
}
