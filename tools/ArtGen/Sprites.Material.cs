/*
 * Draws an icon for each name in Materials, plus one placeholder for a material not yet found.
 * MaterialIcon works in one of two ways: a large rock with veins or a nodule worked into it, or a
 * low rock with crystals growing from behind it. The switch sets this up by either changing the
 * rock layer directly or filling in sprout, and the shared steps after it put the picture
 * together. The ads call MaterialIcon too, with seeds of their own.
 */
using static Koseki.ArtGen.Geo;

namespace Koseki.ArtGen;

public static partial class Sprites
{
    /// <summary>
    /// Each string is both the end of the output name and the key of the switch in MaterialIcon.
    /// Its position sets the seed (Gold, index 3, gets 900 + 111 = 1011), so inserting a name in
    /// the middle changes the seed of those after it.
    /// </summary>
    public static readonly string[] Materials =
        ["Stone", "Onyx", "Silver", "Gold", "Topaz", "Jade", "Crystal", "Amethyst", "Aquamarine", "Opale", "Ruby", "Emerald", "Sapphire", "Diamond", "PinkDiamond"];

    static IEnumerable<SpriteJob> MaterialJobs()
    {
        for (int i = 0; i < Materials.Length; i++)
        {
            // The delegate needs its own copy: all closures share the loop variable i, and a job
            // run after the loop would index past the end of the array.
            int k = i;
            yield return new("material/" + Materials[k], () => MaterialIcon(Materials[k], 900 + k * 37));
        }
        yield return new("material/unknown", () => Unknown(false));
    }

    static Canvas MaterialIcon(string name, int seed)
    {
        var cv = new Canvas(Icon, Icon);
        Col H(string h) => Col.Hex(h);
        Func<float, Col> G(string a, string b) => v => H(a).Lerp(H(b), v);
        // This list has to agree with the switch, as it picks the outline: the large rock for
        // inclusions, the low one to leave room for crystals. A name found in neither gives a bare
        // low rock.
        bool plain = name is "Stone" or "Silver" or "Gold" or "Onyx" or "Jade" or "Opale";
        var rockCol = name == "Gold" ? H("#8a7456") : H("#6a6058");
        var outline = plain
            ? Ore.RockOutline(V(128, 146), 104, 76, seed)
            : Ore.RockOutline(V(128, 186), 92, 44, seed);
        var rock = Ore.RockLayer(Icon, Icon, outline, rockCol, seed);
        // A null sprout means no crystals. The tip and n set here hold for cases that don't
        // override them, such as Topaz.
        Func<float, Col>? sprout = null; float tip = 1.3f; int n = 4;
        switch (name)
        {
            case "Stone": Ore.Veins(rock, H("#a8a096"), seed, 3, 2.5f, false); break;
            case "Silver": Ore.Veins(rock, H("#dce4ee"), seed, 12, 6, true); break;
            case "Gold": Ore.Veins(rock, H("#f4c83a"), seed, 12, 7, true); break;
            case "Onyx": Ore.Nodule(rock, (u, v) => Patterns.Bands([H("#101014"), H("#101014"), H("#f0eee8"), H("#1a1a20"), H("#101014")], seed, 9)(u + 1.3f, v + 0.9f), V(136, 140), 70, 52, seed); break;
            case "Jade": Ore.Nodule(rock, Patterns.Veins(H("#2e9a5e"), H("#a8e8c0"), seed, 0.08f), V(134, 138), 70, 52, seed); break;
            case "Opale": Ore.Nodule(rock, Patterns.Opal(H("#e8eef2"), seed, 0.7f), V(134, 138), 70, 52, seed); break;
            case "Topaz": sprout = G("#d8902a", "#f8d070"); break;
            case "Crystal": sprout = G("#c8dcea", "#ffffff"); n = 5; break;
            case "Amethyst": sprout = G("#5b2a8e", "#c08af0"); n = 5; break;
            case "Aquamarine": sprout = G("#5ab8d4", "#b8ecf8"); tip = 0.5f; break;
            case "Ruby": sprout = G("#9a0a28", "#ff3a5a"); tip = 0.9f; break;
            case "Emerald": sprout = G("#0a6a3a", "#3ad68a"); tip = 0.4f; break;
            case "Sapphire": sprout = G("#10288a", "#4a7aff"); tip = 1.0f; break;
            case "Diamond": sprout = G("#d0e4f4", "#ffffff"); tip = 2.0f; n = 3; break;
            case "PinkDiamond": sprout = G("#e05a9a", "#ffc0e0"); tip = 2.0f; n = 3; break;
        }
        // Crystals go onto cv before the rock so that the rock covers their roots.
        if (sprout is not null) Ore.Sprouts(cv, sprout, seed, n, V(128, 178), 56, 150, 26, tip);
        cv.Draw(rock);
        var rng = new Rng(seed);
        if (name is "Gold" or "Silver")
            for (int i = 0; i < 3; i++) cv.Sparkle(rng.F(70, 190), rng.F(100, 190), rng.F(12, 20), Col.White.WithA(0.9f), rng.F());
        if (sprout is not null) cv.Sparkle(104, 52, 22, Col.White.WithA(0.9f));
        // OutlineColour reads the canvas, so it has to come after all the painting.
        return Light.Finish(cv, OutlineColour(cv));
    }

    /// <summary>The not-yet-found look: a dark silhouette with a question mark.</summary>
    static Canvas Unknown(bool crystal)
    {
        var cv = new Canvas(Icon, Icon);
        var body = new Col(0.2f, 0.21f, 0.28f);
        if (crystal) Gems.Brilliant(cv, body, Outline.Round, 5);
        else cv.Draw(Ore.RockLayer(Icon, Icon, Ore.RockOutline(V(128, 150), 100, 74, 77), body.Lighten(0.1f), 77, 0.2f));
        // flatten to a silhouette so nothing of the real stone is given away
        cv.Map((x, y, c) => new Col(0.16f + c.Luma * 0.25f, 0.17f + c.Luma * 0.25f, 0.23f + c.Luma * 0.3f, c.A));
        var q = new Col(0.78f, 0.8f, 0.88f);
        var arc = new List<System.Numerics.Vector2>();
        // The arc runs from 1.05 pi to 2.3 pi, from the left over the top to the lower right; the
        // point added after it forms the stem.
        for (int i = 0; i <= 24; i++) { float a = MathF.PI * 1.05f + i * (MathF.PI * 1.25f / 24); arc.Add(V(128, 112) + Polar(32, a)); }
        arc.Add(V(128, 156));
        cv.Polyline(arc, 20, body.Shade(-0.6f));
        cv.Circle(128, 190, 13, body.Shade(-0.6f));
        // Shifting the points after the dark pass leaves that wider stroke as a shadow; the dot
        // moves by the same 2 px, from (128, 190) to (126, 188).
        for (int i = 0; i < arc.Count; i++) arc[i] -= V(2, 2);
        cv.Polyline(arc, 14, q);
        cv.Circle(126, 188, 9, q);
        return Light.Finish(cv, new Col(0.06f, 0.06f, 0.1f, 0.9f));
    }
}
