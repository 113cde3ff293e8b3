/*
 * Paints the rounded tile that marks a crystal's rarity. RarityJobs requests one tile per rarity,
 * and RarityTile builds it from the inside out: a radial gradient, light effects that depend on
 * the rarity, a sheen, a frame cut from a second layer, and corner sparkles. The effects use
 * Blend.Inside and so need the tile to be filled first.
 */
using System.Numerics;
using static Koseki.ArtGen.Geo;

namespace Koseki.ArtGen;

/// <summary>Rarity badges: tiles the game lays under a crystal icon, one per rarity word.</summary>
public static partial class Sprites
{
    static IEnumerable<SpriteJob> RarityJobs()
    {
        yield return new("ui/rarity_normal", () => RarityTile(Rarity.Normal));
        yield return new("ui/rarity_rare", () => RarityTile(Rarity.Rare));
        yield return new("ui/rarity_super", () => RarityTile(Rarity.Super));
        yield return new("ui/rarity_ultra", () => RarityTile(Rarity.Ultra));
    }

    public static Canvas RarityTile(Rarity r)
    {
        var cv = new Canvas(Icon, Icon);
        // The last arm serves Ultra and any value not listed; such a value would get the gold
        // colours but not the rays, which test for Ultra itself.
        var (inner, outer, border) = r switch
        {
            Rarity.Normal => (Col.Hex("#8a8c92"), Col.Hex("#4e5058"), Col.Hex("#c4c6cc")),
            Rarity.Rare => (Col.Hex("#4a8ae8"), Col.Hex("#16306e"), Col.Hex("#9cc8ff")),
            Rarity.Super => (Col.Hex("#b060f0"), Col.Hex("#3a1070"), Col.Hex("#e4b8ff")),
            _ => (Col.Hex("#ffd860"), Col.Hex("#a0500a"), Col.Hex("#fff2b0")),
        };
        var tile = RoundRect(6, 6, 244, 244, 34);
        // The light centre is 10 px above the tile's middle at (128, 128); the gradient, rays and
        // glows all use it.
        var c = V(128, 118);
        cv.Fill(tile, (x, y) =>
        {
            float d = Vector2.Distance(V(x, y), c) / 170f;
            return inner.Lerp(outer, Smooth(0f, 1f, d));
        });
        if (r == Rarity.Ultra)
        {
            // sunburst rays from behind the stone
            for (int i = 0; i < 16; i++)
            {
                // Sixteen rays, each 11.25 degrees wide with a gap of the same size. Their 260 px
                // length overshoots the corners, at most about 180 px away.
                float a0 = i * MathF.Tau / 16, a1 = a0 + MathF.Tau / 32;
                cv.Fill([c, c + Polar(260, a0), c + Polar(260, a1)], Col.Hex("#fff6c8", 0.28f), Blend.Inside);
            }
            cv.Glow(c.X, c.Y, 110, Col.Hex("#fffbe0", 0.7f), 1.6f, Blend.Inside);
        }
        if (r == Rarity.Super)
        {
            cv.Glow(c.X, c.Y, 110, Col.Hex("#f0d0ff", 0.45f), 1.8f, Blend.Inside);
            cv.Fill([V(6, 150), V(150, 6), V(190, 6), V(6, 190)], Col.White.WithA(0.1f), Blend.Inside);
        }
        if (r == Rarity.Rare) cv.Glow(c.X, c.Y, 100, Col.Hex("#d0e8ff", 0.3f), 1.8f, Blend.Inside);
        // top sheen
        cv.Fill(RoundRect(14, 14, 228, 100, 28), Col.White.WithA(r == Rarity.Normal ? 0.06f : 0.1f), Blend.Inside);
        float bw = r == Rarity.Ultra ? 10 : r == Rarity.Super ? 8 : 6;
        var ring = new Canvas(Icon, Icon);
        // The ring starts as a full tile and becomes a frame when the hole is removed below.
        ring.Fill(tile, (x, y) => border.Shade(-Vector2.Dot(V(x - 128, y - 128), LightDir) / 128f * 0.45f - 0.05f));
        // punch the inside out of the ring layer
        var hole = new Canvas(Icon, Icon);
        // The hole is inset by bw on every side and its corner radius shrinks as well, so the
        // frame follows the curve: for Ultra it is 224 px wide at (16, 16) with radius 27.
        hole.Fill(RoundRect(6 + bw, 6 + bw, 244 - 2 * bw, 244 - 2 * bw, 34 - bw * 0.7f), Col.White);
        // The hole's alpha is the mask: full alpha clears the ring pixel, zero keeps it, and
        // values between leave a soft inner edge.
        for (int i = 0; i < Icon * Icon; i++) { float k = 1 - hole.P[i * 4 + 3]; for (int j = 0; j < 4; j++) ring.P[i * 4 + j] *= k; }
        cv.Draw(ring);
        // Repeating the first point closes the outline.
        cv.Polyline([.. tile, tile[0]], 2, outer.Shade(-0.5f));
        // This comparison relies on the enum's order, with Super and Ultra ranked above Normal and
        // Rare.
        if (r >= Rarity.Super)
        {
            cv.Sparkle(40, 40, 20, Col.White.WithA(0.9f), 0.2f);
            cv.Sparkle(220, 214, 16, Col.White.WithA(0.8f), 0.1f);
            if (r == Rarity.Ultra) { cv.Sparkle(216, 38, 14, Col.White.WithA(0.8f)); cv.Sparkle(36, 218, 14, Col.White.WithA(0.8f)); }
        }
        return cv;
    }
}
