/*
 * Paints the tab and currency icons on 128 px canvases with hand-placed coordinates. IconJobs
 * pairs each output name with a delegate that draws the raw icon and passes it through FinishIcon,
 * which adds the common finish. The drawing methods share no state and depend on paint order:
 * shadows and backs first, highlights last. The ad themes reuse the ticket through the same
 * FinishIcon step.
 */
using System.Numerics;
using static Koseki.ArtGen.Geo;

namespace Koseki.ArtGen;

/// <summary>Small 128 px icons for tabs and currencies.</summary>
public static partial class Sprites
{
    const int Ic = 128;

    static IEnumerable<SpriteJob> IconJobs()
    {
        yield return new("ui/icon_mine", () => FinishIcon(IconMine()));
        yield return new("ui/icon_shop", () => FinishIcon(IconShop()));
        yield return new("ui/icon_zukan", () => FinishIcon(IconZukan()));
        yield return new("ui/icon_assets", () => FinishIcon(IconAssets()));
        yield return new("ui/icon_pt", () => FinishIcon(IconPt()));
        yield return new("ui/icon_eth", () => FinishIcon(IconEth()));
        yield return new("ui/icon_ticket", () => FinishIcon(IconTicket()));
    }

    /// <summary>
    /// The icon methods return unfinished canvases, so a new caller has to go through here to match
    /// the rest of the set.
    /// </summary>
    static Canvas FinishIcon(Canvas c) => Light.Finish(c, Col.Hex("#1a1020", 0.95f), 4, 0.3f);

    static Canvas IconMine()
    {
        var cv = new Canvas(Ic, Ic);
        cv.Line(V(30, 104), V(92, 38), 14, Col.Hex("#6a3a1a"));
        cv.Line(V(30, 104), V(92, 38), 7, Col.Hex("#b06a30"));
        var head = new List<Vector2>();
        // The 21 points run from -2.6 to -0.6 radians on a circle of radius 58. Y grows downward,
        // so negative angles lie above the centre and the arc bows upward.
        for (int i = 0; i <= 20; i++) { float a = -2.6f + i * (2.0f / 20); head.Add(V(74, 74) + Polar(58, a)); }
        // The head gets its own layer so that Bevel shapes it without touching the handle already
        // on cv.
        var l = new Canvas(Ic, Ic);
        // The inner arc is the outer one pulled in to 78% (radius about 45) and reversed, so that
        // joining the two lists walks round a closed crescent instead of crossing itself.
        var outer = head.ToList(); var inner = head.Select(p => V(74, 74) + (p - V(74, 74)) * 0.78f).Reverse();
        l.Fill([.. outer, .. inner], (x, y) => Col.Hex("#b8c2cc").Shade(Vector2.Dot(V(x - 64, y - 40), LightDir) / 60f * 0.5f));
        Light.Bevel(l, 3, 1.2f, 0.8f, 16);
        cv.Draw(l);
        cv.Fill(Regular(V(88, 42), 9, 4, 0.78f), Col.Hex("#8a5a2a"));
        return cv;
    }

    static Canvas IconShop()
    {
        var cv = new Canvas(Ic, Ic);
        cv.Fill(RoundRect(24, 44, 80, 72, 10), (x, y) => Col.Hex("#ff9a3a").Shade(-(y - 44) / 72f * 0.4f + 0.1f));
        var handle = new List<Vector2>();
        // Angles from pi to 2 pi trace the upper half circle, from (44, 48) over the top to (84,
        // 48).
        for (int i = 0; i <= 20; i++) handle.Add(V(64, 48) + Polar(20, MathF.PI + i * MathF.PI / 20));
        cv.Polyline(handle, 7, Col.Hex("#8a4a10"));
        cv.Fill(RoundRect(24, 44, 80, 14, 6), Col.White.WithA(0.3f));
        cv.Sparkle(64, 84, 16, Col.Hex("#fff2a0"));
        return cv;
    }

    static Canvas IconZukan()
    {
        var cv = new Canvas(Ic, Ic);
        // The pages lie a few pixels right of and below the cover painted next, so a pale strip
        // stays visible along those two edges.
        cv.Fill([V(28, 26), V(100, 20), V(104, 104), V(32, 110)], Col.Hex("#f2ead8"));
        cv.Fill([V(22, 22), V(94, 16), V(96, 100), V(24, 106)], (x, y) => Col.Hex("#2a5ab8").Shade(-(y - 16) / 90f * 0.4f + 0.1f));
        cv.Line(V(32, 22), V(34, 104), 6, Col.Hex("#16306a"));
        var gem = new Canvas(Ic, Ic);
        gem.Fill(Regular(V(64, 60), 20, 6, -MathF.PI / 2), Col.Hex("#ffd040"));
        gem.Fill(Regular(V(64, 60), 11, 6, -MathF.PI / 2), Col.Hex("#fff0a0"));
        // One of the hexagon's six sectors is lightened as a facet: its centre, its top corner
        // (64, 40) and the next corner to the left, about (47, 50).
        gem.Fill([V(64, 40), V(47, 50), V(64, 60)], Col.White.WithA(0.4f));
        cv.Draw(gem);
        return cv;
    }

    static Canvas IconAssets()
    {
        var cv = new Canvas(Ic, Ic);
        var body = Col.Hex("#9a5a2a");
        cv.Fill(RoundRect(18, 56, 92, 52, 6), (x, y) => body.Shade(-(y - 56) / 52f * 0.35f));
        cv.Fill(RoundRect(18, 28, 92, 34, 16), (x, y) => body.Shade(0.2f - (y - 28) / 34f * 0.3f));
        foreach (var x in new[] { 34f, 94f }) cv.Fill(RoundRect(x - 5, 28, 10, 80, 3), Col.Hex("#e8b030"));
        // The band at y 54 to 62 hides the seam where the lid, ending at 62, overlaps the body,
        // starting at 56.
        cv.Fill(RoundRect(18, 54, 92, 8, 2), Col.Hex("#e8b030"));
        cv.Fill(RoundRect(56, 50, 16, 22, 4), Col.Hex("#ffd860"));
        cv.Circle(64, 60, 3.5f, Col.Hex("#5a3008"));
        cv.Sparkle(44, 36, 14, Col.White.WithA(0.9f));
        return cv;
    }

    static Canvas IconPt()
    {
        var cv = new Canvas(Ic, Ic);
        // This darker disc sits 4 px lower than the face, so its lower rim shows as the coin's
        // thickness.
        cv.Circle(64, 66, 52, Col.Hex("#b8760a"));
        // The two minus signs cancel, so the face shades by plus the light term. The inner disc
        // below uses the opposite sign, which makes it look sunken.
        cv.Circle(64, 62, 52, (x, y) => Col.Hex("#ffd040").Shade(-Vector2.Dot(V(x - 64, y - 62), LightDir) / -52f * 0.35f));
        cv.Circle(64, 62, 41, (x, y) => Col.Hex("#f0b020").Shade(Vector2.Dot(V(x - 64, y - 62), LightDir) / 41f * -0.3f));
        // the letter P, drawn as a stroke
        var bowl = new List<Vector2> { V(54, 40) };
        // The half circle starts at (64, 40) and ends at (64, 68), level with the straight ends at
        // x = 54, so the bowl joins the stem.
        for (int i = 0; i <= 16; i++) bowl.Add(V(64, 54) + Polar(14, -MathF.PI / 2 + i * MathF.PI / 16));
        bowl.Add(V(54, 68));
        cv.Line(V(54, 40), V(54, 86), 12, Col.Hex("#9a5a04"));
        cv.Polyline(bowl, 12, Col.Hex("#9a5a04"));
        // The points are moved in place once the dark stroke is down, so the light stroke lands
        // 1.5 px up and left. The stem's coordinates below carry the same shift by hand and must
        // change with it.
        for (int i = 0; i < bowl.Count; i++) bowl[i] -= V(1.5f, 1.5f);
        cv.Line(V(52.5f, 38.5f), V(52.5f, 84.5f), 8, Col.Hex("#fff2b0"));
        cv.Polyline(bowl, 8, Col.Hex("#fff2b0"));
        cv.Sparkle(36, 34, 14, Col.White.WithA(0.9f));
        return cv;
    }

    static Canvas IconEth()
    {
        var cv = new Canvas(Ic, Ic);
        var top = V(64, 10); var l = V(30, 66); var r = V(98, 66); var mid = V(64, 82); var c = V(64, 52);
        cv.Fill([top, l, c], Col.Hex("#8c9ef0"));
        cv.Fill([top, c, r], Col.Hex("#5a6ad0"));
        cv.Fill([l, c, mid], Col.Hex("#6a7ce0"));
        cv.Fill([c, r, mid], Col.Hex("#3a48a8"));
        // The lower piece starts at y = 74, 8 px below the upper one's side corners at 66, which
        // leaves the gap between the two halves.
        var b = V(64, 118); var l2 = V(30, 74); var r2 = V(98, 74); var m2 = V(64, 92);
        cv.Fill([l2, m2, b], Col.Hex("#8c9ef0"));
        cv.Fill([m2, r2, b], Col.Hex("#5a6ad0"));
        return cv;
    }

    static Canvas IconTicket()
    {
        var cv = new Canvas(Ic, Ic);
        var body = new Canvas(Ic, Ic);
        // The ticket is tilted by -0.2 radians about its centre (64, 66). The notches and
        // perforation dots below repeat that pivot and angle, so a change here must be made there
        // too.
        body.Fill(Geo.Transform(RoundRect(10, 36, 108, 60, 8), V(64, 66), -0.2f, V(0, 0)), (x, y) => Col.Hex("#ff6aa8").Lerp(Col.Hex("#e0307a"), (y - 30) / 70f));
        foreach (var p in new[] { V(10, 66), V(118, 66) })
        {
            var q = Rotate(p - V(64, 66), -0.2f) + V(64, 66);
            body.Circle(q.X, q.Y, 11, Col.Black);
        }
        // cut the notches out
        var notch = new Canvas(Ic, Ic);
        foreach (var p in new[] { V(10, 66), V(118, 66) }) { var q = Rotate(p - V(64, 66), -0.2f) + V(64, 66); notch.Circle(q.X, q.Y, 11, Col.White); }
        // The notch layer's alpha serves as a mask: where it is 1, k is 0 and all four channels of
        // the body are cleared; where it is 0 the body stays as it was.
        for (int i = 0; i < Ic * Ic; i++) { float k = 1 - notch.P[i * 4 + 3]; for (int j = 0; j < 4; j++) body.P[i * 4 + j] *= k; }
        for (int i = 0; i < 6; i++)
        {
            var a = Rotate(V(86 - 64, 40 + i * 10 - 66), -0.2f) + V(64, 66);
            body.Circle(a.X, a.Y, 2.2f, Col.Hex("#ffd0e4"));
        }
        var star = new List<Vector2>();
        // Ten points 36 degrees apart alternate between radius 18 and 8, starting with a tip
        // straight up, which gives five tips.
        for (int i = 0; i < 10; i++) star.Add(V(50, 66) + Polar(i % 2 == 0 ? 18 : 8, -MathF.PI / 2 + i * MathF.PI / 5));
        body.Fill(star, Col.Hex("#fff2a0"));
        cv.Draw(body);
        return cv;
    }
}
