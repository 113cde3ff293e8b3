using System.Numerics;

namespace Koseki.ArtGen;

/// <summary>Surface colour at normalised shape coordinates (u, v in about -1..1), before lighting.</summary>
public delegate Col Surface(float u, float v);

public static class Patterns
{
    public static Surface Plain(Col c, int seed = 0, float grain = 0.12f) =>
        (u, v) => c.Shade((Noise.Fbm(u * 3 + 5, v * 3 + 5, seed) - 0.5f) * grain * 2);

    /// <summary>Concentric bands warped by noise (agate, malachite, rhodochrosite).</summary>
    public static Surface Bands(Col[] cols, int seed, float freq = 7f, float warp = 0.35f) => (u, v) =>
    {
        float w = Noise.Fbm(u * 1.6f + 3, v * 1.6f + 7, seed) * warp;
        float d = MathF.Sqrt(u * u * 1.1f + v * v) + w;
        float t = d * freq;
        int i = (int)MathF.Floor(t);
        float f = t - i;
        var a = cols[((i % cols.Length) + cols.Length) % cols.Length];
        var b = cols[(((i + 1) % cols.Length) + cols.Length) % cols.Length];
        return a.Lerp(b, Geo.Smooth(0.75f, 1f, f));
    };

    /// <summary>Play of colour: a harlequin of flashes, each cell one hue, on a body colour.</summary>
    public static Surface Opal(Col body, int seed, float strength = 0.75f) => (u, v) =>
    {
        // jittered cells, warped a little so the patches are not polygons
        float x = u * 3.6f + Noise.Value(u * 2.5f, v * 2.5f, seed + 3) * 1.4f, y = v * 3.6f + Noise.Value(u * 2.5f + 9, v * 2.5f, seed + 4) * 1.4f;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float best = 9, second = 9; int bx = 0, by = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int cx = xi + dx, cy = yi + dy;
                float px = cx + Noise.Cell(cx, cy, seed), py = cy + Noise.Cell(cx, cy, seed + 1);
                float d = (px - x) * (px - x) + (py - y) * (py - y);
                if (d < best) { second = best; best = d; bx = cx; by = cy; } else if (d < second) second = d;
            }
        float hue = Noise.Cell(bx, by, seed + 2);
        float on = Noise.Cell(bx, by, seed + 5);
        var flash = Col.Hsv(hue * 0.85f + 0.3f, 0.8f, 0.95f + 0.05f * on);
        float edge = Geo.Smooth(0f, 0.45f, MathF.Sqrt(second) - MathF.Sqrt(best));
        float glow = Noise.Fbm(u * 6 + 2, v * 6 + 5, seed + 6, 3);
        float k = Math.Min(1, (on < 0.75f ? strength : strength * 0.3f) * (0.35f + 0.65f * edge) * Geo.Smooth(0.15f, 0.5f, glow + 0.1f) * 1.2f);
        return body.Lerp(flash, k);
    };

    /// <summary>Dark veins of a matrix running through the stone (turquoise, sodalite, rhodonite).</summary>
    public static Surface Veins(Col body, Col vein, int seed, float width = 0.05f, float scale = 2.2f) => (u, v) =>
    {
        float n = Noise.Fbm(u * scale + 11, v * scale + 3, seed, 4);
        float r = MathF.Abs(n - 0.5f);
        float k = 1 - Geo.Smooth(width * 0.4f, width, r);
        var b = body.Shade((Noise.Fbm(u * 4, v * 4, seed + 5) - 0.5f) * 0.3f);
        return b.Lerp(vein, k);
    };

    /// <summary>Sparse bright flecks (pyrite in lapis, copper platelets in sunstone).</summary>
    public static Surface Specks(Col body, Col speck, int seed, float density = 0.08f, float scale = 14f) => (u, v) =>
    {
        float x = u * scale, y = v * scale;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        var b = body.Shade((Noise.Fbm(u * 3, v * 3, seed + 1) - 0.5f) * 0.35f);
        float c = Noise.Cell(xi, yi, seed);
        if (c < density)
        {
            float ox = Noise.Cell(xi, yi, seed + 1), oy = Noise.Cell(xi, yi, seed + 2);
            float d = MathF.Sqrt((x - xi - ox * 0.6f - 0.2f) * (x - xi - ox * 0.6f - 0.2f) + (y - yi - oy * 0.6f - 0.2f) * (y - yi - oy * 0.6f - 0.2f));
            return b.Lerp(speck, 1 - Geo.Smooth(0.12f, 0.28f, d));
        }
        return b;
    };

    /// <summary>Blotches of a second colour (bloodstone).</summary>
    public static Surface Spots(Col body, Col spot, int seed) => (u, v) =>
    {
        float n = Noise.Fbm(u * 5 + 2, v * 5 + 8, seed, 3);
        var b = body.Shade((Noise.Fbm(u * 2.5f, v * 2.5f, seed + 3) - 0.5f) * 0.5f);
        return b.Lerp(spot, Geo.Smooth(0.66f, 0.72f, n));
    };

    /// <summary>Silky bands with a bright line of light across them (tiger's eye, cat's eye).</summary>
    public static Surface Chatoyant(Col dark, Col light, int seed, float bandAngle = 0.5f) => (u, v) =>
    {
        var d = Geo.Rotate(new Vector2(u, v), bandAngle);
        float fib = Noise.Fbm(d.X * 1.2f, d.Y * 14f, seed, 3);
        float stripes = MathF.Sin(d.Y * 9f + Noise.Fbm(d.X * 2, d.Y * 2, seed + 1) * 6) * 0.5f + 0.5f;
        var b = dark.Lerp(light, stripes * 0.55f + fib * 0.35f);
        float eye = MathF.Exp(-MathF.Pow((d.X + 0.1f) / 0.16f, 2));
        return b.Lighten(eye * 0.55f);
    };

    /// <summary>Blue sheen floating in a milky body (moonstone).</summary>
    public static Surface Adularescence(Col body, Col sheen) => (u, v) =>
    {
        float d = MathF.Sqrt((u + 0.1f) * (u + 0.1f) + (v + 0.2f) * (v + 0.2f) * 1.6f);
        return body.Lerp(sheen, MathF.Exp(-d * d * 3f) * 0.85f);
    };

    /// <summary>Six-rayed star of light on a cabochon (star sapphire).</summary>
    public static Surface Star(Col body, int seed) => (u, v) =>
    {
        var b = body.Shade((Noise.Fbm(u * 3, v * 3, seed) - 0.5f) * 0.3f);
        float su = u + 0.12f, sv = v + 0.18f;
        float a = MathF.Atan2(sv, su), r = MathF.Sqrt(su * su + sv * sv);
        float ray = MathF.Pow(MathF.Abs(MathF.Cos(a * 3)), 60) * MathF.Exp(-r * 1.6f);
        return b.Lighten(Math.Clamp(ray * 1.2f + MathF.Exp(-r * r * 30) * 0.6f, 0, 1));
    };

    /// <summary>Gradient from one colour to another across the stone (alexandrite, bicolour).</summary>
    public static Surface Split(Col a, Col b, float angle = 0.6f) => (u, v) =>
    {
        var d = Geo.Rotate(new Vector2(u, v), angle);
        return a.Lerp(b, Geo.Smooth(-0.5f, 0.6f, d.X));
    };
}
