/*
 * Maps each crystal name to a rarity and a drawing action, built from shared shape helpers with
 * colours and proportions chosen per entry. E wraps every lambda so that it receives a seed
 * computed from the name, which makes a picture repeatable from run to run. Building the table
 * draws nothing: colours, gradients and cluster specs inside a lambda are evaluated when
 * Entry.Draw is called with a canvas. The small helpers at the top only shorten the table rows.
 */
using static Koseki.ArtGen.Geo;

namespace Koseki.ArtGen;

/// <summary>
/// Drawing lambdas receive just the canvas and the seed, so changing an entry's rarity leaves its
/// picture as it was.
/// </summary>
public enum Rarity { Normal, Rare, Super, Ultra }

/// <summary>How each of the 100 crystals is drawn: form and colours chosen after the mineral.</summary>
public static class Catalogue
{
    /// <summary>
    /// Draw paints onto the canvas it is given and returns nothing, so the caller creates and keeps
    /// the canvas.
    /// </summary>
    public record Entry(string Name, Rarity Rarity, Action<Canvas> Draw);

    /// <summary>
    /// Ignores the position, so a form that asks for a colour along its length gets one flat colour
    /// and varies only by its own shading.
    /// </summary>
    static Func<float, Col> Const(Col c) => _ => c;
    /// <summary>
    /// Gives a at 0 and b at 1, but the direction depends on the form: Crystals.Prism counts from
    /// foot to tip, so a is at the bottom, while Crystals.Octahedron counts from top to bottom, so
    /// a is at the top. Values outside 0..1 are not clamped here.
    /// </summary>
    static Func<float, Col> Grad(Col a, Col b) => v => a.Lerp(b, v);
    /// <summary>
    /// Called inside the lambdas, so a malformed hex string throws only when that entry is drawn,
    /// not when the table is built.
    /// </summary>
    static Col H(string hex) => Col.Hex(hex);

    static Entry E(string name, Rarity r, Action<Canvas, int> draw)
    {
        // A hand-made hash, because string.GetHashCode differs between runs of .NET and would
        // reshuffle the random shapes. It starts at 17 and folds in one character at a time:
        // "Gold" goes 17 * 31 + 71 = 598, then 598 * 31 + 111 = 18649, and so on. Renaming an
        // entry therefore changes the look of any form that uses the seed.
        int seed = name.Aggregate(17, (h, ch) => h * 31 + ch);
        // The seed is captured once, so drawing an entry again, or drawing entries in another
        // order, hands its lambda the same number.
        return new(name, r, cv => draw(cv, seed));
    }

    /// <summary>
    /// Five crystals put one exactly in the middle at the full 170. The outermost get 170 - 80 *
    /// factor, so a random factor of 1.1 gives 82, a little under the stated minimum of 90.
    /// </summary>
    static readonly Crystals.ClusterSpec Tall = new(5, 0.55f, 90, 170, 20, 28);
    /// <summary>
    /// More crystals, shorter and fanned wider than Tall. An entry that changes Count to 6 loses
    /// the middle crystal: positions become -1, -0.6, -0.2, 0.2, 0.6 and 1, so none reaches the
    /// full 140.
    /// </summary>
    static readonly Crystals.ClusterSpec Geode = new(7, 0.75f, 70, 140, 16, 24);
    /// <summary>
    /// Needles without a rock. Widths are measured from the centre line, so 10 means 20 pixels
    /// across, and a tip factor of 2.2 makes the point of such a needle 22 pixels tall.
    /// </summary>
    static readonly Crystals.ClusterSpec Thin = new(9, 0.7f, 120, 200, 6, 10, false, 2.2f);
    /// <summary>
    /// Base is written out only because TipK follows it by position. A factor of 1 makes the point
    /// as tall as the half-width, which looks blunt beside the default 1.3.
    /// </summary>
    static readonly Crystals.ClusterSpec Stubby = new(4, 0.6f, 90, 150, 26, 34, true, 1.0f);
    /// <summary>
    /// Three crystals sit at -1, 0 and 1, so the outer two lean about 0.45 radians, or 26 degrees,
    /// to either side before jitter.
    /// </summary>
    static readonly Crystals.ClusterSpec Loose = new(3, 0.45f, 110, 180, 24, 32, true);

    const Rarity N = Rarity.Normal, R = Rarity.Rare, S = Rarity.Super, U = Rarity.Ultra;

    static Func<float, Col> Rainbow(float s = 0.75f, float v = 1f, float off = 0) => u => Col.Hsv(u * 0.9f + off, s, v);

    /// <summary>
    /// Names must stay stable because the seed comes from them; the position in the array has no
    /// effect on a picture. Coordinates in the rows are fixed pixels grouped around x = 128 and do
    /// not scale with the canvas. A row that needs a variant of a shared spec uses "with", which
    /// copies the record and leaves the spec intact for other rows.
    /// </summary>
    public static readonly Entry[] All =
    [
        E("Gold", U, (c, s) => Rounds.Nugget(c, H("#f2c230"), s)),
        E("Silver", S, (c, s) => Rounds.Nugget(c, H("#cfd6de"), s)),
        E("Copper", N, (c, s) => Rounds.Nugget(c, H("#c8703a"), s, H("#4fa88a"))),
        E("Platinum", U, (c, s) => Rounds.Ingot(c, H("#e4e9ee"), s)),
        E("Tellurium", R, (c, s) => Crystals.Cluster(c, Grad(H("#9aa3ad"), H("#e8edf2")), s, Tall with { TipK = 0.9f }, H("#5a5550"))),
        E("Mercury", R, (c, s) => Rounds.Droplets(c, H("#c8ccd4"))),
        E("Sulfur", N, (c, s) => Crystals.Cluster(c, Grad(H("#d8b010"), H("#fff06a")), s, Stubby, H("#8a7a5a"))),
        E("Graphite", N, (c, s) => Crystals.Plates(c, H("#4a4d54"), s, 7, 0.7f)),
        E("Diamond", U, (c, s) => Gems.SideDiamond(c, H("#d8e8f8"), s, u => Col.Hex("#dcecfa").Lerp(Col.Hsv(u * 0.8f + 0.5f, 0.3f, 1f), 0.45f), 1f, 1.9f)),
        E("Pyrite", N, (c, s) => Crystals.Cube(c, H("#c9a94a"), s, "striated")),
        E("Halite", N, (c, s) => Crystals.Cube(c, H("#f1d9dc"), s, "glassy", 80)),
        E("Titanite", N, (c, s) => Rounds.Ingot(c, H("#8a8fb0"), s, u => Col.Hsv(0.62f + u * 0.35f, 0.55f, 0.85f))),
        E("ParaibaTourmaline", U, (c, s) => Gems.Brilliant(c, H("#1fe0e0"), Outline.Oval, s)),
        E("Tourmaline", S, (c, s) => Crystals.Cluster(c, Grad(H("#1f7a4a"), H("#e0457e")), s, Loose)),
        E("Quartz", S, (c, s) => Crystals.Cluster(c, Grad(H("#cfe2ee"), H("#ffffff")), s, Tall, H("#7a746c"))),
        E("RoseQuartz", S, (c, s) => Rounds.Pebble(c, Patterns.Plain(H("#f3b6c8"), s, 0.18f), s, 0.7f)),
        E("LightningQuartz", S, (c, s) => { Crystals.Prism(c, V(118, 238), 0.28f, 214, 40, Grad(H("#d8e6f0"), H("#ffffff"))); c.Polyline([V(118, 200), V(132, 170), V(122, 150), V(140, 116), V(132, 96), V(150, 64)], 3, H("#ffe27a")); c.Sparkle(150, 64, 22, Col.White); }),
        E("Ruby", U, (c, s) => Gems.Brilliant(c, H("#d4143a"), Outline.Round, s)),
        E("Sapphire", U, (c, s) => Gems.Brilliant(c, H("#3a62d8"), Outline.Round, s)),
        E("PadparadschaSapphire", U, (c, s) => Gems.Brilliant(c, H("#f58a74"), Outline.Cushion, s)),
        E("StarSapphire", U, (c, s) => Rounds.Cabochon(c, Patterns.Star(H("#3d4f9a"), s))),
        E("BlueSapphire", U, (c, s) => Gems.Brilliant(c, H("#1a2fa8"), Outline.Pear, s)),
        E("GoldenSapphire", U, (c, s) => Gems.Brilliant(c, H("#f2b21a"), Outline.Cushion, s)),
        E("Alexandrite", U, (c, s) => Gems.Brilliant(c, H("#2f8a6a"), Outline.Oval, s, a => H("#2f8a6a").Lerp(H("#b02a6a"), Smooth(-0.5f, 0.5f, MathF.Cos(a))))),
        E("Emerald", U, (c, s) => Gems.StepCut(c, H("#12a05a"), s, 1.3f)),
        E("Aquamarine", U, (c, s) => Gems.StepCut(c, H("#7fd4e8"), s, 1.55f)),
        E("Amethyst", S, (c, s) => Crystals.Cluster(c, Grad(H("#5b2a8e"), H("#b67be8")), s, Geode, H("#6e6660"))),
        E("Agate", S, (c, s) => Rounds.Pebble(c, Patterns.Bands([H("#a4532a"), H("#e9c9a0"), H("#c9773c"), H("#f4ebe0"), H("#8a3e20")], s, 8), s)),
        E("Chalcedony", S, (c, s) => Rounds.Botryoidal(c, H("#b6c4e6"), s)),
        E("Bloodstone", S, (c, s) => Rounds.Pebble(c, Patterns.Spots(H("#1f4a36"), H("#c0262a"), s), s)),
        E("Carnelian", S, (c, s) => Rounds.Pebble(c, Patterns.Plain(H("#d8541e"), s, 0.25f), s, 0.8f)),
        E("BlackOpal", U, (c, s) => Rounds.Cabochon(c, Patterns.Opal(H("#141a2e"), s, 1f))),
        E("Opal", U, (c, s) => Rounds.Cabochon(c, Patterns.Opal(H("#eef2f4"), s, 0.7f), 88, 88)),
        E("Topaz", S, (c, s) => Crystals.Prism(c, V(124, 236), -0.22f, 204, 46, Grad(H("#d8902a"), H("#f8cf6a")), 0, 1.0f)),
        E("ImperialTopaz", U, (c, s) => Gems.Brilliant(c, H("#f0782c"), Outline.Pear, s)),
        E("Zirconia", N, (c, s) => Gems.Brilliant(c, H("#e6e4f4"), Outline.Round, s, a => H("#e6e4f4").Lerp(Col.Hsv(a / MathF.Tau, 0.3f, 1f), 0.35f))),
        E("Zircon", U, (c, s) => Gems.Brilliant(c, H("#2aa6c8"), Outline.Octagon, s)),
        E("Peridot", U, (c, s) => Gems.Brilliant(c, H("#98c628"), Outline.Oval, s)),
        E("Jade", U, (c, s) => Rounds.Ring(c, Patterns.Veins(H("#3aa46a"), H("#9ee0b0"), s, 0.08f))),
        E("OrangeGarnet", S, (c, s) => Gems.Brilliant(c, H("#ec6a18"), Outline.Round, s)),
        E("Garnet", S, (c, s) => Gems.Brilliant(c, H("#8e1228"), Outline.Heart, s)),
        E("Tanzanite", U, (c, s) => Gems.Brilliant(c, H("#5a4ad0"), Outline.Trillion, s)),
        E("Moonstone", U, (c, s) => Rounds.Cabochon(c, Patterns.Adularescence(H("#e4e6ea"), H("#8ab8ff")), 80, 96)),
        E("LapisLazuli", S, (c, s) => Rounds.Pebble(c, Patterns.Specks(H("#1e3a9a"), H("#f0cc50"), s, 0.12f), s)),
        E("Turquoise", S, (c, s) => Rounds.Cabochon(c, Patterns.Veins(H("#3cc8c0"), H("#5a4030"), s, 0.035f), 96, 84, 0.6f)),
        E("Amber", S, (c, s) => Rounds.Amber(c, H("#e88a14"), s)),
        E("Coral", S, (c, s) => Rounds.Coral(c, H("#f06a6a"), s)),
        E("Pearl", S, (c, s) => Rounds.Sphere(c, V(128, 130), 90, (u, v) => H("#f6f0ee").Lerp(H("#f0d4e4"), Smooth(-0.2f, 0.9f, u + v) * 0.6f))),
        E("Sunstone", S, (c, s) => Rounds.Cabochon(c, Patterns.Specks(H("#e8783a"), H("#fff0b0"), s, 0.22f, 18))),
        E("Iron", N, (c, s) => Rounds.Nugget(c, H("#7a7e86"), s, H("#8a4a22"))),
        E("Hematite", N, (c, s) => Rounds.Botryoidal(c, H("#5a4a50"), s, true)),
        E("Lead", N, (c, s) => Rounds.Ingot(c, H("#7c8494"), s)),
        E("Zinc", N, (c, s) => Rounds.Disc(c, H("#b4c0cc"), s, true)),
        E("Manganese", N, (c, s) => Rounds.Nugget(c, H("#6a5a70"), s, H("#e58aa8"))),
        E("Nickel", N, (c, s) => Rounds.Disc(c, H("#d2d0c4"), s, false)),
        E("Cobalt", R, (c, s) => Crystals.Cluster(c, Grad(H("#1a2a8a"), H("#4a6aff")), s, Geode with { Count = 6 }, H("#5a5650"))),
        E("Fluorite", R, (c, s) => Crystals.Octahedron(c, Grad(H("#9a5ae0"), H("#46d08a")), s)),
        E("Cassitrite", R, (c, s) => Crystals.Cluster(c, Grad(H("#3a2a20"), H("#8a5a3a")), s, Stubby with { Count = 5, TipK = 0.8f }, H("#8a8070"))),
        E("Spinel", S, (c, s) => Crystals.Octahedron(c, Grad(H("#ff3a7a"), H("#c01040")), s)),
        E("Tungsten", R, (c, s) => Crystals.Cube(c, H("#5e6470"), s, "plain")),
        E("Malachite", R, (c, s) => Rounds.Pebble(c, Patterns.Bands([H("#0a5a34"), H("#24a060"), H("#0e7a44"), H("#6ad49a")], s, 9, 0.5f), s)),
        E("TigersEye", S, (c, s) => Rounds.Cabochon(c, Patterns.Chatoyant(H("#5a3208"), H("#e0a030"), s))),
        E("Nephrite", S, (c, s) => Rounds.Cabochon(c, Patterns.Chatoyant(H("#1a2a3a"), H("#6a8aa8"), s), 84, 96)),
        E("Bismuth", R, (c, s) => Crystals.Hopper(c, k => Col.Hsv(0.92f - k * 0.16f, 0.7f, 0.95f))),
        E("Antimonite", R, (c, s) => Crystals.Cluster(c, Grad(H("#5a6270"), H("#c8d0da")), s, Thin)),
        E("RedDiamond", U, (c, s) => Gems.SideDiamond(c, H("#e0203a"), s)),
        E("BlueDiamond", U, (c, s) => Gems.SideDiamond(c, H("#3a8aff"), s)),
        E("PinkDiamond", U, (c, s) => Gems.SideDiamond(c, H("#ff7ab8"), s)),
        E("BlackDiamond", U, (c, s) => Gems.SideDiamond(c, H("#30323c"), s)),
        E("Lithium", R, (c, s) => Crystals.Plates(c, H("#c9a0d8"), s, 5, 0.6f)),
        E("Chromium", N, (c, s) => Rounds.Sphere(c, V(128, 130), 88, (u, v) => H("#c8d4e4"), true)),
        E("Chalcopyrite", N, (c, s) => Rounds.Nugget(c, H("#c0a040"), s, null, 0.55f)),
        E("Jamesonite", R, (c, s) => Rounds.Fibres(c, H("#70747e"), s, 0.9f, 2f)),
        E("Asbestos", R, (c, s) => Rounds.Fibres(c, H("#d8e0d0"), s, 0.25f, 3.2f)),
        E("Obsidian", N, (c, s) => Rounds.Shard(c, H("#1a1a24"), s)),
        E("Cordierite", S, (c, s) => Gems.Brilliant(c, H("#5a5ab0"), Outline.Marquise, s)),
        E("Azurite", S, (c, s) => Rounds.Botryoidal(c, H("#1838b8"), s)),
        E("Hauynite", U, (c, s) => Gems.Brilliant(c, H("#1a6aff"), Outline.Octagon, s)),
        E("Rhodonite", S, (c, s) => Rounds.Pebble(c, Patterns.Veins(H("#e0607a"), H("#2a1a1e"), s, 0.04f, 1.8f), s)),
        E("Citrine", S, (c, s) => Crystals.Cluster(c, Grad(H("#e88a10"), H("#ffd86a")), s, Tall with { Count = 4 }, H("#6a625a"))),
        E("Chrysoberyl", S, (c, s) => Gems.Brilliant(c, H("#c8c830"), Outline.Cushion, s)),
        E("RockCrystal", S, (c, s) => Crystals.Prism(c, V(128, 238), 0.08f, 218, 44, Grad(H("#c8d8e4"), H("#ffffff")))),
        E("Triphane", S, (c, s) => Gems.StepCut(c, H("#ece07a"), s, 1.2f)),
        E("Kunzite", S, (c, s) => Crystals.Prism(c, V(120, 236), 0.35f, 212, 44, Grad(H("#c88ad8"), H("#f4c8e8")), 0, 0.7f)),
        E("Incarose", S, (c, s) => Rounds.Pebble(c, Patterns.Bands([H("#e04a6a"), H("#f8c0c8"), H("#d03058"), H("#f090a0")], s, 7), s)),
        E("Sillimanite", S, (c, s) => Rounds.Cabochon(c, Patterns.Chatoyant(H("#4a5a48"), H("#b8c8a8"), s, 1.2f))),
        E("IceCrystal", S, (c, s) => Rounds.Snowflake(c, H("#9ad8f4"))),
        E("Onyx", S, (c, s) => Rounds.Sphere(c, V(128, 130), 90, (u, v) => H("#1a1a1e"), false, 1.1f)),
        E("Sodalite", S, (c, s) => Rounds.Pebble(c, Patterns.Veins(H("#1a3aa0"), H("#e8ecf8"), s, 0.05f), s)),
        E("Mica", N, (c, s) => Crystals.Plates(c, H("#b08a4a"), s, 7, 0.8f)),
        E("Magnetite", N, (c, s) => Crystals.Octahedron(c, Const(H("#3a3c44")), s, true)),
        E("Morganite", S, (c, s) => Gems.Brilliant(c, H("#f4a8a0"), Outline.Cushion, s)),
        E("Morion", S, (c, s) => Crystals.Cluster(c, Grad(H("#1a1410"), H("#5a4a40")), s, Tall, H("#7a726a"))),
        E("Beryl", S, (c, s) => Crystals.Prism(c, V(126, 234), -0.18f, 200, 50, Grad(H("#8ac8a0"), H("#d8f0c0")), 0, 1f, true)),
        E("Caesium", S, (c, s) => Rounds.Ampoule(c, H("#e8c060"))),
        E("Rubellite", U, (c, s) => Gems.StepCut(c, H("#d81e6a"), s, 1.1f)),
        E("Indigolite", U, (c, s) => Gems.StepCut(c, H("#1e5aa0"), s, 1.7f)),
        E("WatermelonTourmaline", U, (c, s) => Rounds.Slice(c, [H("#1e8a4a"), H("#f2f2e8"), H("#f04a7a"), H("#e0306a")], s)),
        E("Siberite", U, (c, s) => Crystals.Prism(c, V(122, 236), 0.25f, 214, 46, Grad(H("#6a1a5a"), H("#d8306a")))),
        E("RutileQuartz", S, (c, s) =>
        {
            // The sphere has to come first: the needles below use Blend.Inside, which paints only
            // where the canvas already has alpha.
            Rounds.Sphere(c, V(128, 130), 90, (u, v) => H("#dce8ee"), false, 1f, true);
            // Seeded from the name, so the needles fall in the same places each time. Adding or
            // removing a random draw in the loop shifts all the later ones.
            var r = new Rng(s);
            for (int i = 0; i < 14; i++)
            {
                // Picks a midpoint in a square of 70 pixels either way and a half-length of 30 to
                // 70. Angles stay within 0.25 of -1.1 radians, so the needles run almost parallel.
                var a = V(128 + r.F(-70, 70), 130 + r.F(-70, 70)); var d = Polar(r.F(30, 70), -1.1f + r.F(-0.25f, 0.25f));
                // Keeps midpoints within 70 of the centre: an offset of (40, 30) is 50 away and is
                // drawn, (60, 50) is about 78 away and is skipped. Up to 14 needles result. A
                // skipped one has already used its random numbers, so changing the limit does not
                // move the others.
                if (System.Numerics.Vector2.Distance(a, V(128, 130)) < 70) c.Line(a - d, a + d, 1.6f, H("#e8b030").WithA(0.85f), Blend.Inside);
            }
            // Painted last so that the highlight lies over the needles, which still show through
            // its 0.55 alpha.
            c.Ellipse(96, 86, 28, 16, (x, y) => Col.White.WithA(0.55f));
        }),
    ];
}
