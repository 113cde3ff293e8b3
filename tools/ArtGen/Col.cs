/*
 * Keeps colours unmultiplied and derives tints from them through Lerp, leaving it to Canvas.Put to
 * apply alpha when a colour is painted.
 */
namespace Koseki.ArtGen;

/// <summary>Straight-alpha colour, components 0..1.</summary>
public readonly record struct Col(float R, float G, float B, float A = 1f)
{
    public static Col Hex(string hex, float a = 1f)
    {
        hex = hex.TrimStart('#');
        int v = Convert.ToInt32(hex, 16);
        return new(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, a);
    }

    public static readonly Col White = new(1, 1, 1);
    public static readonly Col Black = new(0, 0, 0);
    public static readonly Col Clear = new(0, 0, 0, 0);

    public Col WithA(float a) => this with { A = a };
    public Col Mul(float k) => new(R * k, G * k, B * k, A);
    /// <summary>
    /// t is not clamped, so values outside 0..1 overshoot; Shade limits its own t first.
    /// </summary>
    public Col Lerp(Col o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);
    public Col Lighten(float t) => Lerp(White.WithA(A), t);
    public Col Darken(float t) => Lerp(Black.WithA(A), t);
    public float Luma => 0.3f * R + 0.59f * G + 0.11f * B;

    /// <summary>Light or shade by t in -1..1 (0 leaves the colour as it is).</summary>
    public Col Shade(float t) => t >= 0 ? Lerp(new Col(1f, 0.98f, 0.94f, A), Math.Min(1, t)) : Lerp(new Col(R * 0.18f, G * 0.16f, B * 0.22f, A), Math.Min(1, -t));

    public static Col Hsv(float h, float s, float v, float a = 1f)
    {
        // Wraps any hue into one turn, then splits it into six sectors: 1.3 becomes 0.3, then 1.8,
        // which is sector 1 with f = 0.8, and at full s and v gives (0.2, 1, 0).
        h = ((h % 1f) + 1f) % 1f * 6f;
        int i = (int)h; float f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new(v, t, p, a), 1 => new(q, v, p, a), 2 => new(p, v, t, a),
            3 => new(p, q, v, a), 4 => new(t, p, v, a), _ => new(v, p, q, a),
        };
    }
}
