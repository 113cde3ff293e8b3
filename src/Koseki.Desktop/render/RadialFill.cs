using System.Numerics;

namespace Koseki.Desktop.Render;

/// <summary>
/// The outline of a rectangle's radial fill: the centre, then the points where a hand sweeping
/// clockwise from twelve o'clock meets the border, corners included. Unit square coordinates
/// (0..1, y down), so the same points serve as texture coordinates.
/// </summary>
public static class RadialFill
{
    /// <summary>Writes the fan (centre first) into <paramref name="points"/>; returns how many (0 for an empty fill).</summary>
    public static int Fan(float fill, float aspect, Span<Vector2> points)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0 || points.Length < 7) return 0;
        float sweep = fill * MathF.Tau;
        int n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = Edge(0, aspect);
        // Corner angles (clockwise from the top) of a rect with width/height = aspect.
        float c = MathF.Atan2(aspect, 1); // angle from top to the top-right corner
        Span<float> corners = [c, MathF.PI - c, MathF.PI + c, MathF.Tau - c];
        foreach (var a in corners)
            if (a < sweep) points[n++] = Edge(a, aspect);
        points[n++] = Edge(sweep, aspect);
        return n;
    }

    private static Vector2 Edge(float angle, float aspect)
    {
        // Direction in pixel-proportional space; the rect is aspect wide, 1 high.
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float hx = aspect / 2, hy = 0.5f;
        float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hx / MathF.Abs(dx) : float.MaxValue,
                            MathF.Abs(dy) > 1e-6f ? hy / MathF.Abs(dy) : float.MaxValue);
        return new Vector2(0.5f + dx * t / aspect, 0.5f + dy * t);
    }
}
