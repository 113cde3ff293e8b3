/*
 * Paints the interface sprites entirely in code. UiJobs pairs each sprite path with a delegate, so
 * a canvas is painted only when its job's delegate is called. Each painter creates its own Canvas,
 * lays shapes on it from back to front and returns it; later fills cover earlier ones, so the
 * order of the calls is part of the picture. Coordinates are pixels with y growing downwards.
 */
using System.Numerics;
using static Koseki.ArtGen.Geo;

namespace Koseki.ArtGen;

/// <summary>Screen furniture: backdrops, panel, buttons, tabs, icons, badge and the trance banner.</summary>
public static partial class Sprites
{
    /// <summary>
    /// Painters that take a flag are wrapped in lambdas, giving one method two sprites; the rest
    /// are passed directly as method groups.
    /// </summary>
    static IEnumerable<SpriteJob> UiJobs()
    {
        yield return new("ui/background", () => Backdrop(false));
        yield return new("ui/background_trance", () => Backdrop(true));
        yield return new("ui/panel", Panel);
        yield return new("ui/button", () => Button(false));
        yield return new("ui/button_pressed", () => Button(true));
        yield return new("ui/tab", () => Tab(false));
        yield return new("ui/tab_selected", () => Tab(true));
        yield return new("ui/badge", Badge);
        yield return new("ui/banner_trance", BannerTrance);
        yield return new("ui/wheel", Wheel);
        yield return new("ui/pointer", Pointer);
        foreach (var j in IconJobs()) yield return j;
    }

    /// <summary>
    /// Backdrop places its lamp, falloff and noise in absolute pixels, so a new size changes the
    /// composition instead of scaling it.
    /// </summary>
    public const int BgW = 828, BgH = 1792;

    /// <summary>Cave wall: layered rock lit by a lamp at the top-left; trance swaps in magenta and rays.</summary>
    static Canvas Backdrop(bool trance)
    {
        var cv = new Canvas(BgW, BgH);
        var dark = trance ? Col.Hex("#4a0a3a") : Col.Hex("#1e1718");
        var mid = trance ? Col.Hex("#c0148e") : Col.Hex("#4a3a32");
        var lamp = trance ? Col.Hex("#ff8ad8") : Col.Hex("#f0b070");
        float H(float x, float y)
        {
            // strata: warped horizontal layers plus broad lumps; fine grain stays faint
            float warp = Noise.Fbm(x / 300f, y / 300f, 31, 3) * 160;
            // The warp is added to y before the sine, which bends the layers. One layer spans 2π ×
            // 70, about 440 px, so roughly four fit in the height.
            float strata = MathF.Sin((y + warp) / 70f) * 0.5f + 0.5f;
            float lump = Noise.Fbm(x / 140f, y / 140f, 37, 4);
            float grain = Noise.Fbm(x / 14f, y / 14f, 43, 2);
            // The weights add up to 1, so the height keeps the scale of its three inputs.
            return lump * 0.62f + strata * 0.3f + grain * 0.08f;
        }
        // Points left, up and out towards the viewer, matching the lamp's corner.
        var L = Vector3.Normalize(new(-1f, -1.2f, 1.4f));
        // Rows can run in any order because each writes only its own pixels and draws nothing from
        // an Rng; the random ornaments wait until the loop is done.
        Parallel.For(0, BgH, y =>
        {
            for (int x = 0; x < BgW; x++)
            {
                // Heights 2 px to the right and below give the slope. A drop of 0.01 to the right
                // makes the normal's x 0.01 × 60 = 0.6 before normalising, so that face leans
                // right, away from the lamp.
                float h = H(x, y), hx = H(x + 2f, y), hy = H(x, y + 2f);
                var n = Vector3.Normalize(new((h - hx) * 60f, (h - hy) * 60f, 1));
                float diff = Math.Clamp(Vector3.Dot(n, L), 0, 1);
                float band = Noise.Fbm(x / 500f, (y + Noise.Fbm(x / 200f, y / 200f, 5) * 200) / 120f, 53, 2);
                var baseCol = dark.Lerp(mid, Math.Clamp(h * 1.0f - 0.05f, 0, 1)).Lerp(trance ? Col.Hex("#8a1a9a") : Col.Hex("#5a4030"), band * 0.35f);
                // Flat rock has diff = 1.4 / √4.4, about 0.67, and so gets a shade of about -0.07.
                // Only slopes turned towards the lamp pass 0.75 and brighten.
                var c = baseCol.Shade((diff - 0.75f) * 0.9f);
                // lamp light pooling from the top-left, darker towards the bottom edge
                float ld = Vector2.Distance(V(x, y), V(140, 200)) / 1500f;
                // The lamp tint falls from 0.22 to nothing at ld = 0.63, about 940 px away.
                // Darkening starts at 500 px and is full at 1500 px, so the two overlap and leave
                // no visible ring.
                c = c.Lerp(lamp, Math.Clamp(0.22f - ld * 0.35f, 0, 0.22f)).Shade(-Smooth(0.5f, 1.5f, ld * 1.5f) * 0.45f);
                // Runs from -1 to 1 across the width; squared, it leaves the centre alone and
                // darkens both sides by up to 0.3.
                float vx = (x - BgW / 2f) / (BgW / 2f);
                c = c.Shade(-vx * vx * 0.3f);
                cv.Put(x, y, c, 1);
            }
        });
        // Fixed seeds repeat the same layout on each run. Adding, removing or reordering a draw
        // from rng moves the ornaments that follow it.
        var rng = new Rng(trance ? 88 : 77);
        if (trance)
        {
            var ctr = V(BgW / 2f, BgH * 0.45f);
            for (int i = 0; i < 24; i++)
            {
                // Rays start every 15° and are 7.5° wide, so gaps and rays are equal.
                float a0 = i * MathF.Tau / 24, a1 = a0 + MathF.Tau / 48;
                // The farthest corner is about 1070 px from the centre, so a length of 2200 keeps
                // the rays' outer ends off the canvas.
                cv.Fill([ctr, ctr + Polar(2200, a0), ctr + Polar(2200, a1)], Col.Hex("#ffd0f0", 0.09f));
            }
            cv.Glow(ctr.X, ctr.Y, 760, Col.Hex("#ff9ae0", 0.5f), 1.6f);
            for (int i = 0; i < 70; i++) cv.Sparkle(rng.F(0, BgW), rng.F(0, BgH), rng.F(6, 22), Col.Hex("#fff0fa", rng.F(0.5f, 1f)), rng.F());
        }
        else
        {
            // crystals glinting in the wall
            for (int i = 0; i < 28; i++)
            {
                var p = V(rng.F(20, BgW - 20), rng.F(20, BgH - 20));
                // Hue follows the index, not the generator, which spreads the five colours evenly
                // over the crystals.
                var col = Col.Hsv(new[] { 0.55f, 0.75f, 0.95f, 0.12f, 0.4f }[i % 5], 0.55f, 0.85f);
                float s = rng.F(4, 9), a = rng.F() * MathF.Tau;
                var tri = Regular(p, s, rng.I(3, 6), a);
                cv.Fill(tri, col.Shade(-0.3f).WithA(0.6f));
                // The triangle between two neighbouring corners and the centre becomes one lit
                // facet.
                cv.Fill([tri[0], tri[1], p], col.Lighten(0.3f).WithA(0.6f));
                if (i % 4 == 0) cv.Sparkle(p.X - s * 0.3f, p.Y - s * 0.3f, s * 1.5f, Col.White.WithA(0.4f), rng.F());
            }
        }
        return cv;
    }

    /// <summary>Rounded panel for 9-slicing: 48 px corners, plain middle.</summary>
    static Canvas Panel()
    {
        var cv = new Canvas(192, 192);
        // Inset plus radius must stay below the 48 px slice: here 2 + 36 = 38, then 7 + 31 = 38
        // and 12 + 27 = 39. A larger curve would be stretched by the slicing.
        var outer = RoundRect(2, 2, 188, 188, 36);
        cv.Fill(outer, Col.Hex("#f3d9a0"));
        cv.Fill(RoundRect(7, 7, 178, 178, 31), (x, y) => Col.Hex("#3a2c3e").Lerp(Col.Hex("#241a2a"), Smooth(0, 192, y)).WithA(0.94f) with { A = 1 });
        cv.Fill(RoundRect(12, 12, 168, 168, 27), (x, y) => Col.Hex("#2e2234").Lerp(Col.Hex("#201824"), Smooth(0, 192, y)).WithA(0.92f), Blend.Normal);
        // The first point is repeated at the end to close the outline.
        cv.Polyline([.. outer, outer[0]], 2, Col.Hex("#8a6a3a"));
        return cv;
    }

    static Canvas Button(bool pressed)
    {
        int w = 360, h = 128;
        var cv = new Canvas(w, h);
        // Pressing moves the face down 8 px and shrinks the visible lip from 14 to 4 px.
        float top = pressed ? 14 : 6, lip = pressed ? 4 : 14;
        // The height is chosen so that the under-shape ends at h - 4 = 124 in both states: raised
        // 6 + 14 + 104, pressed 14 + 4 + 106. The button's foot therefore stays put when the
        // sprites are swapped.
        var body = RoundRect(4, top, w - 8, h - top - 8 - (lip - 4), 40);
        var under = RoundRect(4, top + lip, w - 8, h - top - 8 - (lip - 4), 40);
        var face = pressed ? Col.Hex("#e08a1a") : Col.Hex("#ffb030");
        cv.Fill(under, Col.Hex(pressed ? "#8a4a08" : "#a8560a"));
        cv.Fill(body, (x, y) => face.Lighten(0.3f * (1 - (y - top) / (h - top - lip))).Shade(-(y - top) / h * 0.2f));
        if (!pressed) cv.Fill(RoundRect(22, top + 6, w - 44, (h - top - lip) * 0.42f, 24), Col.White.WithA(0.35f));
        cv.Polyline([.. body, body[0]], 3, Col.Hex("#6a3404"));
        cv.Polyline([.. under, under[0]], 3, Col.Hex("#5a2c04"));
        return cv;
    }

    static Canvas Tab(bool selected)
    {
        int w = 207, h = 132;
        var cv = new Canvas(w, h);
        // The shape runs 40 px past its usual height, to y = 178, so its lower rounded corners
        // fall below the 132 px canvas and the tab meets the bottom edge squarely.
        var shape = RoundRect(3, 6, w - 6, h + 40, 30);
        var top = selected ? Col.Hex("#ffcc5a") : Col.Hex("#4a3a52");
        var bot = selected ? Col.Hex("#e0841a") : Col.Hex("#2a2030");
        cv.Fill(shape, (x, y) => top.Lerp(bot, y / (float)h));
        cv.Fill(RoundRect(14, 12, w - 28, 40, 20), Col.White.WithA(selected ? 0.35f : 0.08f));
        // Points below the canvas are dropped and the list is not closed, so no stroke runs along
        // the foot.
        cv.Polyline(shape.Where(p => p.Y < h).ToList(), 3, selected ? Col.Hex("#7a3a04") : Col.Hex("#140e18"));
        return cv;
    }

    static Canvas Badge()
    {
        var cv = new Canvas(64, 64);
        // A shadow 1 px lower goes first; the white disc then shows as a 5 px ring around the red
        // one of radius 23.
        cv.Circle(32, 33, 28, Col.Hex("#5a0a10", 0.5f));
        cv.Circle(32, 32, 28, Col.White);
        cv.Circle(32, 32, 23, (x, y) => Col.Hex("#ff4a4a").Lerp(Col.Hex("#c40e1e"), Smooth(10, 54, y)));
        cv.Ellipse(27, 22, 11, 6, (x, y) => Col.White.WithA(0.5f));
        return cv;
    }

    /// <summary>A light disc for the roulette's segments: the game tints it and fills it radially.</summary>
    static Canvas Wheel()
    {
        var cv = new Canvas(512, 512);
        // Radius 252 leaves a 4 px margin, and the lighter disc of 244 leaves 8 px of this one
        // showing as a rim.
        cv.Circle(256, 256, 252, Col.Hex("#d8d0c4"));
        cv.Circle(256, 256, 244, (x, y) => Col.White.Lerp(Col.Hex("#e6e0d6"), Smooth(0, 244, Vector2.Distance(V(x, y), V(256, 256)))));
        return cv;
    }

    /// <summary>The roulette's pointer: a gold wedge pointing down at the wheel.</summary>
    static Canvas Pointer()
    {
        var cv = new Canvas(96, 112);
        // The dark wedge is larger than the gold one on all sides, which makes it the outline.
        cv.Fill([V(6, 10), V(90, 10), V(48, 106)], Col.Hex("#5a3a0a"));
        cv.Fill([V(14, 16), V(82, 16), V(48, 94)], (x, y) => Col.Hex("#ffe27a").Lerp(Col.Hex("#d09a20"), Smooth(16, 94, y)));
        return cv;
    }

    /// <summary>Ribbon for the trance texts (the game writes the words over it, so its middle stays calm).</summary>
    static Canvas BannerTrance()
    {
        int w = 828, h = 240;
        var cv = new Canvas(w, h);
        cv.Glow(w / 2f, h / 2f, 420, Col.Hex("#ff6ad0", 0.45f), 1.5f);
        // The ribbon gets its own canvas so that the outline can be grown from its joined
        // silhouette without taking in the glow.
        var rib = new Canvas(w, h);
        var tailCol = Col.Hex("#9a0c6e");
        // The fifth point, at x = 64, cuts the notch of the swallowtail; the right tail mirrors
        // each x as w - x.
        rib.Fill([V(24, 76), V(136, 76), V(136, 192), V(24, 192), V(64, 134)], (x, y) => tailCol.Shade(-(y - 76) / 116f * 0.3f));
        rib.Fill([V(w - 24, 76), V(w - 136, 76), V(w - 136, 192), V(w - 24, 192), V(w - 64, 134)], (x, y) => tailCol.Shade(-(y - 76) / 116f * 0.3f));
        // Dark triangles join the band's lower edge at 172 to the tails' at 192 and read as the
        // folded back of the ribbon.
        rib.Fill([V(104, 172), V(136, 192), V(136, 172)], Col.Hex("#4a0434"));
        rib.Fill([V(w - 104, 172), V(w - 136, 192), V(w - 136, 172)], Col.Hex("#4a0434"));
        var band = new List<Vector2> { V(104, 44), V(w - 104, 44), V(w - 104, 172), V(104, 172) };
        rib.Fill(band, (x, y) => Col.Hex("#ff52c0").Lerp(Col.Hex("#b0107e"), (y - 44) / 128f));
        rib.Fill([V(104, 44), V(w - 104, 44), V(w - 104, 96), V(104, 96)], Col.White.WithA(0.18f));
        rib.Line(V(104, 54), V(w - 104, 54), 7, Col.Hex("#ffe27a"));
        rib.Line(V(104, 162), V(w - 104, 162), 7, Col.Hex("#ffc040"));
        rib.Line(V(104, 52), V(w - 104, 52), 2, Col.Hex("#fff8d0"));
        // The grown silhouette must go down before the ribbon; only its outer 4 px then remain
        // visible.
        cv.Draw(rib.Dilate(4, Col.Hex("#3a0228", 0.95f)));
        cv.Draw(rib);
        // sparkles sit on the ends and edges, away from the text in the middle
        foreach (var (x, y, r) in new[] { (118f, 46f, 22f), (w - 120f, 168f, 20f), (70f, 96f, 14f), (w - 74f, 90f, 16f), (250f, 176f, 12f), (w - 260f, 42f, 14f) })
            cv.Sparkle(x, y, r, Col.White.WithA(0.95f), 0.1f);
        return cv;
    }
}
