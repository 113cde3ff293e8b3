/*
 * Draws faceted crystals as flat polygons, each filled with a base colour that Col.Shade lightens
 * or darkens by a brightness per face. Cluster is built on Prism, calling it once per crystal and
 * then covering the feet with a rock if asked; the other forms stand alone. Nothing tests depth,
 * so the order of fills decides what hides what, and edge lines and sparkles follow the faces they
 * lie on. Positions are fixed pixels around x = 128, except in Prism, which takes its foot from
 * the caller.
 */
using System.Numerics;
using static Koseki.ArtGen.Geo;

namespace Koseki.ArtGen;

/// <summary>Raw crystal forms: prisms with pointed terminations, clusters, blades, cubes, octahedra.</summary>
public static class Crystals
{
    /// <summary>One hexagonal prism standing on foot, leaning by angle (0 = straight up); colour along its length 0 foot .. 1 tip.</summary>
    public static void Prism(Canvas cv, Vector2 foot, float angle, float length, float w, Func<float, Col> colAt, float bias = 0, float tipK = 1.3f, bool flatTop = false)
    {
        // Local y is 0 at the foot and negative upwards, so this is the shoulder where the point
        // begins: length 214, w 40 and tipK 1.3 give -214 + 52 = -162.
        float yb = -length + w * tipK;
        if (flatTop) yb = -length;
        // e is half the width of the front face and d how far its edge drops below the side
        // corners, as if seen slightly from above.
        float e = 0.35f * w, d = 0.22f * w;
        var T = V(0, -length);
        Vector2 P(float x, float y) => foot + Rotate(V(x, y), angle);
        // The clamp matters at the front edge of the foot, where y = d is below 0 height and would
        // give a negative position.
        Col Cf(float y) => colAt(Math.Clamp(-y / length, 0, 1));
        void Face(Vector2[] pts, float normalAngleLocal, float lum)
        {
            var world = pts.Select(p => P(p.X, p.Y)).ToList();
            // Adding the lean turns the face normal with the crystal, so its brightness follows
            // its real direction on the canvas.
            float a = normalAngleLocal + angle;
            float l = lum + 0.42f * Facing(a) + bias;
            cv.Fill(world, (x, y) =>
            {
                // a little gradient along the prism keeps long faces from looking flat
                var loc = Rotate(V(x, y) - foot, -angle);
                // Rotating back to local space makes the gradient follow the prism's own axis,
                // from -0.125 at the foot to +0.125 at the tip.
                return Cf(loc.Y).Shade(Math.Clamp(l + (-loc.Y / length - 0.5f) * 0.25f, -0.85f, 0.85f));
            });
        }
        float up = -MathF.PI / 2;
        Face([V(-w, 0), V(-e, d), V(-e, yb + d), V(-w, yb)], MathF.PI, 0.0f);
        Face([V(-e, d), V(e, d), V(e, yb + d), V(-e, yb + d)], up, -0.05f);
        Face([V(e, d), V(w, 0), V(w, yb), V(e, yb + d)], 0, -0.15f);
        if (flatTop)
        {
            Face([V(-w, yb), V(-e, yb + d), V(e, yb + d), V(w, yb), V(e, yb - d), V(-e, yb - d)], up, 0.35f);
        }
        else
        {
            Face([V(-w, yb), V(-e, yb + d), T], MathF.PI * 0.85f, 0.25f);
            Face([V(-e, yb + d), V(e, yb + d), T], up, 0.3f);
            Face([V(e, yb + d), V(w, yb), T], -MathF.PI * 0.15f, 0.05f);
        }
        // bright edge where the lit face meets the front
        cv.Line(P(-e, d - 2), P(-e, yb + d), Math.Max(1.2f, w * 0.08f), Col.White.WithA(0.35f));
    }

    /// <summary>
    /// Spread is the lean in radians of the outermost crystals, widths are half-widths, and Base
    /// both adds the rock and raises the feet.
    /// </summary>
    public record ClusterSpec(int Count, float Spread, float MinLen, float MaxLen, float MinW, float MaxW, bool Base = true, float TipK = 1.3f);

    /// <summary>Crystals fanning out of a shared root, longest in the middle, optionally on a rock.</summary>
    public static void Cluster(Canvas cv, Func<float, Col> colAt, int seed, ClusterSpec s, Col? rock = null)
    {
        var rng = new Rng(seed);
        var items = new List<(Vector2 foot, float ang, float len, float w, float depth)>();
        for (int i = 0; i < s.Count; i++)
        {
            // Spreads crystals evenly over -1..1; a single one is placed at 0, which also avoids
            // dividing by Count - 1 = 0.
            float u = s.Count == 1 ? 0 : i / (float)(s.Count - 1) * 2 - 1;
            float ang = u * s.Spread + rng.F(-0.12f, 0.12f);
            float len = s.MaxLen - (s.MaxLen - s.MinLen) * MathF.Abs(u) * rng.F(0.7f, 1.1f);
            float w = rng.F(s.MinW, s.MaxW) * (1 - 0.3f * MathF.Abs(u));
            var foot = V(128 + u * 46 + rng.F(-8, 8), (s.Base ? 196 : 214) + MathF.Abs(u) * 8 + rng.F(-4, 4));
            items.Add((foot, ang, len, w, rng.F()));
        }
        // back crystals first: the extremes and the odd ones recede
        var order = items.OrderBy(it => -MathF.Abs(it.ang) - it.depth * 0.3f).ToList();
        // Crystals with depth above 0.6 go first, smaller and darker, so they read as background.
        // Both passes follow the sorted order, which leaves the more upright crystals on top.
        foreach (var it in order.Where(it => it.depth > 0.6f))
            Prism(cv, it.foot, it.ang, it.len * 0.85f, it.w * 0.8f, v => colAt(v).Shade(-0.25f), -0.05f, s.TipK);
        foreach (var it in order.Where(it => it.depth <= 0.6f))
            Prism(cv, it.foot, it.ang, it.len, it.w, colAt, 0, s.TipK);
        if (s.Base)
        {
            // The rock gets its own layer so the bevel works on its outline alone. Drawing it
            // after the crystals hides their feet.
            var layer = new Canvas(cv.W, cv.H);
            var rc = rock ?? Col.Hex("#6b6158");
            layer.Fill(Rock(V(128, 208), 86, 36, seed + 7, 11, 0.2f), (x, y) => rc.Shade((Noise.Fbm(x / 9f, y / 9f, seed) - 0.5f) * 0.5f));
            Light.Bevel(layer, 12, 1.2f, 0.1f);
            cv.Draw(layer);
        }
    }

    /// <summary>Cube seen from a corner: lit top, mid left, dark right face.</summary>
    public static void Cube(Canvas cv, Col baseCol, int seed, string finish = "plain", float size = 84)
    {
        // k is close to cos 30 degrees, giving an isometric view. The three faces share the corner
        // (cx, cy); with size 84 the cube runs from y = 56 to y = 224.
        float s = size, cx = 128, cy = 140, k = 0.87f;
        var top = new List<Vector2> { V(cx, cy - s), V(cx + s * k, cy - s / 2), V(cx, cy), V(cx - s * k, cy - s / 2) };
        var left = new List<Vector2> { V(cx - s * k, cy - s / 2), V(cx, cy), V(cx, cy + s), V(cx - s * k, cy + s / 2) };
        var right = new List<Vector2> { V(cx, cy), V(cx + s * k, cy - s / 2), V(cx + s * k, cy + s / 2), V(cx, cy + s) };
        void F(List<Vector2> pts, float lum, int face)
        {
            cv.Fill(pts, (x, y) =>
            {
                float g = (Noise.Fbm(x / 30f, y / 30f, seed + face) - 0.5f) * 0.2f;
                // On the side faces the stripes run parallel to the upper edge, whose slope is 0.5
                // / 0.87, or about 0.58, down on the left face and up on the right.
                float stripe = finish == "striated" ? (MathF.Sin((face == 0 ? x * 0.5f + y : face == 1 ? y - x * 0.58f : y + x * 0.58f) * 0.45f) * 0.08f) : 0;
                float grad = Vector2.Dot(V(x - cx, y - cy), LightDir) / s * 0.18f;
                return baseCol.Shade(Math.Clamp(lum + g + stripe + grad, -0.9f, 0.9f));
            });
        }
        F(top, 0.42f, 0); F(left, 0.02f, 1); F(right, -0.42f, 2);
        if (finish == "glassy")
        {
            // the hidden back edges show through a translucent cube
            cv.Line(V(cx - s * k, cy - s / 2 + s * 0.02f), V(cx - s * k * 0.2f, cy + s * 0.4f), 2, Col.White.WithA(0.25f));
            cv.Line(V(cx + s * k * 0.1f, cy + s * 0.45f), V(cx + s * k, cy + s * 0.1f), 2, Col.White.WithA(0.18f));
        }
        cv.Line(V(cx - s * k, cy - s / 2), V(cx, cy), 2.5f, Col.White.WithA(0.45f));
        cv.Line(V(cx, cy), V(cx + s * k, cy - s / 2), 2, Col.White.WithA(0.3f));
        cv.Line(V(cx, cy), V(cx, cy + s), 2, Col.White.WithA(0.2f));
        if (finish != "matte") cv.Sparkle(cx - s * 0.25f, cy - s * 0.62f, 26, Col.White.WithA(0.9f), 0.2f);
    }

    /// <summary>Octahedron with its front edge towards the viewer; colour runs top to bottom.</summary>
    public static void Octahedron(Canvas cv, Func<float, Col> colAt, int seed, bool metallic = false)
    {
        var top = V(132, 26); var bot = V(124, 234);
        var e0 = V(34, 120); var e1 = V(112, 160); var e2 = V(222, 128);
        void F(Vector2[] p, float lum)
        {
            cv.Fill(p, (x, y) =>
            {
                // 208 is the height from top to bottom vertex (234 - 26), so y = 130 gives 0.5.
                float v = (y - 26) / 208f;
                float grad = Vector2.Dot(V(x - 128, y - 128), LightDir) / 110f * (metallic ? 0.45f : 0.2f);
                return colAt(v).Shade(Math.Clamp(lum + grad, -0.9f, 0.9f));
            });
        }
        F([top, e0, e1], 0.5f); F([top, e1, e2], 0.02f); F([bot, e0, e1], -0.15f); F([bot, e1, e2], -0.55f);
        cv.Line(top, e1, 2.5f, Col.White.WithA(0.45f));
        cv.Line(e0, e1, 2, Col.White.WithA(0.3f));
        cv.Line(top, e0, 2, Col.White.WithA(0.25f));
        cv.Sparkle(96, 86, 28, Col.White.WithA(0.9f), 0.2f);
    }

    /// <summary>Stepped hopper crystal, each terrace in a different temper colour.</summary>
    public static void Hopper(Canvas cv, Func<int, Col> levelCol, int levels = 6)
    {
        float cx = 128, baseY = 172, s0 = 100;
        for (int k = 0; k < levels; k++)
        {
            // Each terrace rises by its wall height of 15, so its walls end at the level below,
            // and later ones cover earlier ones. Width shrinks by 15 per step: k = 5 gives 25, and
            // k has to stay below 7 for a positive width.
            float s = s0 * (1 - k * 0.15f), cy = baseY - k * 15, hgt = 15, kx = 1f, ky = 0.5f;
            var c = levelCol(k);
            var l = V(cx - s * kx, cy); var f = V(cx, cy + s * ky); var r = V(cx + s * kx, cy); var b = V(cx, cy - s * ky);
            cv.Fill([l, f, f + V(0, hgt), l + V(0, hgt)], c.Shade(-0.05f));
            cv.Fill([f, r, r + V(0, hgt), f + V(0, hgt)], c.Shade(-0.45f));
            cv.Fill([l, f, r, b], (x, y) => c.Shade(0.25f + Vector2.Dot(V(x - cx, y - cy), LightDir) / s * 0.3f));
            // the hollow in each terrace
            float si = s * 0.72f;
            cv.Fill([V(cx - si, cy), V(cx, cy + si * ky), V(cx + si, cy), V(cx, cy - si * ky)], c.Shade(-0.3f));
            cv.Line(l, b, 2, Col.White.WithA(0.35f));
        }
    }

    /// <summary>Stack of thin hexagonal sheets (mica books, graphite flakes).</summary>
    public static void Plates(Canvas cv, Col baseCol, int seed, int count = 6, float sheen = 0.5f)
    {
        var rng = new Rng(seed);
        float cx = 128, cy = 168, r = 92;
        for (int k = 0; k < count; k++)
        {
            var c = V(cx + rng.F(-6, 6), cy - k * 12);
            // The hexagon is built around the origin so that flattening y to 0.45 happens about
            // its own centre, before it is moved to c.
            var hex = Regular(V(0, 0), r * (1 - k * 0.035f), 6, rng.F(-0.1f, 0.1f)).Select(p => c + new Vector2(p.X, p.Y * 0.45f)).ToList();
            // A darker copy 10 pixels lower is filled first; the part left showing under the sheet
            // reads as its thickness.
            var sideTop = hex.Select(p => p + V(0, 10)).ToList();
            cv.Fill(sideTop, baseCol.Shade(-0.5f));
            cv.Fill(hex, (x, y) =>
            {
                float u = Vector2.Dot(V(x - c.X, (y - c.Y) * 2), LightDir) / r;
                // A diagonal streak of light, strongest where the weighted offset equals 10 and
                // down to about 37 percent of sheen 22 units away.
                float band = MathF.Exp(-MathF.Pow((x - c.X + (y - c.Y) * 1.5f - 10) / 22f, 2)) * sheen;
                return baseCol.Shade(Math.Clamp(0.1f + u * 0.35f + band + (Noise.Fbm(x / 8f, y / 4f, seed + k) - 0.5f) * 0.25f, -0.9f, 0.9f));
            });
            // The first corner is repeated to close the outline.
            cv.Polyline([.. hex, hex[0]], 1.5f, baseCol.Shade(-0.6f).WithA(0.6f));
        }
    }
}
