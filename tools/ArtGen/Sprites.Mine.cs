/*
 * Paints the mine points of the map and the small particles for digging. MinePoint covers three
 * looks on one shared boulder outline, while MineDiamond, MineGlow and MineCooldown build their
 * pictures separately. Random placement comes from fixed seeds, and adding or removing a draw from
 * a generator shifts what is drawn after it. The larger pictures work in layers: a part is shaped
 * on its own canvas, then drawn onto the main one.
 */
using static Koseki.ArtGen.Geo;

namespace Koseki.ArtGen;

/// <summary>The four looks of a mine point, its ready glow, the dug look and the dig particles.</summary>
public static partial class Sprites
{
    /// <summary>
    /// Shared by the normal and rainbow rocks and by the rubble in MineCooldown, so the dug point
    /// matches the rock that stood there.
    /// </summary>
    static readonly Col Boulder = Col.Hex("#7d6c5e");

    static IEnumerable<SpriteJob> MineJobs()
    {
        yield return new("mine/normal", () => MinePoint(0));
        yield return new("mine/gold", () => MinePoint(1));
        yield return new("mine/rainbow", () => MinePoint(2));
        yield return new("mine/diamond", MineDiamond);
        yield return new("mine/glow", MineGlow);
        yield return new("mine/cooldown", MineCooldown);
        yield return new("fx/spark", Spark);
        yield return new("fx/dust", Dust);
        yield return new("fx/shard", ShardFx);
    }

    static List<System.Numerics.Vector2> BoulderOutline() => Rock(V(128, 142), 108, 90, 4242, 12, 0.1f);

    /// <summary>
    /// Mode 1 is gold and 2 is rainbow; 0, like any other value, gives the plain boulder.
    /// </summary>
    static Canvas MinePoint(int mode)
    {
        var cv = new Canvas(Icon, Icon);
        var rock = Ore.RockLayer(Icon, Icon, BoulderOutline(), mode == 1 ? Col.Hex("#b08a48") : Boulder, 4242, 0.6f);
        if (mode == 1)
        {
            Ore.Veins(rock, Col.Hex("#ffd040"), 11, 8, 8, true);
            // chunky nuggets so the point reads as gold even when small
            var nug = new Canvas(Icon, Icon);
            // The nuggets have a generator separate from the sparkles below, so changing one
            // leaves the other in place.
            var nr = new Rng(31);
            foreach (var p in new[] { V(92, 110), V(160, 100), V(130, 160), V(78, 170), V(184, 160) })
                nug.Fill(Rock(p + V(nr.F(-6, 6), nr.F(-6, 6)), nr.F(16, 24), nr.F(12, 18), nr.I(1, 999), 8, 0.25f), Col.Hex("#ffc830"));
            Light.Bevel(nug, 6, 1.8f, 1.2f, 10);
            // The widened dark copy goes under the nuggets and shows only as a rim around them.
            rock.Draw(nug.Dilate(2, Col.Hex("#5a3a08", 0.8f)));
            rock.Draw(nug);
            cv.Draw(rock);
            var rng = new Rng(3);
            for (int i = 0; i < 4; i++) cv.Sparkle(rng.F(60, 196), rng.F(70, 200), rng.F(14, 24), Col.Hex("#fff6c0"), rng.F());
        }
        else if (mode == 2)
        {
            cv.Draw(rock);
            var gems = new Canvas(Icon, Icon);
            // a fan of crystals, one per colour of the rainbow
            float[] hues = [0.0f, 0.08f, 0.16f, 0.33f, 0.55f, 0.7f, 0.82f];
            for (int i = 0; i < hues.Length; i++)
            {
                // Maps the index to -1 at the left, 0 in the middle and 1 at the right. The middle
                // crystal (i = 3) is upright with length 118 and width 17; the outer ones lean by
                // 0.75, with length 74 and width 14, and start 14 px lower.
                float u = i / (hues.Length - 1f) * 2 - 1;
                float hu = hues[i];
                Crystals.Prism(gems, V(128 + u * 58, 168 + MathF.Abs(u) * 14), u * 0.75f, 118 - MathF.Abs(u) * 44, 17 - MathF.Abs(u) * 3, v => Col.Hsv(hu, 0.75f - v * 0.3f, 0.95f + v * 0.05f), 0, 1.1f);
            }
            cv.Draw(gems);
            cv.Sparkle(96, 64, 24, Col.White);
            cv.Sparkle(178, 96, 16, Col.White.WithA(0.9f));
        }
        else cv.Draw(rock);
        return Light.Finish(cv, Col.Hex("#1e1612", 0.95f), 3, 0.4f);
    }

    static Canvas MineDiamond()
    {
        var cv = new Canvas(Icon, Icon);
        cv.Glow(128, 128, 126, Col.Hex("#ffe6ff", 0.55f), 2.2f);
        var gem = new Canvas(Icon, Icon);
        Gems.SideDiamond(gem, Col.Hex("#f0f0ff"), 7, u => Col.Hsv(u * 0.85f, 0.55f, 1f), 0.98f);
        // The gem is finished before it joins the halo, so the outline follows the stone and not
        // the glow. The result is therefore complete, and the ads use it without FinishIcon.
        cv.Draw(Light.Finish(gem, Col.Hex("#2a1240", 0.95f), 3, 0.3f));
        cv.Sparkle(60, 44, 20, Col.White, 0.3f);
        cv.Sparkle(206, 176, 16, Col.White, 0.1f);
        return cv;
    }

    /// <summary>White halo with straight alpha falling off; the game tints it.</summary>
    static Canvas MineGlow()
    {
        var cv = new Canvas(Icon, Icon);
        for (int y = 0; y < Icon; y++)
            for (int x = 0; x < Icon; x++)
            {
                // Distance from the canvas centre to the pixel's centre (hence the 0.5), scaled so
                // that 1 is 128 px away.
                float d = MathF.Sqrt((x + 0.5f - 128) * (x + 0.5f - 128) + (y + 0.5f - 128) * (y + 0.5f - 128)) / 128f;
                if (d >= 1) continue;
                // a ring brightest around the rock's rim, fading to nothing at the edge
                float ring = MathF.Exp(-MathF.Pow((d - 0.72f) / 0.16f, 2));
                // Before the edge fade, alpha is about 0.25 at the centre and peaks near 0.92 at d
                // = 0.72 (0.85 from the ring plus 0.07). The last factor takes it down to zero
                // between 0.9 and 1.
                float a = Math.Clamp(ring * 0.85f + (1 - d) * 0.25f, 0, 1) * Smooth(1f, 0.9f, d);
                cv.Put(x, y, Col.White, a);
            }
        return cv;
    }

    /// <summary>A dug-out pit with rubble: what the point shows while it cools down.</summary>
    static Canvas MineCooldown()
    {
        var cv = new Canvas(Icon, Icon);
        cv.Ellipse(128, 168, 104, 50, (x, y) => Col.Hex("#2a2220").WithA(0.9f));
        cv.Ellipse(128, 170, 80, 34, (x, y) =>
        {
            // Runs from -1 at the pit's top edge to 1 at its bottom. The blend stays at the dark
            // colour up to -0.2, so only the lower part catches light.
            float v = (y - 170) / 34f;
            return Col.Hex("#120c0a").Lerp(Col.Hex("#3a2e28"), Smooth(-0.2f, 1f, v));
        });
        var rng = new Rng(9);
        for (int i = 0; i < 11; i++)
        {
            float a = rng.F() * MathF.Tau;
            // Sine and cosine get separate random radii, which scatters the stones in an oval band
            // around the pit, 86 to 108 px out sideways and 38 to 54 vertically.
            var p = V(128, 162) + V(MathF.Cos(a) * rng.F(86, 108), MathF.Sin(a) * rng.F(38, 54));
            // A canvas per pebble lets Bevel follow each stone's own edge, even where stones
            // overlap.
            var peb = new Canvas(Icon, Icon);
            peb.Fill(Rock(p, rng.F(10, 20), rng.F(8, 14), 50 + i, 7, 0.25f), Boulder.Shade(rng.F(-0.35f, -0.05f)));
            Light.Bevel(peb, 4, 1.2f, 0.1f);
            cv.Draw(peb);
        }
        // desaturate so the dug point reads as resting
        cv.Map((x, y, c) => c.Lerp(new Col(c.Luma, c.Luma, c.Luma, c.A), 0.5f).Shade(-0.15f));
        // Finishing comes after the greying step, so the outline keeps the colour given here.
        return Light.Finish(cv, Col.Hex("#140e0c", 0.8f), 2, 0.25f);
    }

    static Canvas Spark()
    {
        var cv = new Canvas(64, 64);
        cv.Glow(32, 32, 30, Col.Hex("#ffd070", 0.8f), 2.5f);
        cv.Sparkle(32, 32, 30, Col.Hex("#fff8e0"), 0);
        cv.Circle(32, 32, 4, Col.White);
        return cv;
    }

    static Canvas Dust()
    {
        var cv = new Canvas(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f)) / 30f;
                float n = Noise.Fbm(x / 9f, y / 9f, 5, 4);
                // The first factor reaches zero at d = 1, and the clamp turns anything beyond into
                // 0, which is not written. With n = 0.5 the alpha is 0.75 at the centre, the
                // highest possible, and 0.525 halfway out.
                float a = Math.Clamp((1 - d) * 1.4f * (0.5f + n), 0, 1) * 0.75f;
                if (a > 0) cv.Put(x, y, Col.Hex("#d8ccbc").Shade((n - 0.5f) * 0.4f), a);
            }
        return cv;
    }

    /// <summary>Light grey rock chip: near neutral so the game can tint it per point kind.</summary>
    static Canvas ShardFx()
    {
        var cv = new Canvas(48, 48);
        var l = new Canvas(48, 48);
        l.Fill([V(8, 18), V(26, 5), V(42, 20), V(34, 40), V(14, 38)], Col.Hex("#c8c4c0"));
        Light.Bevel(l, 4, 1.4f, 0.5f, 16);
        // The widened dark copy has to go down first, as the chip drawn over it leaves just the
        // rim visible.
        cv.Draw(l.Dilate(1.5f, Col.Hex("#3a3634", 0.9f)));
        cv.Draw(l);
        return cv;
    }
}
