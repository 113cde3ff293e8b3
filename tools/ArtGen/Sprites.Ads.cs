/*
 * Paints the house-ad pictures, two for each entry in AdThemes. AdJobs hands out lazy jobs, so
 * nothing is drawn until a job's delegate runs, and AdPlate and AdBanner then each call the
 * theme's Motifs factory for fresh canvases. Both lay a gradient first, then light, motifs,
 * sparkles and gold lines, so later steps cover earlier ones. Scale brings the motifs, which come
 * in different sizes, to the wanted width.
 */
using System.Numerics;
using static Koseki.ArtGen.Geo;

namespace Koseki.ArtGen;

/// <summary>House-ad creatives: a portrait plate per feature and a banner strip; the game lays the texts over them.</summary>
public static partial class Sprites
{
    public const int AdW = 720, AdH = 1080, AdBannerW = 640, AdBannerH = 100;

    /// <summary>
    /// Motifs must return at least three canvases: AdPlate puts index 0 large in the middle with 1
    /// and 2 beside it, while AdBanner shows index 0 alone.
    /// </summary>
    sealed record AdTheme(string Name, string Top, string Bottom, string Ray, Func<Canvas[]> Motifs);

    static readonly AdTheme[] AdThemes =
    [
        new("lottery", "#ffcf4a", "#8a3a08", "#fff2b0", () => [FinishIcon(IconTicket()), FinishIcon(IconTicket()), MineDiamond()]),
        new("zukan", "#5ad0ff", "#123a7a", "#d8f4ff", () => [CrystalIcon(Catalogue.All[^1]), CrystalIcon(Catalogue.All[^2]), CrystalIcon(Catalogue.All[^3])]),
        new("trance", "#ff6ad0", "#4a0a5a", "#ffd0f4", () => [MineDiamond(), MineDiamond(), MineDiamond()]),
        new("pickaxe", "#9ae06a", "#1e4a16", "#eaffd0", () => [MaterialIcon("Ruby", 1200), MaterialIcon("Emerald", 1201), MaterialIcon("Sapphire", 1202)]),
    ];

    static IEnumerable<SpriteJob> AdJobs()
    {
        foreach (var t in AdThemes)
        {
            yield return new("ads/" + t.Name, () => AdPlate(t));
            yield return new("ads/" + t.Name + "_banner", () => AdBanner(t));
        }
    }

    static Canvas AdPlate(AdTheme t)
    {
        var cv = new Canvas(AdW, AdH);
        Col top = Col.Hex(t.Top), bottom = Col.Hex(t.Bottom);
        cv.Fill([V(0, 0), V(AdW, 0), V(AdW, AdH), V(0, AdH)], (x, y) => top.Lerp(bottom, y / AdH));
        var ctr = V(AdW / 2f, AdH * 0.42f);
        for (int i = 0; i < 20; i++)
        {
            // Twenty wedges sit 18 degrees apart and are 9 degrees wide, so rays and gaps are
            // equal. The 1600 radius puts their ends beyond the farthest corner, about 722 px from
            // ctr.
            float a0 = i * MathF.Tau / 20, a1 = a0 + MathF.Tau / 40;
            cv.Fill([ctr, ctr + Polar(1600, a0), ctr + Polar(1600, a1)], Col.Hex(t.Ray, 0.13f));
        }
        cv.Glow(ctr.X, ctr.Y, 420, Col.Hex(t.Ray, 0.6f), 1.8f);
        var m = t.Motifs();
        // the big motif in the middle, two smaller ones beside it
        void Centred(Canvas c, float size, float x, float y)
        {
            var sc = Scale(c, size / c.W);
            cv.Draw(sc, 1, (int)(x - sc.W / 2f), (int)(y - sc.H / 2f));
        }
        // The side motifs go first so the big one overlaps them: half widths 105 + 210 exceed the
        // 240 px offset by 75.
        Centred(m[1], 210, ctr.X - 240, ctr.Y + 70);
        Centred(m[2], 210, ctr.X + 240, ctr.Y + 50);
        Centred(m[0], 420, ctr.X, ctr.Y);
        // The seed depends on the name's length alone, so "lottery" and "pickaxe" (7 letters, seed
        // 679) draw the same sequence.
        var rng = new Rng(t.Name.Length * 97);
        for (int i = 0; i < 36; i++) cv.Sparkle(rng.F(20, AdW - 20), rng.F(20, AdH * 0.8f), rng.F(6, 20), Col.White.WithA(rng.F(0.5f, 1f)), rng.F());
        // a darker foot, a gold frame
        cv.Fill([V(0, AdH * 0.78f), V(AdW, AdH * 0.74f), V(AdW, AdH), V(0, AdH)], Col.Black.WithA(0.28f));
        cv.Line(V(14, 14), V(AdW - 14, 14), 6, Col.Hex("#ffe27a"));
        cv.Line(V(14, AdH - 14), V(AdW - 14, AdH - 14), 6, Col.Hex("#ffc040"));
        cv.Line(V(14, 14), V(14, AdH - 14), 6, Col.Hex("#ffe27a"));
        cv.Line(V(AdW - 14, 14), V(AdW - 14, AdH - 14), 6, Col.Hex("#ffc040"));
        return cv;
    }

    static Canvas AdBanner(AdTheme t)
    {
        var cv = new Canvas(AdBannerW, AdBannerH);
        Col top = Col.Hex(t.Top), bottom = Col.Hex(t.Bottom);
        cv.Fill([V(0, 0), V(AdBannerW, 0), V(AdBannerW, AdBannerH), V(0, AdBannerH)], (x, y) => top.Lerp(bottom, 0.35f + y / AdBannerH * 0.65f).Shade(-x / AdBannerW * 0.3f));
        cv.Glow(60, 50, 90, Col.Hex(t.Ray, 0.6f), 1.6f);
        var first = t.Motifs()[0];
        var icon = Scale(first, 92f / first.W);
        cv.Draw(icon, 1, 60 - icon.W / 2, 50 - icon.H / 2);
        var rng = new Rng(t.Name.Length * 31);
        // Starting at x = 130 keeps sparkle centres clear of the 92 px icon, which ends near x =
        // 106.
        for (int i = 0; i < 8; i++) cv.Sparkle(rng.F(130, AdBannerW - 20), rng.F(10, AdBannerH - 10), rng.F(4, 9), Col.White.WithA(0.8f), rng.F());
        cv.Line(V(0, 3), V(AdBannerW, 3), 4, Col.Hex("#ffe27a"));
        cv.Line(V(0, AdBannerH - 3), V(AdBannerW, AdBannerH - 3), 4, Col.Hex("#ffc040"));
        return cv;
    }

    /// <summary>A box-filtered resize of a straight-alpha canvas.</summary>
    static Canvas Scale(Canvas src, float s)
    {
        int w = Math.Max(1, (int)(src.W * s)), h = Math.Max(1, (int)(src.H * s));
        var dst = new Canvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // This is the source area behind one target pixel. At s = 0.5, x = 3 covers 6 to 8
                // and reads columns 6 and 7; at s = 2 it covers 1.5 to 2 and reads column 1.
                float x0 = x / s, x1 = (x + 1) / s, y0 = y / s, y1 = (y + 1) / s;
                double r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = (int)y0; sy < Math.Min(src.H, (int)Math.Ceiling(y1)); sy++)
                    for (int sx = (int)x0; sx < Math.Min(src.W, (int)Math.Ceiling(x1)); sx++)
                    {
                        int i = (sy * src.W + sx) * 4;
                        float al = src.P[i + 3];
                        // Colour is weighted by alpha so clear pixels don't tint the edges: one
                        // opaque red and one clear pixel give pure red at alpha 0.5.
                        r += src.P[i] * al; g += src.P[i + 1] * al; b += src.P[i + 2] * al; a += al; n++;
                    }
                // Skipping here also avoids dividing by a zero alpha sum.
                if (n == 0 || a <= 0) continue;
                dst.Put(x, y, new Col((float)(r / a), (float)(g / a), (float)(b / a)), (float)(a / n));
            }
        return dst;
    }
}
