/*
 * Paints rounded and cast sprite forms, with colour supplied by a plain Col or by a surface
 * function of normalised coordinates. Irregular stones are filled on a separate layer, bevelled
 * there and then drawn onto cv, while domes and spheres get their shading per pixel from
 * Light.Sphere. Botryoidal and Droplets are built from repeated calls to Sphere. In the multi-part
 * forms the painting order decides what lies in front.
 */
using System.Numerics;
using static Koseki.ArtGen.Geo;

namespace Koseki.ArtGen;

/// <summary>Rounded and organic forms: nuggets, cabochons, pebbles, spheres and the like.</summary>
public static partial class Rounds
{
    /// <summary>
    /// Shared centre of the nugget, cabochon, pebble and grape forms; moving it shifts them all,
    /// while the ingot and droplets keep their own coordinates.
    /// </summary>
    static readonly Vector2 C = new(128, 132);

    /// <summary>Metal nugget: lumpy outline, pitted surface, strong highlights.</summary>
    public static void Nugget(Canvas cv, Col metal, int seed, Col? tarnish = null, float iridescence = 0)
    {
        var layer = new Canvas(cv.W, cv.H);
        var outline = Blob(C, 98, 78, seed, 0.2f, 90, 1.8f);
        layer.Fill(outline, (x, y) =>
        {
            // Divides by the radii given to Blob, so u and v run from about -1 to 1 whatever the
            // proportions of the shape.
            float u = (x - C.X) / 98, v = (y - C.Y) / 78;
            float n = Noise.Fbm(u * 3.5f + 3, v * 3.5f + 1, seed);
            var c = metal.Shade((n - 0.5f) * 0.3f);
            // The seed offsets here and below give tarnish and iridescence their own noise, so
            // their patches do not simply follow the brightness pattern.
            if (tarnish is { } t) c = c.Lerp(t, Smooth(0.62f, 0.75f, Noise.Fbm(u * 4, v * 4, seed + 9)));
            if (iridescence > 0) c = c.Lerp(Col.Hsv(Noise.Fbm(u * 2, v * 2, seed + 4) * 2, 0.8f, 0.95f), iridescence * Smooth(0.45f, 0.7f, Noise.Fbm(u * 3 + 7, v * 3, seed + 2)));
            return c;
        });
        // dents
        var rng = new Rng(seed);
        for (int i = 0; i < 6; i++)
        {
            var p = C + new Vector2(rng.F(-60, 60), rng.F(-45, 45));
            layer.Glow(p.X, p.Y, rng.F(10, 18), metal.Shade(-0.6f).WithA(0.3f), 1.5f, Blend.Inside);
        }
        // A wide bevel models the overall bulk and a narrow one then sharpens the edge. Both come
        // after the dents, so the dents are part of what they work on.
        Light.Bevel(layer, 18, 1.9f, 1.1f, 10);
        Light.Bevel(layer, 5, 0.8f, 0.6f, 24);
        cv.Draw(layer);
        cv.Sparkle(C.X - 44, C.Y - 36, 24, Col.White.WithA(0.9f));
    }

    /// <summary>Cast ingot seen from the front and above, its right end in shade.</summary>
    public static void Ingot(Canvas cv, Col metal, int seed, Func<float, Col>? hueAt = null)
    {
        // Colour along the length, from 0 at the left to 1 at the right; without hueAt it is metal
        // everywhere.
        Col At(float u) => hueAt?.Invoke(u) ?? metal;
        var fl = V(14, 206); var fr = V(206, 206); var tl = V(44, 130); var tr = V(184, 130);
        var bl = V(70, 62); var br = V(190, 62); var er = V(242, 176); var ebr = V(226, 108);
        var front = new List<Vector2> { fl, fr, tr, tl };
        var top = new List<Vector2> { tl, tr, br, bl };
        var end = new List<Vector2> { fr, er, ebr, br, tr };
        cv.Fill(end, (x, y) => At(1).Shade(Math.Clamp(-0.5f + (Noise.Fbm(x / 20f, y / 20f, seed) - 0.5f) * 0.15f, -0.9f, 0.9f)));
        cv.Fill(front, (x, y) =>
        {
            // A slanted bright streak, strongest at x = 90 for y = 168 and at about x = 120 for y
            // = 130. It falls from 0.55 to about 0.2 at 30 px to the side.
            float band = MathF.Exp(-MathF.Pow((x - 90 + (y - 168) * 0.8f) / 30f, 2)) * 0.55f;
            return At((x - 14) / 228f).Shade(Math.Clamp(-0.12f + band - (y - 130) / 76f * 0.25f, -0.9f, 0.9f));
        });
        cv.Fill(top, (x, y) =>
        {
            float u = Vector2.Dot(V(x - 120, y - 96), LightDir) / 90f;
            // The base of 0.42 against -0.12 on the front and -0.5 on the end is what separates
            // the three faces under a light from above.
            return At((x - 44) / 160f).Shade(Math.Clamp(0.42f + u * 0.3f + (Noise.Fbm(x / 20f, y / 20f, seed) - 0.5f) * 0.1f, -0.9f, 0.95f));
        });
        // stamped recess on the top face
        var recess = new List<Vector2> { V(84, 118), V(164, 118), V(166, 76), V(96, 76) };
        cv.Fill(recess, At(0.5f).Shade(0.12f));
        // Dark left and back edges with light right and front edges make the flat patch read as
        // sunken. Swapping them would make it look raised.
        cv.Line(V(84, 118), V(96, 76), 3, At(0.5f).Shade(-0.45f));
        cv.Line(V(96, 76), V(166, 76), 3, At(0.5f).Shade(-0.45f));
        cv.Line(V(164, 118), V(166, 76), 2.5f, Col.White.WithA(0.5f));
        cv.Line(V(84, 118), V(164, 118), 2.5f, Col.White.WithA(0.55f));
        cv.Line(tl, tr, 3.5f, Col.White.WithA(0.7f));
        cv.Line(tl, bl, 2.5f, Col.White.WithA(0.5f));
        cv.Line(tr, br, 2, At(1).Shade(-0.3f));
        cv.Sparkle(72, 76, 28, Col.White.WithA(0.95f));
    }

    /// <summary>Domed polished stone with a surface pattern.</summary>
    public static void Cabochon(Canvas cv, Surface surf, float rx = 96, float ry = 80, float gloss = 1f, bool rim = true)
    {
        cv.Ellipse(C.X, C.Y, rx, ry, (x, y) =>
        {
            float u = (x - C.X) / rx, v = (y - C.Y) / ry;
            // Shading is computed on a unit sphere in normalised coordinates, so an ellipse gets a
            // dome stretched to its own proportions.
            var (t, s, _) = Light.Sphere(V(0, 0), 1, u, v, 50);
            var c = surf(u, v).Shade(Math.Clamp(t * 0.55f, -0.7f, 0.6f));
            s *= gloss;
            return new Col(c.R + s, c.G + s, c.B + s, 1);
        });
        // Painted over the stone and 3 px lower, so it darkens nearly all of it, leaves a brighter
        // sliver along the top and adds a thin shadow below.
        if (rim) cv.Ellipse(C.X, C.Y + 3, rx, ry, (x, y) => Col.Black.WithA(0.22f), Blend.Normal);
        // soft window highlight
        cv.Ellipse(C.X - rx * 0.38f, C.Y - ry * 0.5f, rx * 0.28f, ry * 0.14f, (x, y) => Col.White.WithA(0.45f * gloss));
    }

    /// <summary>Tumbled pebble: rounded irregular outline with a pattern, polished.</summary>
    public static void Pebble(Canvas cv, Surface surf, int seed, float gloss = 0.6f)
    {
        var layer = new Canvas(cv.W, cv.H);
        layer.Fill(Blob(C, 100, 80, seed, 0.12f, 90, 1.2f), (x, y) => surf((x - C.X) / 100, (y - C.Y) / 80));
        Light.Bevel(layer, 22, 1.15f, gloss, 30);
        cv.Draw(layer);
    }

    /// <summary>Shaded sphere; env true gives a mirror-like metal look.</summary>
    public static void Sphere(Canvas cv, Vector2 c, float r, Surface surf, bool env = false, float gloss = 1f, bool glass = false)
    {
        cv.Circle(c.X, c.Y, r, (x, y) =>
        {
            float u = (x - c.X) / r, v = (y - c.Y) / r;
            var (t, s, n) = Light.Sphere(V(0, 0), 1, u, v, env ? 30 : 60);
            var b = surf(u, v);
            Col o;
            // env is tested first, so glass has no effect when both are set.
            if (env)
            {
                // sky above, a dark horizon, warm ground below
                float hz = n.Y;
                var sky = b.Lighten(0.55f); var ground = b.Shade(-0.1f); var dark = b.Shade(-0.8f);
                // n.Y is negative towards the top. Both halves meet in the dark tone at 0.05, so
                // the horizon has no visible jump.
                o = hz < 0.05f ? sky.Lerp(dark, Smooth(-0.6f, 0.05f, hz)) : dark.Lerp(ground, Smooth(0.05f, 0.7f, hz));
                o = o.Shade(t * 0.2f);
            }
            else if (glass)
            {
                float rim = 1 - n.Z;
                // n.Z is 1 at the centre and 0 at the outline, so white grows towards the rim up
                // to 0.6. Below n.Y = 0.2 the lower half brightens again, by 0.3 at n.Y = 0.8,
                // like light gathered by the glass.
                o = b.Lerp(Col.White, rim * rim * 0.6f).Shade(-0.2f * (1 - n.Z) + (n.Y > 0.2f ? (n.Y - 0.2f) * 0.5f : 0));
            }
            else o = b.Shade(Math.Clamp(t * 0.7f, -0.75f, 0.6f));
            s *= gloss;
            // Alpha is set to 1, so any transparency in the surface colour is dropped.
            return new Col(o.R + s, o.G + s, o.B + s, 1);
        });
    }

    /// <summary>Grapes of small spheres (hematite kidney ore, chalcedony).</summary>
    public static void Botryoidal(Canvas cv, Col baseCol, int seed, bool metal = false)
    {
        var rng = new Rng(seed);
        var balls = new List<(Vector2 c, float r)>();
        for (int i = 0; i < 14; i++)
        {
            // The square root spreads the balls evenly over the area: a draw of 0.25 lands at 31
            // of 62 px. Without it they would crowd the centre.
            float a = rng.F() * MathF.Tau, d = MathF.Sqrt(rng.F()) * 62;
            balls.Add((C + new Vector2(MathF.Cos(a) * d * 1.15f, MathF.Sin(a) * d * 0.85f), rng.F(26, 42)));
        }
        // Paints from top to bottom so that lower balls overlap those behind; the share of the
        // radius moves large balls slightly forward.
        foreach (var (c, r) in balls.OrderBy(b => b.c.Y + b.r * 0.3f))
            Sphere(cv, c, r, Patterns.Plain(baseCol, seed, 0.06f), metal, metal ? 0.9f : 0.7f);
    }

    /// <summary>Liquid-metal droplets (mercury).</summary>
    public static void Droplets(Canvas cv, Col metal)
    {
        // The constant surface leaves all variation to the mirror look that env = true switches
        // on.
        Sphere(cv, V(150, 150), 62, (u, v) => metal, true);
        Sphere(cv, V(72, 168), 36, (u, v) => metal, true);
        Sphere(cv, V(96, 92), 26, (u, v) => metal, true);
        Sphere(cv, V(196, 84), 18, (u, v) => metal, true);
    }
}
