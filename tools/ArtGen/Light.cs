using System.Numerics;

namespace Koseki.ArtGen;

/// <summary>Lighting passes over a drawn layer: a bevel from its own silhouette, and the
/// finishing outline and drop shadow every icon shares.</summary>
public static class Light
{
    static readonly Vector3 L = Vector3.Normalize(new(-1f, -1.15f, 1.1f));
    static readonly Vector3 Half = Vector3.Normalize(L + new Vector3(0, 0, 1));

    /// <summary>Treats the blurred alpha as a height field and lights it from the top-left.</summary>
    public static void Bevel(Canvas layer, float radius, float gain = 1f, float gloss = 0.5f, float shine = 24f, float depth = 1f)
    {
        var h = layer.Silhouette(Col.White); h.Blur(radius);
        float k = radius * 1.6f * depth;
        layer.Map((x, y, c) =>
        {
            float gx = h.Alpha(x + 1, y) - h.Alpha(x - 1, y), gy = h.Alpha(x, y + 1) - h.Alpha(x, y - 1);
            var n = Vector3.Normalize(new(-gx * k, -gy * k, 1));
            float t = (Vector3.Dot(n, L) - L.Z) * 1.6f * gain;
            var o = c.Shade(t);
            float s = MathF.Pow(Math.Max(0, Vector3.Dot(n, Half)), shine) * gloss * Math.Clamp((1 - n.Z) * 4, 0, 1);
            return new Col(o.R + s, o.G + s, o.B + s, c.A);
        });
    }

    /// <summary>Shading of a sphere of centre c and radius r at (x, y): returns -1..1 light and a highlight.</summary>
    public static (float t, float gloss, Vector3 n) Sphere(Vector2 c, float r, float x, float y, float shine = 40f)
    {
        float dx = (x - c.X) / r, dy = (y - c.Y) / r, d2 = dx * dx + dy * dy;
        float dz = MathF.Sqrt(Math.Max(0, 1 - d2));
        var n = new Vector3(dx, dy, dz);
        float diff = Vector3.Dot(n, L);
        float gloss = MathF.Pow(Math.Max(0, Vector3.Dot(n, Half)), shine);
        return ((diff - 0.35f) * 1.1f, gloss, n);
    }

    /// <summary>Dark outline and soft drop shadow under a finished icon.</summary>
    public static Canvas Finish(Canvas icon, Col outline, float width = 3f, float shadow = 0.35f)
    {
        var o = new Canvas(icon.W, icon.H);
        float s = icon.W / 256f;
        if (shadow > 0)
        {
            var sh = icon.Silhouette(new Col(0.05f, 0.03f, 0.08f, shadow)); sh.Blur(6 * s);
            o.Draw(sh, 1, (int)(3 * s), (int)(7 * s));
        }
        if (width > 0) o.Draw(icon.Dilate(width * s, outline));
        o.Draw(icon);
        return o;
    }
}
