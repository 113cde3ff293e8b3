/*
 * Draws cut gemstones onto a Canvas as flat-shaded polygons, in pixels around (128, 130).
 * Brilliant asks OutlineOf for a silhouette, casts rays from its centroid to place the facet
 * corners and lets Facet shade each piece by its direction from the centre; SideDiamond and
 * StepCut build their corners from fixed proportions instead. Each cut first fills its whole
 * silhouette dark, then paints facets and highlights over it, so drawing order matters. Each also
 * makes one Rng from its seed, and adding or reordering random draws changes the sprite.
 */
using System.Numerics;
using static Koseki.ArtGen.Geo;

namespace Koseki.ArtGen;

public enum Outline { Round, Oval, Cushion, Pear, Heart, Trillion, Marquise, Octagon }

/// <summary>Cut stones seen from above or from the side, facet by facet.</summary>
public static class Gems
{
    /// <summary>
    /// Moving this point shifts Brilliant alone, because StepCut repeats 128 and 130 as literals.
    /// </summary>
    static readonly Vector2 C = new(128, 130);

    /// <summary>
    /// The last arm serves Heart and would also catch a new Outline value that has no arm of its
    /// own. The octagon is turned by half a step, PI / 8, so that flat sides rather than corners
    /// face up, down, left and right.
    /// </summary>
    public static List<Vector2> OutlineOf(Outline o, Vector2 c, float r) => o switch
    {
        Outline.Round => EllipsePts(c, r, r),
        Outline.Oval => EllipsePts(c, r * 0.78f, r),
        Outline.Cushion => SuperEllipse(c, r * 0.95f, r * 0.88f, 3.2f),
        Outline.Octagon => Regular(c, r, 8, MathF.PI / 8),
        Outline.Trillion => Trillion(c, r),
        Outline.Marquise => Marquise(c, r),
        Outline.Pear => Pear(c, r),
        _ => Heart(c, r),
    };

    static List<Vector2> Trillion(Vector2 c, float r)
    {
        var l = new List<Vector2>();
        for (int i = 0; i < 96; i++)
        {
            float a = i * MathF.Tau / 96 - MathF.PI / 2;
            // a triangle with softly bulging sides
            float k = MathF.Cos(MathF.PI / 3) / MathF.Cos(((a + MathF.PI / 2) % (MathF.Tau / 3) + MathF.Tau / 3) % (MathF.Tau / 3) - MathF.PI / 3);
            // Before this line k is the radius of a straight-sided triangle: 1 at a corner and 0.5
            // at the middle of a side. Blending in 0.18 of a circle keeps the corner at 1 but
            // lifts the middle to 0.59, which makes the sides bulge.
            k = k * 0.82f + 0.18f;
            // The corner at i = 0 points straight up and reaches 1.05r, while the flat bottom side
            // lies only about 0.62r from the centre. Moving everything down by 0.1r evens out the
            // two.
            l.Add(c + Polar(r * k * 1.05f, a) + new Vector2(0, r * 0.1f));
        }
        return l;
    }

    static List<Vector2> Marquise(Vector2 c, float r)
    {
        var l = new List<Vector2>();
        for (int i = 0; i < 96; i++)
        {
            float t = i / 96f * MathF.Tau;
            float x = MathF.Sin(t) * r * 0.58f, y = -MathF.Cos(t) * r;
            // Scaling by a power of the sine narrows the shape towards its tips, where an ellipse
            // would stay round. At t = 30 degrees x drops from 0.29r to about 0.23r, and at the
            // widest point it stays 0.58r.
            x *= MathF.Pow(MathF.Abs(MathF.Sin(t)), 0.35f);
            // With y growing downward, a positive angle turns clockwise, so the upper tip leans
            // right by about 29 degrees.
            l.Add(c + Rotate(new(x, y), 0.5f));
        }
        return l;
    }

    static List<Vector2> Pear(Vector2 c, float r)
    {
        // teardrop: sharp tip above, round below
        var l = new List<Vector2>();
        for (int i = 0; i < 96; i++)
        {
            float t = i / 96f * MathF.Tau;
            // The factor sin(t / 2) is 0 at the top and 1 at the bottom, and is not negative in
            // between, so it pinches the tip without swapping sides. The widest place, about 0.73r
            // to each side, falls r / 3 below the centre.
            l.Add(c + new Vector2(MathF.Sin(t) * MathF.Sin(t / 2) * r * 0.95f, -MathF.Cos(t) * r));
        }
        return l;
    }

    static List<Vector2> Heart(Vector2 c, float r)
    {
        var l = new List<Vector2>();
        for (int i = 0; i < 120; i++)
        {
            float t = i / 120f * MathF.Tau;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = -(13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t));
            // The curve spans 16 units to each side, so dividing by 16.5 brings its half-width to
            // about 0.97r. Its notch is at y = -5 and its point at y = 17; with the shift of 2
            // they land about 0.18r above and 1.15r below c.
            l.Add(c + new Vector2(x, y + 2) * (r / 16.5f));
        }
        return l;
    }

    /// <summary>Brilliant cut from above: table, star and girdle facets around the outline.</summary>
    public static void Brilliant(Canvas cv, Col baseCol, Outline shape, int seed, Func<float, Col>? hueAt = null, float r = 96)
    {
        var outline = OutlineOf(shape, C, r);
        var ctr = Centroid(outline);
        const int n = 16;
        var g = new Vector2[n]; var t = new Vector2[n / 2];
        float rot = -MathF.PI / 2;
        // Sixteen girdle corners, the first straight up, each lying on the real outline at its
        // angle. RayHit returns 0 when it finds no edge, which would collapse that corner onto the
        // centre.
        for (int i = 0; i < n; i++) { float a = rot + i * MathF.Tau / n; g[i] = ctr + Polar(RayHit(outline, ctr, a), a); }
        // Table corner j shares its angle with girdle corner 2 * j, and the facet loop relies on
        // that pairing.
        for (int j = 0; j < n / 2; j++) { float a = rot + j * MathF.Tau / (n / 2); t[j] = ctr + Polar(RayHit(outline, ctr, a) * 0.52f, a); }
        var rng = new Rng(seed);
        Col ColAt(float a) => hueAt?.Invoke(a) ?? baseCol;

        // the girdle band first so no seams show between facets
        cv.Fill(outline, baseCol.Shade(-0.35f));
        // Each step covers one eighth of the ring with three triangles between two table corners
        // and three girdle corners. The remainders close the ring: at j = 7 the next table corner
        // is t[0] and the last girdle corner is g[0]. The differing bias values keep neighbouring
        // facets apart in tone.
        for (int j = 0; j < n / 2; j++)
        {
            var tj = t[j]; var tk = t[(j + 1) % (n / 2)];
            var g0 = g[2 * j]; var g1 = g[2 * j + 1]; var g2 = g[(2 * j + 2) % n];
            Facet(cv, [tj, g0, g1], ctr, ColAt, 0.25f, rng);
            Facet(cv, [tj, g1, tk], ctr, ColAt, -0.2f, rng);
            Facet(cv, [tk, g1, g2], ctr, ColAt, 0.1f, rng);
        }
        // table: a soft gradient from the lit corner
        var tableCol = ColAt(LightAngle);
        cv.Fill(t, (x, y) =>
        {
            // For a round stone u is about 0.95 at the table corner nearest the light and -0.95
            // opposite, so the shade runs from about 0.38 down to -0.28.
            float u = Vector2.Dot(new Vector2(x, y) - ctr, LightDir) / (r * 0.55f);
            return tableCol.Shade(0.05f + u * 0.35f);
        });
        // inner reflections on the table
        var tri = new List<Vector2> { t[0], t[3], t[5] };
        cv.Fill(tri, Col.White.WithA(0.08f));
        cv.Fill(new List<Vector2> { t[1], t[4], t[6] }, Col.Black.WithA(0.07f));
        Sparkles(cv, ctr, r, rng);
    }

    static void Facet(Canvas cv, List<Vector2> pts, Vector2 ctr, Func<float, Col> colAt, float bias, Rng rng)
    {
        var m = Centroid(pts);
        float a = MathF.Atan2(m.Y - ctr.Y, m.X - ctr.X);
        // The doubled-angle term brightens both the lit side and the side opposite it and darkens
        // the flanks, which gives sparkle rather than plain roundness. Facing the light, the first
        // two terms give 0.72; directly away they give -0.28. With bias and jitter the sum can
        // pass 0.8, hence the clamp below.
        float lum = 0.5f * Facing(a) + 0.22f * MathF.Cos(2 * (a - LightAngle)) + bias + rng.F(-0.12f, 0.12f);
        cv.Fill(pts, colAt(a).Shade(Math.Clamp(lum, -0.85f, 0.8f)));
    }

    /// <summary>
    /// The first sparkle is fixed at the upper left and uses no random numbers. Each further one
    /// takes four draws from the caller's rng and lands below the centre, so a count of 1 or less
    /// leaves rng untouched.
    /// </summary>
    public static void Sparkles(Canvas cv, Vector2 ctr, float r, Rng rng, int count = 2)
    {
        cv.Sparkle(ctr.X - r * 0.42f, ctr.Y - r * 0.45f, r * 0.36f, Col.White.WithA(0.95f), 0.1f);
        for (int i = 1; i < count; i++)
            cv.Sparkle(ctr.X + rng.F(-0.4f, 0.5f) * r, ctr.Y + rng.F(0.1f, 0.5f) * r, r * rng.F(0.14f, 0.2f), Col.White.WithA(0.8f), rng.F());
    }

    /// <summary>The classic diamond from the side: crown facets over a pavilion meeting at the culet.</summary>
    public static void SideDiamond(Canvas cv, Col baseCol, int seed, Func<float, Col>? hueAt = null, float scale = 1f, float contrast = 1f)
    {
        var rng = new Rng(seed);
        float w = 104 * scale, top = 128 - 66 * scale, gy = 128 - 28 * scale, cul = 128 + 92 * scale, tw = 58 * scale;
        float cx = 128;
        // Here hueAt receives a position across the stone, 0 at the left girdle tip and 1 at the
        // right, whereas Brilliant passes it an angle in radians.
        Col ColAt(float u) => hueAt?.Invoke(u) ?? baseCol;
        // crown: table edge split in 4, girdle in 6
        var tp = Enumerable.Range(0, 5).Select(i => V(cx - tw + i * tw / 2, top)).ToArray();
        var gp = Enumerable.Range(0, 7).Select(i => V(cx - w + i * w / 3, gy)).ToArray();
        // crown facets between the table edge and the girdle, then the pavilion below
        var tris = new List<(Vector2[] p, float lum)>
        {
            ([tp[0], gp[0], gp[1]], 0.55f), ([tp[0], gp[1], tp[1]], 0.75f), ([tp[1], gp[1], gp[2]], 0.3f),
            ([tp[1], gp[2], gp[3], tp[2]], 0.45f), ([tp[2], gp[3], gp[4], tp[3]], 0.05f),
            ([tp[3], gp[4], gp[5]], -0.15f), ([tp[3], gp[5], tp[4]], 0.2f), ([tp[4], gp[5], gp[6]], -0.35f),
        };
        var culet = V(cx, cul);
        // Middle row of the pavilion, 42% of the way from girdle to culet. Its half-width of 0.62w
        // slightly exceeds the 0.58w of a straight edge there, so the sides bulge a little.
        var mid = Enumerable.Range(0, 7).Select(i => V(cx - w * 0.62f + i * w * 0.62f / 3, gy + (cul - gy) * 0.42f)).ToArray();
        for (int i = 0; i < 6; i++)
        {
            // Brightness falls from left to right: 0.35, 0.13, -0.09, then -0.3, -0.4, -0.5. The
            // even and odd offsets below work in opposite directions on the upper and lower rows,
            // so the tones alternate like a chequerboard.
            float lum = i < 3 ? 0.35f - i * 0.22f : -0.3f - (i - 3) * 0.1f;
            tris.Add(([gp[i], gp[i + 1], mid[i + 1], mid[i]], lum + (i % 2 == 0 ? 0.12f : -0.05f)));
            tris.Add(([mid[i], mid[i + 1], culet], lum * 0.6f + (i % 2 == 0 ? -0.15f : 0.2f)));
        }
        var sil = new List<Vector2> { tp[0], tp[4], gp[6], culet, gp[0] };
        cv.Fill(sil, baseCol.Shade(-0.4f));
        foreach (var (p, lum) in tris)
        {
            var m = Centroid(p);
            // The jitter is drawn once per facet in list order, so inserting a facet changes the
            // jitter of those after it. Contrast scales the tone before the clamp.
            cv.Fill(p, ColAt((m.X - (cx - w)) / (2 * w)).Shade(Math.Clamp((lum + rng.F(-0.06f, 0.06f)) * contrast, -0.85f, 0.85f)));
        }
        // table face: top strip lit
        cv.Line(tp[0], tp[4], 3 * scale, Col.White.WithA(0.7f));
        cv.Line(gp[0], gp[6], 2 * scale, Col.White.WithA(0.35f));
        cv.Sparkle(cx - w * 0.45f, top + 14 * scale, 34 * scale, Col.White, 0.1f);
        cv.Sparkle(cx + w * 0.35f, gy + 40 * scale, 20 * scale, Col.White.WithA(0.85f), 0.4f);
    }

    /// <summary>Step (emerald) cut: concentric bevelled rings round a flat table.</summary>
    public static void StepCut(Canvas cv, Col baseCol, int seed, float aspect = 1.3f)
    {
        var rng = new Rng(seed);
        float hh = 96, hw = hh / aspect, cut = 0.3f;
        // Returns eight corners clockwise, starting at the left end of the top edge. Rings of
        // different k use the same order, so equal indices can be joined into bevels.
        List<Vector2> Ring(float k)
        {
            float w = hw * k, h = hh * k, cc = Math.Min(w, h) * cut;
            return [V(128 - w + cc, 130 - h), V(128 + w - cc, 130 - h), V(128 + w, 130 - h + cc), V(128 + w, 130 + h - cc),
                    V(128 + w - cc, 130 + h), V(128 - w + cc, 130 + h), V(128 - w, 130 + h - cc), V(128 - w, 130 - h + cc)];
        }
        // Ring sizes from the outside in. Each neighbouring pair makes one band of eight bevels,
        // and the last entry becomes the table.
        float[] ks = [1f, 0.86f, 0.72f, 0.6f];
        cv.Fill(Ring(1), baseCol.Shade(-0.4f));
        for (int k = 0; k < ks.Length - 1; k++)
        {
            var a = Ring(ks[k]); var b = Ring(ks[k + 1]);
            for (int i = 0; i < 8; i++)
            {
                int j = (i + 1) % 8;
                var quad = new List<Vector2> { a[i], a[j], b[j], b[i] };
                var m = (a[i] + a[j]) / 2 - V(128, 130);
                // Tone follows the direction from the centre to the middle of the outer edge, and
                // alternate bands are offset by 0.12 up or down so that the steps stay visible.
                float lum = 0.55f * Facing(MathF.Atan2(m.Y, m.X)) + (k % 2 == 0 ? 0.12f : -0.12f) + rng.F(-0.05f, 0.05f);
                cv.Fill(quad, baseCol.Shade(Math.Clamp(lum, -0.8f, 0.75f)));
            }
        }
        var table = Ring(ks[^1]);
        cv.Fill(table, (x, y) => baseCol.Shade(0.1f + Vector2.Dot(V(x - 128, y - 130), LightDir) / hh * 0.45f));
        cv.Line(table[7], table[1], 5, Col.White.WithA(0.22f));
        cv.Fill(new List<Vector2> { table[0], table[1], V(128, 130) }, Col.White.WithA(0.08f));
        cv.Sparkle(128 - hw * 0.55f, 130 - hh * 0.6f, 34, Col.White, 0.1f);
    }
}
