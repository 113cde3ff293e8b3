/*
 * Builds closed outlines as point lists and supplies the vector, easing and light-direction
 * helpers that the drawing code shares. The outline builders do not repeat the first point at the
 * end, so a consumer must join the last point to the first, as RayHit does. Blob and Rock take
 * their irregularity from a seed, so equal arguments give equal shapes.
 */
using System.Numerics;

namespace Koseki.ArtGen;

/// <summary>Outline builders and small vector helpers; angles in radians, y grows downward.</summary>
public static class Geo
{
    /// <summary>Direction the light comes from (top-left), as a unit vector on screen.</summary>
    public static readonly Vector2 LightDir = Vector2.Normalize(new(-1f, -1.15f));
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// LightDir. The value is about -2.29 radians.
    /// </summary>
    public static readonly float LightAngle = MathF.Atan2(LightDir.Y, LightDir.X);

    public static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Angle 0 points right and, because y grows downward, PI / 2 points down; a growing angle
    /// therefore runs clockwise on screen.
    /// </summary>
    public static Vector2 Polar(float r, float a) => new(MathF.Cos(a) * r, MathF.Sin(a) * r);

    public static List<Vector2> Regular(Vector2 c, float r, int n, float rot = 0) =>
        Enumerable.Range(0, n).Select(i => c + Polar(r, rot + i * MathF.Tau / n)).ToList();

    public static List<Vector2> EllipsePts(Vector2 c, float rx, float ry, int n = 96, float rot = 0)
    {
        var l = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            var p = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            l.Add(c + Rotate(p, rot));
        }
        return l;
    }

    public static List<Vector2> SuperEllipse(Vector2 c, float rx, float ry, float n, int count = 96)
    {
        var l = new List<Vector2>(count);
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count, ca = MathF.Cos(a), sa = MathF.Sin(a);
            // An n of 2 gives an ordinary ellipse, and larger values push the curve towards the
            // corners: with n = 3.2 the diagonal cosine of 0.707 becomes about 0.805. The sign is
            // applied separately because a fractional power of a negative number is NaN.
            l.Add(c + new Vector2(MathF.Sign(ca) * MathF.Pow(MathF.Abs(ca), 2 / n) * rx, MathF.Sign(sa) * MathF.Pow(MathF.Abs(sa), 2 / n) * ry));
        }
        return l;
    }

    /// <summary>Rounded rectangle outline.</summary>
    public static List<Vector2> RoundRect(float x, float y, float w, float h, float r, int seg = 10)
    {
        // Capping r at half the shorter side keeps the corner arcs from overlapping. A radius of 0
        // still works and yields a plain rectangle whose corners are repeated seg + 1 times.
        r = Math.Min(r, Math.Min(w, h) / 2);
        var l = new List<Vector2>();
        void Arc(float cx, float cy, float a0)
        {
            for (int i = 0; i <= seg; i++) l.Add(new(cx + MathF.Cos(a0 + i * MathF.PI / 2 / seg) * r, cy + MathF.Sin(a0 + i * MathF.PI / 2 / seg) * r));
        }
        Arc(x + w - r, y + r, -MathF.PI / 2);
        Arc(x + w - r, y + h - r, 0);
        Arc(x + r, y + h - r, MathF.PI / 2);
        Arc(x + r, y + r, MathF.PI);
        return l;
    }

    /// <summary>Irregular blob: a circle whose radius wanders with seeded noise.</summary>
    public static List<Vector2> Blob(Vector2 c, float rx, float ry, int seed, float rough = 0.18f, int n = 72, float freq = 1.6f)
    {
        var l = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            // Maps noise from 0..1 to a factor of 1 plus or minus rough, so the default keeps the
            // radius between 0.82 and 1.18 of its nominal size.
            float k = 1 + rough * (Noise.Tiled(i * freq * 8f / n, 0.5f, (int)(freq * 8), seed) * 2 - 1);
            l.Add(c + new Vector2(MathF.Cos(a) * rx * k, MathF.Sin(a) * ry * k));
        }
        return l;
    }

    /// <summary>Angular rock: few vertices with jittered radius.</summary>
    public static List<Vector2> Rock(Vector2 c, float rx, float ry, int seed, int n = 9, float jitter = 0.16f)
    {
        var r = new Rng(seed);
        var l = new List<Vector2>(n);
        float rot = r.F() * MathF.Tau;
        for (int i = 0; i < n; i++)
        {
            // A vertex moves by at most a quarter of a step, so neighbours stay at least half a
            // step apart and the outline keeps its angular order.
            float a = rot + (i + r.F(-0.25f, 0.25f)) * MathF.Tau / n;
            float k = 1 + r.F(-jitter, jitter);
            l.Add(c + new Vector2(MathF.Cos(a) * rx * k, MathF.Sin(a) * ry * k));
        }
        return l;
    }

    public static Vector2 Rotate(Vector2 p, float a) => new(p.X * MathF.Cos(a) - p.Y * MathF.Sin(a), p.X * MathF.Sin(a) + p.Y * MathF.Cos(a));

    /// <summary>
    /// Turns the points about origin first and moves them afterwards, so move is not rotated.
    /// </summary>
    public static List<Vector2> Transform(IEnumerable<Vector2> pts, Vector2 origin, float rot, Vector2 move) =>
        pts.Select(p => Rotate(p - origin, rot) + origin + move).ToList();

    public static List<Vector2> Scale(IEnumerable<Vector2> pts, Vector2 c, float k) => pts.Select(p => c + (p - c) * k).ToList();

    /// <summary>
    /// Averages the vertices, not the area, so crowded points pull the result towards them. An
    /// empty list gives NaN.
    /// </summary>
    public static Vector2 Centroid(IReadOnlyList<Vector2> pts) { var s = Vector2.Zero; foreach (var p in pts) s += p; return s / pts.Count; }

    /// <summary>Distance from c along angle a to the outline (largest hit).</summary>
    public static float RayHit(IReadOnlyList<Vector2> poly, Vector2 c, float a)
    {
        var d = Polar(1, a); float best = 0;
        // Index j trails i and starts at the last point, so the closing edge is tested too.
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var p = poly[j]; var e = poly[i] - p;
            float den = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            var w = p - c;
            // Solves c + t * d = p + u * e with cross products. As d has length 1, t is a distance
            // in pixels, and u between 0 and 1 means the hit lies on the edge itself. Keeping the
            // largest t picks the outer crossing where a concave outline is met more than once.
            float t = (w.X * e.Y - w.Y * e.X) / den, u = (w.X * d.Y - w.Y * d.X) / den;
            if (t > 0 && u >= 0 && u <= 1) best = Math.Max(best, t);
        }
        return best;
    }

    /// <summary>How much a face whose outward normal points along angle a faces the light, -1..1.</summary>
    public static float Facing(float a) => MathF.Cos(a - LightAngle);

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1 and stays flat outside them; halfway gives 0.5. The two edges
    /// must differ, since their difference is the divisor.
    /// </summary>
    public static float Smooth(float e0, float e1, float x) { float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1); return t * t * (3 - 2 * t); }
}
