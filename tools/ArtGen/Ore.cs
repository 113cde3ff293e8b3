/*
 * Builds rock sprites in layers. RockLayer paints and bevels a body from an outline, and its
 * result is the canvas that Veins, Nodule and Window then draw on in place. Those three prepare
 * their material on a separate canvas of the same size, so that Light.Bevel shades only the new
 * shape and not the rock beneath. Sprouts places crystals directly on whatever canvas it is given.
 */
using System.Numerics;
using static Koseki.ArtGen.Geo;

namespace Koseki.ArtGen;

/// <summary>Rock bodies and what grows in them: veins, embedded crystals, polished faces.</summary>
public static class Ore
{
    public static List<Vector2> RockOutline(Vector2 c, float rx, float ry, int seed) => Rock(c, rx, ry, seed, 11, 0.14f);

    /// <summary>A lit rock with grain and cracks; returns its own layer so callers can clip to it.</summary>
    public static Canvas RockLayer(int w, int h, List<Vector2> outline, Col rock, int seed, float crack = 0.5f)
    {
        var layer = new Canvas(w, h);
        layer.Fill(outline, (x, y) =>
        {
            float n = Noise.Fbm(x / 18f, y / 18f, seed, 5);
            float fine = Noise.Value(x / 3f, y / 3f, seed + 3);
            // Distance of the noise from its middle value. It is near zero only along thin winding
            // contours, and the next line turns those below 0.03 into dark cracks.
            float ridge = MathF.Abs(Noise.Fbm(x / 40f, y / 40f, seed + 8, 4) - 0.5f);
            float cr = (1 - Smooth(0.0f, 0.03f, ridge)) * crack;
            return rock.Shade((n - 0.5f) * 0.7f + (fine - 0.5f) * 0.12f - cr * 0.6f);
        });
        // broad facets: the rock is chipped into planes lit from the top-left
        var rng = new Rng(seed);
        var ctr = Centroid(outline);
        // Takes every second outline point, so each plane spans two edges and reaches part of the
        // way to the centre. An outline of 11 points gives six planes, the last running from point
        // 10 round to point 1.
        for (int i = 0; i < outline.Count; i += 2)
        {
            var a = outline[i]; var b = outline[(i + 2) % outline.Count];
            var tri = new List<Vector2> { a, b, ctr + ((a + b) / 2 - ctr) * rng.F(0.35f, 0.6f) };
            var m = Centroid(tri) - ctr;
            float lum = 0.3f * Facing(MathF.Atan2(m.Y, m.X));
            // Planes turned towards the light get a white veil and the others a black one, with an
            // alpha of at most 0.3 * 0.55 = 0.165, so the grain shows through.
            layer.Fill(tri, (lum > 0 ? Col.White : Col.Black).WithA(MathF.Abs(lum) * 0.55f), Blend.Inside);
        }
        // Three passes from wide to narrow: the first rounds the whole body, the later ones
        // sharpen the rim. Bevel leaves alpha unchanged, so each pass works from the same
        // silhouette.
        Light.Bevel(layer, 24, 1.0f, 0.08f, 12);
        Light.Bevel(layer, 6, 0.5f, 0.06f, 12);
        Light.Bevel(layer, 3, 0.5f, 0.05f, 12);
        return layer;
    }

    /// <summary>Wandering veins clipped to the rock, optionally shiny metal.</summary>
    public static void Veins(Canvas rockLayer, Col vein, int seed, int count, float width, bool metal, Func<float, Col>? hueAlong = null)
    {
        var rng = new Rng(seed);
        var v = new Canvas(rockLayer.W, rockLayer.H);
        var bounds = Bounds(rockLayer);
        for (int i = 0; i < count; i++)
        {
            var mid = V((bounds.X + bounds.Z) / 2, (bounds.Y + bounds.W) / 2);
            // The square root spreads starting points evenly over the area; without it they would
            // crowd in the middle.
            float ra = rng.F() * MathF.Tau, rr = MathF.Sqrt(rng.F());
            var p = mid + V(MathF.Cos(ra) * rr * (bounds.Z - bounds.X) * 0.45f, MathF.Sin(ra) * rr * (bounds.W - bounds.Y) * 0.45f);
            float ang = rng.F() * MathF.Tau;
            var pts = new List<Vector2> { p };
            for (int k = 0; k < 9; k++) { ang += rng.F(-0.6f, 0.6f); p += Polar(rng.F(10, 18), ang); pts.Add(p); }
            for (int k = 1; k < pts.Count; k++)
            {
                // The argument climbs through all veins in turn and ends at 1. With three veins it
                // starts at 1 / 27, and the second begins at 10 / 27.
                var c = hueAlong?.Invoke((i * 9 + k) / (count * 9f)) ?? vein;
                // The taper leaves a quarter of the width at the ninth and last segment, before
                // the random factor.
                v.Line(pts[k - 1], pts[k], width * (1 - k / 12f) * rng.F(0.7f, 1.2f), c);
            }
            if (metal && i % 3 == 0) v.Fill(Rock(pts[4], width * 1.6f, width * 1.2f, seed + i, 7, 0.3f), vein);
        }
        // Must come before the clipping below, or the bevel would also shade the cut ends along
        // the rock's edge.
        if (metal) Light.Bevel(v, 3, 1.4f, 1f, 10);
        // keep only what lies on the rock
        for (int i = 0; i < v.W * v.H; i++)
        {
            // Index 3 of each pixel's four floats is alpha. Scaling all four by the rock's alpha
            // removes veins outside it and fades them along its soft rim.
            float a = rockLayer.P[i * 4 + 3];
            for (int k = 0; k < 4; k++) v.P[i * 4 + k] *= a;
        }
        rockLayer.Draw(v);
    }

    /// <summary>
    /// Returns left, top, right and bottom in X, Y, Z and W, pulled in by 10 pixels on each side.
    /// If no pixel has alpha above 0.5, or the shape is narrower than 20 pixels, left ends up
    /// greater than right.
    /// </summary>
    public static Vector4 Bounds(Canvas cv)
    {
        int x0 = cv.W, y0 = cv.H, x1 = 0, y1 = 0;
        for (int y = 0; y < cv.H; y++)
            for (int x = 0; x < cv.W; x++)
                if (cv.P[(y * cv.W + x) * 4 + 3] > 0.5f) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        return new(x0 + 10, y0 + 10, x1 - 10, y1 - 10);
    }

    /// <summary>Small crystals breaking out of the top of a rock.</summary>
    public static void Sprouts(Canvas cv, Func<float, Col> colAt, int seed, int count, Vector2 root, float spread, float len, float w, float tipK = 1.3f)
    {
        var rng = new Rng(seed);
        for (int i = 0; i < count; i++)
        {
            // Spreads u evenly from -1 to 1, so three crystals get -1, 0 and 1. A single crystal
            // is handled apart because the division would be 0 / 0.
            float u = count == 1 ? 0 : i / (float)(count - 1) * 2 - 1;
            // The outer feet sit up to 10 pixels lower, following a rounded top, and the outer
            // crystals are shortened to 65% of len before jitter.
            var foot = root + V(u * spread + rng.F(-6, 6), MathF.Abs(u) * 10 + rng.F(-3, 3));
            Crystals.Prism(cv, foot, u * 0.6f + rng.F(-0.1f, 0.1f), len * (1 - 0.35f * MathF.Abs(u)) * rng.F(0.85f, 1.1f), w * rng.F(0.8f, 1.1f), colAt, 0, tipK);
        }
    }

    /// <summary>A polished rounded lump of the material sitting in the rock.</summary>
    public static void Nodule(Canvas rockLayer, Surface surf, Vector2 c, float rx, float ry, int seed)
    {
        var f = new Canvas(rockLayer.W, rockLayer.H);
        // Dividing by the radii passes the surface coordinates of about -1 to 1, so its pattern
        // scales with the lump.
        f.Fill(Blob(c, rx, ry, seed + 1, 0.1f, 72, 1.2f), (x, y) => surf((x - c.X) / rx, (y - c.Y) / ry));
        Light.Bevel(f, 16, 1.1f, 0.8f, 30);
        // The enlarged dark copy goes down first; the nodule then covers its middle and leaves a
        // 3-pixel rim.
        rockLayer.Draw(f.Dilate(3, Col.Hex("#2a2420", 0.8f)));
        rockLayer.Draw(f);
    }

    /// <summary>A flat polished window cut into the rock, showing the material inside.</summary>
    public static void Window(Canvas rockLayer, List<Vector2> face, Surface surf, Vector2 c, float r)
    {
        var f = new Canvas(rockLayer.W, rockLayer.H);
        f.Fill(face, (x, y) =>
        {
            // The point c and radius r only map pixels to surface coordinates; face alone decides
            // the window's shape.
            float u = (x - c.X) / r, v = (y - c.Y) / r;
            return surf(u, v).Shade(Vector2.Dot(V(u, v), LightDir) * 0.3f);
        });
        Light.Bevel(f, 4, 0.8f, 0.8f, 30);
        rockLayer.Draw(f);
        // The highlight follows the first edge, so the order of points in face decides which side
        // gleams, and at least two points are needed.
        rockLayer.Line(face[0], face[1], 2.5f, Col.White.WithA(0.5f));
    }
}
