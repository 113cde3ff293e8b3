using System.Numerics;
using static Koseki.ArtGen.Geo;

namespace Koseki.ArtGen;

/// <summary>The title screen: a cave opening onto a glowing crystal cluster, and the plaque behind the name.</summary>
public static partial class Sprites
{
    static IEnumerable<SpriteJob> TitleJobs()
    {
        yield return new("ui/title_background", TitleBackdrop);
        yield return new("ui/title_plate", TitlePlate);
    }

    static Canvas TitleBackdrop()
    {
        var cv = Backdrop(false);
        int w = cv.W, h = cv.H;
        // a deep hollow in the wall, lit from the crystals inside it
        cv.Glow(w / 2f, h * 0.52f, 720, Col.Hex("#0a0708", 0.75f), 1.2f);
        cv.Glow(w / 2f, h * 0.5f, 520, Col.Hex("#6fd8ff", 0.32f), 1.6f);
        cv.Glow(w / 2f, h * 0.54f, 300, Col.Hex("#ffffff", 0.22f), 2.0f);
        // rays from the cluster
        var ctr = V(w / 2f, h * 0.54f);
        for (int i = 0; i < 14; i++)
        {
            float a0 = -MathF.PI * (0.08f + i * 0.06f), a1 = a0 - 0.035f;
            cv.Fill([ctr, ctr + Polar(1600, a0), ctr + Polar(1600, a1)], Col.Hex("#d8f4ff", 0.05f), Blend.Add);
        }

        var hues = new[] { "#38c7ff", "#b67be8", "#ff7ac8", "#7ff0c0", "#ffe27a" };
        var rng = new Rng(4711);
        var foot = V(w / 2f, h * 0.62f);
        // back row dimmer and shorter, front row long and bright
        for (int row = 0; row < 2; row++)
        {
            int n = row == 0 ? 7 : 5;
            for (int i = 0; i < n; i++)
            {
                float u = n == 1 ? 0 : i / (float)(n - 1) * 2 - 1;
                float ang = u * (row == 0 ? 0.9f : 0.6f) + rng.F(-0.08f, 0.08f);
                float len = (row == 0 ? 420 : 560) * (1 - 0.45f * MathF.Abs(u)) * rng.F(0.85f, 1.05f);
                float wid = (row == 0 ? 44 : 62) * (1 - 0.25f * MathF.Abs(u));
                var baseCol = Col.Hex(hues[(i + row * 2) % hues.Length]);
                var tip = Col.Hex("#ffffff");
                float dim = row == 0 ? -0.25f : 0f;
                var f = foot + V(u * (row == 0 ? 170 : 120), row == 0 ? -20 : 10);
                Crystals.Prism(cv, f, ang, len, wid, v => baseCol.Lerp(tip, v * 0.55f).Shade(dim), row == 0 ? -0.05f : 0.05f, 1.4f);
            }
        }
        // the rock the cluster grows from
        var rock = Ore.RockLayer(w, h, Rock(V(w / 2f, h * 0.64f + 50), 300, 100, 913, 15, 0.22f), Col.Hex("#3e322b"), 17, 0.6f);
        cv.Draw(rock);
        cv.Glow(w / 2f, h * 0.62f, 260, Col.Hex("#a8ecff", 0.25f), 1.4f, Blend.Add);
        for (int i = 0; i < 60; i++)
        {
            float x = rng.F(60, w - 60), y = rng.F(h * 0.25f, h * 0.72f);
            cv.Sparkle(x, y, rng.F(5, 18), Col.Hex("#ffffff", rng.F(0.4f, 0.95f)), rng.F());
        }
        // the bottom darkens for the button and labels
        cv.Map((x, y, c) => c.Shade(-Smooth(0.78f, 1f, y / (float)h) * 0.55f));
        return cv;
    }

    /// <summary>A stone plaque with a gold rim and gems at its corners; the name is drawn over it as text.</summary>
    static Canvas TitlePlate()
    {
        int w = 720, h = 300;
        var cv = new Canvas(w, h);
        cv.Glow(w / 2f, h / 2f, 380, Col.Hex("#ffd27a", 0.3f), 1.6f);
        var plate = new Canvas(w, h);
        var outer = RoundRect(24, 24, w - 48, h - 48, 56);
        plate.Fill(outer, (x, y) => Col.Hex("#3a2a22").Lerp(Col.Hex("#1e1512"), y / h).Shade((Noise.Fbm(x / 22f, y / 22f, 5, 4) - 0.5f) * 0.35f));
        Light.Bevel(plate, 18, 1.1f, 0.25f, 20);
        cv.Draw(plate.Dilate(6, Col.Hex("#e8b34a")));
        cv.Draw(plate.Dilate(2, Col.Hex("#fff0b0")));
        cv.Draw(plate);
        var inner = RoundRect(48, 48, w - 96, h - 96, 36);
        cv.Polyline([.. inner, inner[0]], 3, Col.Hex("#c89a40", 0.8f));
        var gems = new[] { (60f, 60f, "#38c7ff"), (w - 60f, 60f, "#ff7ac8"), (60f, h - 60f, "#7ff0c0"), (w - 60f, h - 60f, "#b67be8") };
        foreach (var (x, y, hex) in gems)
        {
            var c = Col.Hex(hex);
            cv.Glow(x, y, 40, c.WithA(0.5f), 1.5f);
            cv.Fill(Regular(V(x, y), 24, 4, 0), (px, py) => c.Shade(((py - y) / -22f) * 0.5f));
            cv.Sparkle(x - 6, y - 8, 14, Col.White.WithA(0.9f), 0.2f);
        }
        return cv;
    }
}
