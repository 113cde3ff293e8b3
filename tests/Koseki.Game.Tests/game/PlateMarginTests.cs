using System.Numerics;
using Koseki.Game.Platform;
using Koseki.Game.Platform.UI;

namespace Koseki.Game.Tests.Game;

/// <summary>Texts and buttons on the game's panels keep clear of the panel's frame and its rounded corners.</summary>
public class PlateMarginTests
{
    // The panel sprite (192 × 192, stretched over the plate): its frame is 8 px wide and the inside
    // of its corners is rounded with an 18 px radius. Content keeps 2 px (of the sprite) inside that.
    private const float SpriteSize = 192, Frame = 8, Radius = 18, Margin = 2;

    /// <summary>
    /// Panels laid out on other branches right now (ads: the microblog PIN, the bonus offer;
    /// payouts: the ETH address and item request rows); remove an entry when it passes.
    /// </summary>
    private static readonly string[] Waived = [
        "Modal/EthRegisterPanel/", "Templates/panel19/"];

    [Fact]
    public void Texts_and_buttons_keep_inside_the_frame_of_every_panel()
    {
        using var f = new GameFixture();
        var all = new List<Element>();
        foreach (var root in f.Host.Game.ActiveScene!.Roots) Walk(root, all);
        var failures = new List<string>();
        int plates = 0;
        foreach (var plate in all.Where(e => e.GetComponent<Image>() is { Sprite: "ui/panel" }))
        {
            plates++;
            var frame = plate.ScreenRect;
            var inner = new List<Element>();
            foreach (var c in plate.Children) Walk(c, inner, stopAtPlates: true);
            foreach (var e in inner)
            {
                RectF? r = e.GetComponent<Button>() is not null && e.GetComponent<Image>() is not null ? e.ScreenRect
                    : e.GetComponent<Label>() is { } l ? Glyphs(l) : null;
                if (r is not { } rect || Waived.Any(w => Path(e).StartsWith(w, StringComparison.Ordinal))) continue;
                foreach (var p in new[] { new Vector2(rect.X, rect.Y), new Vector2(rect.Right, rect.Y), new Vector2(rect.X, rect.Bottom), new Vector2(rect.Right, rect.Bottom) })
                    if (!Inside(frame, p))
                    {
                        failures.Add($"{Path(e)}: corner ({p.X - frame.X:0}, {p.Y - frame.Y:0}) of {frame.W:0}×{frame.H:0}");
                        break;
                    }
            }
        }
        Assert.True(plates > 10, $"only {plates} panels found");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Where the label's glyphs are (a sample line when it is empty; it is filled in later).</summary>
    private static RectF Glyphs(Label l)
    {
        var text = l.text;
        if (text.Length == 0) l.text = "＼NEW／";
        var size = new Vector2(l.PreferredWidth, l.PreferredHeight);
        l.text = text;
        var box = l.Element.ScreenRect;
        int col = (int)l.Alignment % 3, row = (int)l.Alignment / 3;
        float x = col switch { 0 => box.X, 1 => box.X + (box.W - size.X) / 2, _ => box.Right - size.X };
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.H - size.Y) / 2, _ => box.Bottom - size.Y };
        return new RectF(x, y, size.X, size.Y);
    }

    /// <summary>Inside the frame, in the sprite's own pixels, with the rounded inner corners.</summary>
    private static bool Inside(RectF plate, Vector2 p)
    {
        float u = (p.X - plate.X) / plate.W * SpriteSize, v = (p.Y - plate.Y) / plate.H * SpriteSize;
        float lo = Frame + Margin, hi = SpriteSize - Frame - Margin;
        if (u < lo || u > hi || v < lo || v > hi) return false;
        float cu = Math.Clamp(u, Frame + Radius, SpriteSize - Frame - Radius), cv = Math.Clamp(v, Frame + Radius, SpriteSize - Frame - Radius);
        return Vector2.Distance(new Vector2(u, v), new Vector2(cu, cv)) <= Radius - Margin;
    }

    private static void Walk(Element e, List<Element> into, bool stopAtPlates = false)
    {
        if (stopAtPlates && e.GetComponent<Image>() is { Sprite: "ui/panel" }) return;
        into.Add(e);
        foreach (var c in e.Children) Walk(c, into, stopAtPlates);
    }

    private static string Path(Element e) => e.Parent is null ? e.Name : Path(e.Parent) + "/" + e.Name;
}
