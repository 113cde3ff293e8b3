/*
 * Paints organic and unusual sprite forms in fixed pixel coordinates centred near (128, 128).
 * Forms that need relief are first drawn on a blank layer of the same size, given a bevel there
 * and then drawn onto cv, so the bevel works on that shape alone. The others paint straight onto
 * cv and compute their shading per pixel or per stroke. Order matters throughout: later strokes
 * cover earlier ones, and highlights come last. Where a seed is taken it drives the randomness, so
 * adding or reordering rng calls changes the look of existing sprites.
 */
using System.Numerics;
using static Koseki.ArtGen.Geo;

namespace Koseki.ArtGen;

/// <summary>Organic and odd forms: coral, amber, fibres, slices, glass, coins, rings, ice.</summary>
public static partial class Rounds
{
    /// <summary>Branching coral, thick at the root.</summary>
    public static void Coral(Canvas cv, Col baseCol, int seed)
    {
        var layer = new Canvas(cv.W, cv.H);
        var rng = new Rng(seed);
        // Draws one wavering stem and then two smaller ones growing from it, until depth reaches
        // 0. A start depth of 2 gives 1 + 2 + 4 = 7 stems, so the three calls below draw 21.
        void Branch(Vector2 p, float ang, float len, float w, int depth)
        {
            var pts = new List<Vector2> { p };
            var q = p;
            // The bend adds up over the five steps, and the child branches start from the final
            // angle, not the one passed in.
            for (int i = 0; i < 5; i++) { ang += rng.F(-0.2f, 0.2f); q += Polar(len / 5, ang); pts.Add(q); }
            for (int i = 1; i < pts.Count; i++)
            {
                // Tapers from 6/7 of w on the first segment to 2/7 on the last, so a 36 px stem
                // ends at about 10 px.
                float ww = w * (1 - i / 7f);
                layer.Line(pts[i - 1], pts[i], ww, baseCol.Shade(rng.F(-0.08f, 0.08f)));
            }
            // At w = 36 this circle has a radius of about 15 against a half width of 5 for the
            // last segment, which gives the stem a swollen tip.
            layer.Circle(q.X, q.Y, w * 0.42f, baseCol.Lighten(0.12f));
            if (depth > 0)
            {
                // The children leave at three fifths and four fifths of the stem, one to each
                // side. Their lower length and width factors keep the outer twigs finer than the
                // root.
                Branch(pts[3], ang - rng.F(0.4f, 0.7f), len * 0.68f, w * 0.7f, depth - 1);
                Branch(pts[4], ang + rng.F(0.4f, 0.7f), len * 0.62f, w * 0.68f, depth - 1);
            }
        }
        // An angle of -PI / 2 points up the canvas, as y grows downwards; the side stems lean
        // about 43 and 46 degrees from it.
        Branch(V(128, 236), -MathF.PI / 2, 104, 36, 2);
        Branch(V(118, 228), -MathF.PI / 2 - 0.75f, 84, 28, 2);
        Branch(V(140, 228), -MathF.PI / 2 + 0.8f, 84, 28, 2);
        Light.Bevel(layer, 8, 1.2f, 0.4f, 24);
        cv.Draw(layer);
    }

    /// <summary>Translucent drop of resin with bubbles (amber).</summary>
    public static void Amber(Canvas cv, Col body, int seed)
    {
        var layer = new Canvas(cv.W, cv.H);
        var outline = Blob(V(128, 136), 90, 86, seed, 0.1f, 90, 1.1f);
        layer.Fill(outline, (x, y) =>
        {
            // d is 0 at the centre and about 1 at the rim, using the same radii that were given to
            // Blob.
            float u = (x - 128) / 90f, v = (y - 136) / 86f, d = MathF.Sqrt(u * u + v * v);
            // glows from within: lighter core, deep rim
            var c = body.Lighten(0.35f * (1 - d)).Shade(-0.55f * d * d);
            return c.Lerp(body.Shade(-0.3f), Smooth(0.55f, 0.7f, Noise.Fbm(u * 3, v * 3, seed)) * 0.4f);
        });
        var rng = new Rng(seed);
        for (int i = 0; i < 5; i++)
        {
            float bx = 128 + rng.F(-50, 50), by = 136 + rng.F(-40, 50), br = rng.F(4, 9);
            layer.Circle(bx, by, br, body.Lighten(0.5f).WithA(0.6f), Blend.Inside);
            // The glint sits up and to the left of the bubble's centre, on the lit side: a 6 px
            // bubble gets a 2.1 px glint shifted by 1.8 px each way.
            layer.Circle(bx - br * 0.3f, by - br * 0.3f, br * 0.35f, Col.White.WithA(0.8f), Blend.Inside);
        }
        Light.Bevel(layer, 18, 0.8f, 0.9f, 40);
        cv.Draw(layer);
    }

    /// <summary>Tuft of fine fibres fanning from a root (asbestos, jamesonite).</summary>
    public static void Fibres(Canvas cv, Col baseCol, int seed, float curl = 0.15f, float width = 2.4f)
    {
        var rng = new Rng(seed);
        var root = V(84, 214);
        // Sorting by lum paints dark fibres first and light ones on top, which gives the tuft
        // depth. The values for all 110 are drawn before the loop takes its root jitter from the
        // same rng.
        var items = Enumerable.Range(0, 110).Select(_ => (t: rng.F(), lum: rng.F(-0.35f, 0.4f), w: rng.F(0.7f, 1.3f), len: rng.F(150, 196), bend: rng.F(-curl, curl))).OrderBy(i => i.lum).ToList();
        foreach (var (t, lum, w, len, bend) in items)
        {
            // t spreads the fibres from about 10 degrees left of upright (t = 0) to about 29
            // degrees above the horizontal on the right (t = 1).
            float ang = -1.75f + t * 1.25f;
            var p = root + V(rng.F(-14, 14), rng.F(-4, 4));
            var pts = new List<Vector2>();
            // Each step turns by the same small amount, so a fibre curves evenly. At the default
            // curl the turn is at most 0.018 rad a step, or about 0.25 rad over the 14 segments.
            for (int k = 0; k <= 14; k++) { pts.Add(p); ang += bend * 0.12f; p += Polar(len / 14, ang); }
            // the lit side of the tuft is the one turned to the top-left
            cv.Polyline(pts, width * w, baseCol.Shade(lum + (0.5f - t) * 0.3f));
        }
        // Drawn last to hide the scattered fibre starts, which lie up to 14 px sideways and 4 px
        // up or down from root, all within this ellipse.
        cv.Ellipse(root.X, root.Y - 4, 22, 12, (x, y) => baseCol.Shade(-0.55f));
    }

    /// <summary>A polished slice showing colour zones from rim to core (watermelon tourmaline).</summary>
    public static void Slice(Canvas cv, Col[] zones, int seed)
    {
        var layer = new Canvas(cv.W, cv.H);
        var outline = Gems.OutlineOf(Outline.Trillion, V(128, 126), 100);
        var ctr = Centroid(outline);
        layer.Fill(outline, (x, y) =>
        {
            float a = MathF.Atan2(y - ctr.Y, x - ctr.X);
            // Dividing by the outline's distance in the same direction makes d run from 0 at the
            // centre to 1 at the edge, so the colour zones follow the outline and do not form
            // circles.
            float rr = RayHit(outline, ctr, a);
            float d = Vector2.Distance(V(x, y), ctr) / Math.Max(1, rr);
            float z = d * zones.Length;
            // The cap is needed at and just beyond the edge, where d reaches 1 or more and would
            // index past the array.
            int i = Math.Min(zones.Length - 1, (int)z);
            // zones runs from rim to core. With three zones, d = 0.2 gives i = 0 and picks
            // zones[2], while d = 0.9 gives i = 2 and picks zones[0]. At least one zone is
            // required.
            var c = zones[zones.Length - 1 - i];
            return c.Shade((Noise.Fbm(x / 14f, y / 14f, seed) - 0.5f) * 0.25f);
        });
        Light.Bevel(layer, 6, 1f, 0.7f, 30);
        cv.Draw(layer);
        cv.Ellipse(96, 92, 30, 12, (x, y) => Col.White.WithA(0.35f));
    }

    /// <summary>Sealed glass ampoule holding a liquid metal (caesium).</summary>
    public static void Ampoule(Canvas cv, Col liquid)
    {
        float ang = 0.35f;
        // Parts are laid out upright and then turned by ang, about 20 degrees, around the shared
        // pivot (128, 150). A new part needs the same transform or it will not line up.
        var body = Geo.RoundRect(90, 62, 76, 186, 38).Select(p => Rotate(p - V(128, 150), ang) + V(128, 150)).ToList();
        var neck = new List<Vector2> { V(118, 64), V(138, 64), V(134, 14), V(122, 14) }.Select(p => Rotate(p - V(128, 150), ang) + V(128, 150)).ToList();
        var glass = new Col(0.82f, 0.9f, 0.96f, 0.45f);
        cv.Fill(neck, glass);
        cv.Fill(body, glass);
        // Inset from the body by 7 px at the sides and 8 px at the bottom, so a wall of glass
        // stays visible around the liquid.
        var liq = Geo.RoundRect(97, 140, 62, 100, 31).Select(p => Rotate(p - V(128, 150), ang) + V(128, 150)).ToList();
        cv.Fill(liq, (x, y) => liquid.Shade(Math.Clamp(Vector2.Dot(V(x - 128, y - 180), LightDir) / 50f * 0.5f, -0.6f, 0.6f)));
        // Before the turn these two ends are (97, 140) and (159, 140), the top corners of the
        // liquid's box, so a change to that box must be repeated here.
        var surfL = Rotate(V(-31, 0), ang) + Rotate(V(0, -10), ang) + V(128, 150);
        var surfR = Rotate(V(31, 0), ang) + Rotate(V(0, -10), ang) + V(128, 150);
        cv.Line(surfL, surfR, 4, liquid.Lighten(0.5f));
        var hl0 = Rotate(V(-24, -60), ang) + V(128, 150); var hl1 = Rotate(V(-24, 60), ang) + V(128, 150);
        cv.Line(hl0, hl1, 9, Col.White.WithA(0.55f));
        // The first point is added again because Polyline does not close its path.
        cv.Polyline([.. body, body[0]], 2.5f, new Col(0.55f, 0.65f, 0.75f, 0.8f));
        cv.Polyline([.. neck], 2f, new Col(0.55f, 0.65f, 0.75f, 0.8f));
        cv.Sparkle(100, 96, 18, Col.White);
    }

    /// <summary>Conchoidal glass shard (obsidian): sharp outline, curved highlights.</summary>
    public static void Shard(Canvas cv, Col body, int seed)
    {
        var layer = new Canvas(cv.W, cv.H);
        var pts = new List<Vector2> { V(50, 74), V(112, 30), V(168, 36), V(230, 96), V(214, 170), V(182, 214), V(104, 232), V(44, 186), V(28, 128) };
        layer.Fill(pts, (x, y) => body.Shade((Noise.Fbm(x / 40f, y / 40f, seed) - 0.5f) * 0.3f));
        Light.Bevel(layer, 10, 1.3f, 1.2f, 18);
        cv.Draw(layer);
        // shell-like ripples of the fracture
        for (int i = 0; i < 4; i++)
        {
            var arc = new List<Vector2>();
            // Each ripple spans 1.8 rad around (150, 150), with radii of 40, 62, 84 and 106. They
            // go onto cv after the layer, so the bevel does not touch them.
            for (int k = 0; k <= 20; k++) { float a = -2.6f + k * 0.09f; arc.Add(V(150, 150) + Polar(40 + i * 22, a)); }
            cv.Polyline(arc, 3.5f - i * 0.5f, Col.White.WithA(0.28f - i * 0.05f));
        }
        cv.Fill([V(56, 78), V(112, 38), V(100, 62), V(62, 96)], Col.White.WithA(0.4f));
    }

    /// <summary>Coin-like disc with a raised rim; spangle shows crystal grains (zinc).</summary>
    public static void Disc(Canvas cv, Col metal, int seed, bool spangle)
    {
        float cx = 128, cy = 124, rx = 100, ry = 88;
        // A dark copy 14 px lower is painted first; the face covers all but its lower edge, which
        // reads as the thickness of the disc.
        cv.Ellipse(cx, cy + 14, rx, ry, (x, y) => metal.Shade(-0.5f));
        cv.Ellipse(cx, cy, rx, ry, (x, y) =>
        {
            float u = (x - cx) / rx, v = (y - cy) / ry;
            // Flooring gives each grain one flat brightness, and the noise added before it bends
            // the grain borders so that they do not form a square grid. Subtracting 0.5 lets
            // grains go darker as well as lighter.
            float g = spangle ? (Noise.Cell((int)MathF.Floor(u * 4 + Noise.Value(u * 3, v * 3, seed) * 1.5f), (int)MathF.Floor(v * 4 + Noise.Value(u * 3 + 5, v * 3, seed) * 1.5f), seed) - 0.5f) * 0.7f : 0;
            return metal.Shade(Math.Clamp(0.15f + Vector2.Dot(V(u, v), LightDir) * 0.35f + g, -0.9f, 0.9f));
        });
        if (!spangle)
        {
            // The light term is negative here, so this ellipse is shaded opposite to the face. The
            // next one covers all but a thin band between 0.74 and 0.8 of the radius, which reads
            // as the inner slope of the rim.
            cv.Ellipse(cx, cy, rx * 0.8f, ry * 0.8f, (x, y) => metal.Shade(-0.15f + Vector2.Dot(V((x - cx) / rx, (y - cy) / ry), LightDir) * -0.3f));
            cv.Ellipse(cx, cy, rx * 0.74f, ry * 0.74f, (x, y) => metal.Shade(0.1f + Vector2.Dot(V((x - cx) / rx, (y - cy) / ry), LightDir) * 0.35f));
            cv.Ellipse(cx, cy, rx * 0.22f, ry * 0.22f, (x, y) => metal.Shade(-0.55f));
        }
        cv.Sparkle(cx - 50, cy - 42, 24, Col.White.WithA(0.9f));
    }

    /// <summary>A bangle: a torus tilted towards the viewer (jade).</summary>
    public static void Ring(Canvas cv, Surface surf, float tilt = 0.62f)
    {
        float cx = 128, cy = 130, R = 76, r = 24;
        int x0 = 0, x1 = cv.W - 1;
        for (int y = 0; y < cv.H; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Dividing by tilt stretches the flattened ring back into a circle, so the rest
                // can work with plain radii.
                float px = (x + 0.5f - cx), py = (y + 0.5f - cy) / tilt;
                float d = MathF.Sqrt(px * px + py * py);
                // Position across the tube: -1 at the inner edge (d = 52), 0 on the centre line
                // (76) and 1 at the outer edge (100).
                float s = (d - R) / r;
                // Turns the remaining distance to the tube's edge into rough pixels, so coverage
                // fades only close to the edge. With the default tilt it reaches 1 once 1 - |s| is
                // about 0.075.
                float cov = Math.Clamp((1 - MathF.Abs(s)) * r * tilt * 0.9f, 0, 1);
                if (cov <= 0) continue;
                // only the near half of the tube shows in front of the far half: approximate with full band
                var dir = d > 0 ? V(px / d, py / d) : V(0, 0);
                // Height of a round cross-section above its centre plane: s = 0.6 gives 0.8.
                float nz = MathF.Sqrt(Math.Max(0, 1 - s * s));
                var n = Vector3.Normalize(new Vector3(dir.X * s, dir.Y * s * tilt, nz));
                float diff = Vector3.Dot(n, Vector3.Normalize(new(-1, -1.15f, 1.1f)));
                // Highlight from the half vector between the light and a viewer straight ahead;
                // 1.8 brings the light vector close to unit length before the two are added.
                float gloss = MathF.Pow(Math.Max(0, Vector3.Dot(n, Vector3.Normalize(new Vector3(-1, -1.15f, 1.1f) / 1.8f + new Vector3(0, 0, 1)))), 40);
                var c = surf(px / (R + r), py / (R + r)).Shade(Math.Clamp((diff - 0.35f) * 0.9f, -0.7f, 0.6f));
                cv.Put(x, y, new Col(c.R + gloss * 0.8f, c.G + gloss * 0.8f, c.B + gloss * 0.8f), cov);
            }
    }

    /// <summary>Six-armed ice crystal with side branches.</summary>
    public static void Snowflake(Canvas cv, Col ice)
    {
        var c = V(128, 128);
        var dark = ice.Shade(-0.35f);
        // The whole dark, wide shape is finished before the light, narrow one goes on top. That
        // leaves a 3.5 px dark border along the arms and no dark lines across the joints.
        for (int pass = 0; pass < 2; pass++)
        {
            var col = pass == 0 ? dark : ice.Lighten(0.25f);
            float w = pass == 0 ? 16 : 9;
            for (int i = 0; i < 6; i++)
            {
                float a = -MathF.PI / 2 + i * MathF.PI / 3;
                cv.Line(c, c + Polar(104, a), w, col);
                for (int k = 1; k <= 2; k++)
                {
                    // Twig pairs start 44 and 80 px out along the 104 px arm and are 24 and 18 px
                    // long, so they shorten towards the tip.
                    var b = c + Polar(36 * k + 8, a);
                    cv.Line(b, b + Polar(30 - k * 6, a - 0.8f), w * 0.8f, col);
                    cv.Line(b, b + Polar(30 - k * 6, a + 0.8f), w * 0.8f, col);
                }
            }
            cv.Fill(Regular(c, pass == 0 ? 34 : 27, 6, -MathF.PI / 2), col);
        }
        cv.Fill(Regular(c, 18, 6, -MathF.PI / 2), Col.White.WithA(0.6f));
        cv.Sparkle(92, 70, 26, Col.White);
    }
}
