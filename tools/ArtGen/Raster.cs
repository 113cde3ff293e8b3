/*
 * Draws anti-aliased shapes onto the canvas. The basic shapes walk a box clipped to the canvas,
 * sample at pixel centres (x + 0.5), turn the distance to their edge into a coverage from 0 to 1,
 * and hand colour, coverage and blend mode to Put. Glow uses a falloff in place of an edge, while
 * Polyline and Sparkle are composed of the other shapes. Map bypasses Put and rewrites the stored
 * pixels, four floats each with colour multiplied by alpha.
 */
using System.Numerics;

namespace Koseki.ArtGen;

/// <summary>Anti-aliased fills: coverage from the signed distance to the nearest edge.</summary>
public sealed partial class Canvas
{
    public void Fill(IReadOnlyList<Vector2> poly, Col c, Blend mode = Blend.Normal) => Fill(poly, Solid(c), mode);

    public void Fill(IReadOnlyList<Vector2> poly, Paint paint, Blend mode = Blend.Normal)
    {
        if (poly.Count < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in poly) { minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y); maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y); }
        // One extra pixel on each side leaves room for the soft edge; the clamping to the canvas
        // means shapes may lie partly or wholly outside it.
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1), x1 = Math.Min(W - 1, (int)MathF.Ceiling(maxX) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(minY) - 1), y1 = Math.Min(H - 1, (int)MathF.Ceiling(maxY) + 1);
        var pts = poly.ToArray();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = EdgeDistance(pts, px, py, out bool inside);
                // The edge itself gets 0.5, and coverage ramps over one pixel across it: 0.2 px
                // inside gives 0.7, 0.2 px outside gives 0.3.
                float cov = inside ? Math.Clamp(0.5f + d, 0, 1) : Math.Clamp(0.5f - d, 0, 1);
                if (cov <= 0) continue;
                Put(x, y, paint(px, py), cov, mode);
            }
    }

    /// <summary>
    /// Finds the distance to the nearest edge and, in the same pass, tests for inside by the
    /// even-odd rule: each edge crossed by a ray to the right flips the flag. Areas that a
    /// self-crossing outline covers twice therefore count as outside.
    /// </summary>
    static float EdgeDistance(Vector2[] pts, float px, float py, out bool inside)
    {
        float best = float.MaxValue; bool odd = false;
        // j trails i and starts at the last point, so the closing edge is included and callers
        // need not repeat the first point.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j]; var b = pts[i];
            // Comparing both ends with the same strict test counts a shared vertex once and skips
            // horizontal edges, which also keeps the division from meeting zero.
            if ((b.Y > py) != (a.Y > py) && px < (a.X - b.X) * (py - b.Y) / (a.Y - b.Y) + b.X) odd = !odd;
            float ex = b.X - a.X, ey = b.Y - a.Y, wx = px - a.X, wy = py - a.Y;
            float len2 = ex * ex + ey * ey;
            // Clamping t measures to the segment, not to its infinite line. Repeated points give
            // len2 = 0 and are treated as a single point.
            float t = len2 > 0 ? Math.Clamp((wx * ex + wy * ey) / len2, 0, 1) : 0;
            float dx = wx - ex * t, dy = wy - ey * t, d2 = dx * dx + dy * dy;
            if (d2 < best) best = d2;
        }
        inside = odd;
        return MathF.Sqrt(best);
    }

    public void Circle(float cx, float cy, float r, Col c, Blend mode = Blend.Normal) => Circle(cx, cy, r, Solid(c), mode);

    public void Circle(float cx, float cy, float r, Paint paint, Blend mode = Blend.Normal) => Ellipse(cx, cy, r, r, paint, mode);

    public void Ellipse(float cx, float cy, float rx, float ry, Paint paint, Blend mode = Blend.Normal)
    {
        int x0 = Math.Max(0, (int)(cx - rx - 2)), x1 = Math.Min(W - 1, (int)(cx + rx + 2));
        int y0 = Math.Max(0, (int)(cy - ry - 2)), y1 = Math.Min(H - 1, (int)(cy + ry + 2));
        float rm = Math.Min(rx, ry);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float nx = (px - cx) / rx, ny = (py - cy) / ry;
                // Scales the normalised distance by the smaller radius. That is exact for a circle
                // but only approximate for an ellipse: with rx = 100 and ry = 50, a point 2 px
                // past the long end gets d = 1, so the edge is softer there.
                float d = (MathF.Sqrt(nx * nx + ny * ny) - 1) * rm;
                float cov = Math.Clamp(0.5f - d, 0, 1);
                if (cov <= 0) continue;
                Put(x, y, paint(px, py), cov, mode);
            }
    }

    /// <summary>Soft radial glow: alpha falls off smoothly to zero at r.</summary>
    public void Glow(float cx, float cy, float r, Col c, float power = 2f, Blend mode = Blend.Normal)
    {
        int x0 = Math.Max(0, (int)(cx - r)), x1 = Math.Min(W - 1, (int)(cx + r));
        int y0 = Math.Max(0, (int)(cy - r)), y1 = Math.Min(H - 1, (int)(cy + r));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / r;
                if (d >= 1) continue;
                // With power 2, a pixel halfway to r gets 0.25; a higher power draws the glow in
                // towards the centre.
                float a = MathF.Pow(1 - d, power);
                Put(x, y, c, a, mode);
            }
    }

    /// <summary>Thick line with round caps.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Col c, Blend mode = Blend.Normal)
    {
        float hw = width / 2;
        int x0 = Math.Max(0, (int)(Math.Min(a.X, b.X) - hw - 2)), x1 = Math.Min(W - 1, (int)(Math.Max(a.X, b.X) + hw + 2));
        int y0 = Math.Max(0, (int)(Math.Min(a.Y, b.Y) - hw - 2)), y1 = Math.Min(H - 1, (int)(Math.Max(a.Y, b.Y) + hw + 2));
        // The lower bound avoids dividing by zero when a equals b; the line then becomes a dot of
        // the given width.
        var e = b - a; float len2 = Math.Max(1e-6f, e.LengthSquared());
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float t = Math.Clamp(Vector2.Dot(p - a, e) / len2, 0, 1);
                float d = Vector2.Distance(p, a + e * t) - hw;
                float cov = Math.Clamp(0.5f - d, 0, 1);
                if (cov > 0) Put(x, y, c, cov, mode);
            }
    }

    public void Polyline(IReadOnlyList<Vector2> pts, float width, Col c, Blend mode = Blend.Normal)
    {
        // Segments are drawn one by one and their round caps fill the joints, so pixels there are
        // painted more than once. Fewer than two points draw nothing.
        for (int i = 1; i < pts.Count; i++) Line(pts[i - 1], pts[i], width, c, mode);
    }

    /// <summary>Four-pointed twinkle for sparkles.</summary>
    public void Sparkle(float cx, float cy, float r, Col c, float angle = 0)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 8; i++)
        {
            float a = angle + i * MathF.PI / 4;
            // Even steps are tips at r and odd steps are notches at 0.16 r, so the four tips sit
            // 90 degrees apart with the first at angle.
            float rr = i % 2 == 0 ? r : r * 0.16f;
            pts.Add(new(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr));
        }
        Glow(cx, cy, r * 0.7f, c.WithA(c.A * 0.6f), 2.2f, Blend.Add);
        Fill(pts, c, Blend.Add);
        Circle(cx, cy, r * 0.14f, c, Blend.Add);
    }

    /// <summary>Sets each pixel's colour from a function of its position and current colour, keeping alpha.</summary>
    public void Map(Func<int, int, Col, Col> f)
    {
        // Rows run in parallel, so f must not depend on the order of calls or on unguarded shared
        // state.
        Parallel.For(0, H, y =>
        {
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4; float a = P[i + 3];
                // Empty pixels are skipped because the next step divides by alpha to recover the
                // straight colour; f is not called for them.
                if (a <= 0) continue;
                var c = f(x, y, new Col(P[i] / a, P[i + 1] / a, P[i + 2] / a, a));
                // The stored alpha is the one f returns, so f must pass on the alpha it received
                // if coverage is to stay as it was.
                float na = Math.Clamp(c.A, 0, 1);
                P[i] = Math.Clamp(c.R, 0, 1) * na; P[i + 1] = Math.Clamp(c.G, 0, 1) * na; P[i + 2] = Math.Clamp(c.B, 0, 1) * na; P[i + 3] = na;
            }
        });
    }
}
