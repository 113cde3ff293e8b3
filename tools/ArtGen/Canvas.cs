/*
 * Holds an image as a flat array of premultiplied floats and composites, masks, blurs, grows and
 * exports it. Callers pass straight colours: Put multiplies alpha in, and ToRgba divides it out
 * again for Save. Put, Draw and Blur change this canvas in place, while Mask, Clone, Silhouette
 * and Dilate return a new one of the same size. Blur runs BoxH and BoxV as a pair through a
 * scratch array, so the result ends back in P.
 */
using System.Numerics;

namespace Koseki.ArtGen;

public enum Blend { Normal, Add, Multiply, Inside }

/// <summary>Colour at a point (pixel coordinates) for a fill.</summary>
public delegate Col Paint(float x, float y);

/// <summary>RGBA float canvas; premultiplied inside so compositing is exact, straight on export.</summary>
public sealed partial class Canvas(int w, int h)
{
    public readonly int W = w, H = h;
    /// <summary>
    /// Row by row, R, G, B, A per pixel: with W = 10, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92.
    /// Code that writes here directly must store colour already multiplied by alpha.
    /// </summary>
    public readonly float[] P = new float[w * h * 4];

    public static Paint Solid(Col c) => (_, _) => c;

    public float Alpha(int x, int y) => x < 0 || y < 0 || x >= W || y >= H ? 0 : P[(y * W + x) * 4 + 3];

    /// <summary>Composites straight colour c with coverage cov onto pixel (x, y).</summary>
    public void Put(int x, int y, Col c, float cov, Blend mode = Blend.Normal)
    {
        // The casts turn a negative coordinate into a huge number, so one comparison rejects both
        // ends of the range.
        if ((uint)x >= (uint)W || (uint)y >= (uint)H) return;
        float a = Math.Clamp(c.A * cov, 0, 1);
        if (a <= 0) return;
        int i = (y * W + x) * 4;
        switch (mode)
        {
            case Blend.Normal:
                P[i] = c.R * a + P[i] * (1 - a); P[i + 1] = c.G * a + P[i + 1] * (1 - a);
                P[i + 2] = c.B * a + P[i + 2] * (1 - a); P[i + 3] = a + P[i + 3] * (1 - a);
                break;
            case Blend.Inside: // paint only where something is already drawn, keep its alpha
                float da = P[i + 3];
                // c is scaled by the existing alpha first, so the result stays premultiplied to
                // the alpha that is kept: da = 0.5, a = 0.5, c.R = 1 and P = 0.2 give 0.2 + (0.5 -
                // 0.2) * 0.5 = 0.35.
                P[i] += (c.R * da - P[i]) * a; P[i + 1] += (c.G * da - P[i + 1]) * a; P[i + 2] += (c.B * da - P[i + 2]) * a;
                break;
            case Blend.Add:
                P[i] = Math.Min(1, P[i] + c.R * a); P[i + 1] = Math.Min(1, P[i + 1] + c.G * a);
                // Alpha rises with the brightest channel, so light shows even on an empty pixel
                // and black adds nothing: (1, 0.5, 0) at a = 0.5 adds 0.35.
                P[i + 2] = Math.Min(1, P[i + 2] + c.B * a); P[i + 3] = Math.Min(1, P[i + 3] + a * Math.Max(c.R, Math.Max(c.G, c.B)) * 0.7f);
                break;
            case Blend.Multiply:
                float ka = 1 - a;
                // The factor slides from 1 at a = 0 to the colour itself at a = 1: c.R = 0.4 at a
                // = 0.5 gives 0.7.
                P[i] *= ka + c.R * a; P[i + 1] *= ka + c.G * a; P[i + 2] *= ka + c.B * a;
                break;
        }
    }

    /// <summary>Draws another canvas over this one.</summary>
    public void Draw(Canvas src, float opacity = 1f, int dx = 0, int dy = 0, Blend mode = Blend.Normal)
    {
        for (int y = 0; y < src.H; y++)
        {
            int ty = y + dy; if ((uint)ty >= (uint)H) continue;
            for (int x = 0; x < src.W; x++)
            {
                int tx = x + dx; if ((uint)tx >= (uint)W) continue;
                int s = (y * src.W + x) * 4;
                // Source colour is premultiplied already, so below it is scaled by opacity alone,
                // not by a.
                float a = src.P[s + 3] * opacity;
                if (a <= 0) continue;
                int d = (ty * W + tx) * 4;
                if (mode == Blend.Add)
                {
                    for (int k = 0; k < 3; k++) P[d + k] = Math.Min(1, P[d + k] + src.P[s + k] * opacity);
                    P[d + 3] = Math.Min(1, P[d + 3] + a * 0.7f);
                }
                else
                {
                    for (int k = 0; k < 3; k++) P[d + k] = src.P[s + k] * opacity + P[d + k] * (1 - a);
                    P[d + 3] = a + P[d + 3] * (1 - a);
                }
            }
        }
    }

    /// <summary>This canvas with each pixel's alpha scaled by the other's alpha.</summary>
    public Canvas Mask(Canvas m)
    {
        var o = Clone();
        // Colour is scaled along with alpha to stay premultiplied. Pixels are matched by flat
        // index, so m needs the same width and height as this canvas.
        for (int i = 0; i < W * H; i++) { float a = m.P[i * 4 + 3]; for (int k = 0; k < 4; k++) o.P[i * 4 + k] *= a; }
        return o;
    }

    public Canvas Clone() { var c = new Canvas(W, H); Array.Copy(P, c.P, P.Length); return c; }

    /// <summary>A canvas of one colour with this canvas' alpha (for shadows and outlines).</summary>
    public Canvas Silhouette(Col c)
    {
        var s = new Canvas(W, H);
        for (int i = 0; i < W * H; i++)
        {
            float a = P[i * 4 + 3] * c.A;
            s.P[i * 4] = c.R * a; s.P[i * 4 + 1] = c.G * a; s.P[i * 4 + 2] = c.B * a; s.P[i * 4 + 3] = a;
        }
        return s;
    }

    /// <summary>Three box passes per axis approximate a gaussian of the given radius.</summary>
    public void Blur(float radius)
    {
        // A radius of 12 gives r = 7, a window of 15 pixels. A radius of 0 still blurs, with r =
        // 1.
        int r = Math.Max(1, (int)MathF.Round(radius / 1.7f));
        var tmp = new float[P.Length];
        for (int pass = 0; pass < 3; pass++) { BoxH(P, tmp, r); BoxV(tmp, P, r); }
    }

    /// <summary>
    /// Slides a window sum along each row. Pixels past the border count as 0 while the divisor
    /// stays 2r + 1, which fades the edges: with r = 1 the row 3, 6, 9 becomes 3, 6, 5. src and dst
    /// must be different arrays, because a value is read again when it leaves the window. Rows can
    /// run in parallel since each writes only its own.
    /// </summary>
    void BoxH(float[] src, float[] dst, int r)
    {
        Parallel.For(0, H, y =>
        {
            for (int k = 0; k < 4; k++)
            {
                float acc = 0; int n = 2 * r + 1;
                for (int x = -r; x <= r; x++) acc += Get(src, Math.Clamp(x, 0, W - 1), y, k, edgeZero: x < 0 || x >= W);
                for (int x = 0; x < W; x++)
                {
                    dst[(y * W + x) * 4 + k] = acc / n;
                    int xo = x - r, xi = x + r + 1;
                    acc += (xi < W ? src[(y * W + xi) * 4 + k] : 0) - (xo >= 0 ? src[(y * W + xo) * 4 + k] : 0);
                }
            }
        });
    }

    void BoxV(float[] src, float[] dst, int r)
    {
        Parallel.For(0, W, x =>
        {
            for (int k = 0; k < 4; k++)
            {
                float acc = 0; int n = 2 * r + 1;
                for (int y = -r; y <= r; y++) acc += Get(src, x, Math.Clamp(y, 0, H - 1), k, edgeZero: y < 0 || y >= H);
                for (int y = 0; y < H; y++)
                {
                    dst[(y * W + x) * 4 + k] = acc / n;
                    int yo = y - r, yi = y + r + 1;
                    acc += (yi < H ? src[(yi * W + x) * 4 + k] : 0) - (yo >= 0 ? src[(yo * W + x) * 4 + k] : 0);
                }
            }
        });
    }

    float Get(float[] a, int x, int y, int k, bool edgeZero) => edgeZero ? 0 : a[(y * W + x) * 4 + k];

    /// <summary>Grows the alpha by r pixels (disc) into a new silhouette of colour c.</summary>
    public Canvas Dilate(float r, Col c)
    {
        var o = new Canvas(W, H);
        int ri = (int)MathF.Ceiling(r);
        var offs = new List<(int, int, float)>();
        for (int dy = -ri; dy <= ri; dy++)
            for (int dx = -ri; dx <= ri; dx++)
            {
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Full weight inside the disc with a soft rim: for r = 2, distance 1 gives 1,
                // distance 2 gives 0.5 and distance 2.83 gives 0.
                float w = Math.Clamp(r + 0.5f - d, 0, 1);
                if (w > 0) offs.Add((dx, dy, w));
            }
        Parallel.For(0, H, y =>
        {
            for (int x = 0; x < W; x++)
            {
                float m = 0;
                // The strongest weighted neighbour wins, not the sum, so overlapping offsets
                // cannot inflate a faint edge.
                foreach (var (dx, dy, w) in offs) { float a = Alpha(x + dx, y + dy) * w; if (a > m) { m = a; if (m >= 1) break; } }
                if (m <= 0) continue;
                int i = (y * W + x) * 4; float a2 = m * c.A;
                o.P[i] = c.R * a2; o.P[i + 1] = c.G * a2; o.P[i + 2] = c.B * a2; o.P[i + 3] = a2;
            }
        });
        return o;
    }

    /// <summary>Straight-alpha bytes; fully transparent pixels take the colour of their nearest drawn
    /// neighbour so bilinear filtering does not pull dark fringes into the edges.</summary>
    public byte[] ToRgba()
    {
        var rgb = new float[W * H * 3];
        var known = new bool[W * H];
        for (int i = 0; i < W * H; i++)
        {
            float a = P[i * 4 + 3];
            // Dividing by a nearly zero alpha would magnify rounding noise, so such pixels stay
            // unknown and borrow a colour below.
            if (a > 0.002f) { for (int k = 0; k < 3; k++) rgb[i * 3 + k] = Math.Clamp(P[i * 4 + k] / a, 0, 1); known[i] = true; }
        }
        for (int iter = 0; iter < 4; iter++)
        {
            // New finds go into a copy, so each round spreads colour by one pixel, four in all. An
            // unknown pixel takes the mean of its known neighbours among the eight around it.
            var next = (bool[])known.Clone();
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    int i = y * W + x; if (known[i]) continue;
                    float r = 0, g = 0, b = 0; int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((uint)nx >= (uint)W || (uint)ny >= (uint)H) continue;
                            int j = ny * W + nx; if (!known[j]) continue;
                            r += rgb[j * 3]; g += rgb[j * 3 + 1]; b += rgb[j * 3 + 2]; n++;
                        }
                    if (n == 0) continue;
                    rgb[i * 3] = r / n; rgb[i * 3 + 1] = g / n; rgb[i * 3 + 2] = b / n; next[i] = true;
                }
            known = next;
        }
        var o = new byte[W * H * 4];
        for (int i = 0; i < W * H; i++)
        {
            float a = Math.Clamp(P[i * 4 + 3], 0, 1);
            byte ab = (byte)MathF.Round(a * 255);
            o[i * 4 + 3] = ab;
            for (int k = 0; k < 3; k++) o[i * 4 + k] = ab == 0 && !known[i] ? (byte)0 : (byte)MathF.Round(rgb[i * 3 + k] * 255);
        }
        return o;
    }

    public void Save(string path) => Png.Write(path, W, H, ToRgba());
}
