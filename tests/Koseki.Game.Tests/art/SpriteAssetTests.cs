/*
 * Checks the sprite files on disk against name tables and, where they can be found by reflection,
 * against the game's enumerations. SpritesDir finds the repository root at run time, and Load
 * builds on it to turn a sprite name into a parsed PngFile. The theory data from Sprites drives
 * the format and size test, while the remaining tests look at missing files, table order,
 * transparency and total folder size. GameEnumNames links the tables to the game: it returns null
 * when no matching enumeration exists, and its callers then fall back on the tables or skip the
 * comparison.
 */
using System.Reflection;

namespace Koseki.Game.Tests.Art;

/// <summary>The bundled sprites under assets/Sprites: one per material and crystal kind, each a
/// valid RGBA PNG of the size the screens are laid out for.</summary>
public class SpriteAssetTests
{
    /// <summary>
    /// Order matters as well as spelling: the table is compared element by element with the
    /// enumeration's names, and each entry is also a file name under material/.
    /// </summary>
    static readonly string[] MaterialNames =
        ["Stone", "Onyx", "Silver", "Gold", "Topaz", "Jade", "Crystal", "Amethyst", "Aquamarine", "Opale", "Ruby", "Emerald", "Sapphire", "Diamond", "PinkDiamond"];

    /// <summary>
    /// Ten rows of ten, in the order of the enumeration's values. Adding or renaming an entry needs
    /// a matching PNG under crystal/, and the expected count of 100 below has to move with it.
    /// </summary>
    static readonly string[] CrystalNames =
    [
        "Gold", "Silver", "Copper", "Platinum", "Tellurium", "Mercury", "Sulfur", "Graphite", "Diamond", "Pyrite",
        "Halite", "Titanite", "ParaibaTourmaline", "Tourmaline", "Quartz", "RoseQuartz", "LightningQuartz", "Ruby", "Sapphire", "PadparadschaSapphire",
        "StarSapphire", "BlueSapphire", "GoldenSapphire", "Alexandrite", "Emerald", "Aquamarine", "Amethyst", "Agate", "Chalcedony", "Bloodstone",
        "Carnelian", "BlackOpal", "Opal", "Topaz", "ImperialTopaz", "Zirconia", "Zircon", "Peridot", "Jade", "OrangeGarnet",
        "Garnet", "Tanzanite", "Moonstone", "LapisLazuli", "Turquoise", "Amber", "Coral", "Pearl", "Sunstone", "Iron",
        "Hematite", "Lead", "Zinc", "Manganese", "Nickel", "Cobalt", "Fluorite", "Cassitrite", "Spinel", "Tungsten",
        "Malachite", "TigersEye", "Nephrite", "Bismuth", "Antimonite", "RedDiamond", "BlueDiamond", "PinkDiamond", "BlackDiamond", "Lithium",
        "Chromium", "Chalcopyrite", "Jamesonite", "Asbestos", "Obsidian", "Cordierite", "Azurite", "Hauynite", "Rhodonite", "Citrine",
        "Chrysoberyl", "RockCrystal", "Triphane", "Kunzite", "Incarose", "Sillimanite", "IceCrystal", "Onyx", "Sodalite", "Mica",
        "Magnetite", "Morganite", "Morion", "Beryl", "Caesium", "Rubellite", "Indigolite", "WatermelonTourmaline", "Siberite", "RutileQuartz",
    ];

    static string SpritesDir()
    {
        // Climbs from the test output folder towards the drive root until a folder holds the
        // solution file, so the result does not depend on the working directory or build
        // configuration.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Koseki.sln"))) return Path.Combine(d.FullName, "assets", "Sprites");
        throw new DirectoryNotFoundException("repository root (Koseki.sln) not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The name is a path relative to the sprite folder without its extension, such as
    /// "crystal/Gold".
    /// </summary>
    static PngFile Load(string name)
    {
        var path = Path.Combine(SpritesDir(), name + ".png");
        // Asserting first turns an absent file into a failure that names the sprite, instead of an
        // exception from the reader.
        Assert.True(File.Exists(path), $"missing sprite {name}.png");
        return PngFile.Read(path);
    }

    /// <summary>Member names of a game enumeration without its NONE member, when the game defines it.</summary>
    static string[]? GameEnumNames(string typeName)
    {
        var game = typeof(Koseki.Game.Platform.Rgba).Assembly;
        // Looks in the game assembly first and then in the Koseki assemblies it references
        // directly, loading them because a referenced assembly may not be in memory yet.
        var assemblies = game.GetReferencedAssemblies().Where(a => a.Name?.StartsWith("Koseki.", StringComparison.Ordinal) == true)
            .Select(Assembly.Load).Prepend(game);
        // Matches on the simple name, so the enumeration can move between namespaces or assemblies
        // without breaking the lookup.
        var type = assemblies.SelectMany(a => a.GetTypes()).FirstOrDefault(t => t.IsEnum && t.Name == typeName);
        // Enum.GetNames orders by the members' values, not by their place in the source, which is
        // the order the tables have to follow.
        return type is null ? null : Enum.GetNames(type).Where(n => n != "NONE").ToArray();
    }

    public static TheoryData<string, int, int> Sprites()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var m in MaterialNames) d.Add("material/" + m, 256, 256);
        foreach (var c in CrystalNames) d.Add("crystal/" + c, 256, 256);
        foreach (var n in new[] { "mine/normal", "mine/gold", "mine/rainbow", "mine/diamond", "mine/glow", "mine/cooldown",
                     "crystal/unknown", "material/unknown", "ui/rarity_normal", "ui/rarity_rare", "ui/rarity_super", "ui/rarity_ultra" })
            d.Add(n, 256, 256);
        d.Add("fx/spark", 64, 64); d.Add("fx/dust", 64, 64); d.Add("fx/shard", 48, 48);
        d.Add("ui/background", 828, 1792); d.Add("ui/background_trance", 828, 1792);
        d.Add("ui/panel", 192, 192); d.Add("ui/button", 360, 128); d.Add("ui/button_pressed", 360, 128);
        d.Add("ui/tab", 207, 132); d.Add("ui/tab_selected", 207, 132); d.Add("ui/badge", 64, 64); d.Add("ui/banner_trance", 828, 240);
        foreach (var i in new[] { "mine", "shop", "zukan", "assets", "pt", "eth", "ticket" }) d.Add("ui/icon_" + i, 128, 128);
        return d;
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Sprite_is_a_valid_rgba_png_of_its_size(string name, int width, int height)
    {
        var png = Load(name);
        // In the PNG header, colour type 6 is truecolour with alpha; at bit depth 8 that makes
        // four bytes per pixel.
        Assert.Equal((8, 6), (png.BitDepth, png.ColourType));
        Assert.Equal((width, height), (png.Width, png.Height));
    }

    [Fact]
    public void Every_game_material_and_crystal_member_has_a_sprite()
    {
        var materials = GameEnumNames("CrystalKinds") ?? MaterialNames;
        var crystals = GameEnumNames("CryptoCrystalKinds") ?? CrystalNames;
        Assert.Equal(15, materials.Length);
        Assert.Equal(100, crystals.Length);
        // Gathers the absent names into a list before asserting, so one run reports them together
        // rather than stopping at the first.
        var missing = materials.Select(m => "material/" + m).Concat(crystals.Select(c => "crystal/" + c))
            .Where(n => !File.Exists(Path.Combine(SpritesDir(), n + ".png"))).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Name_tables_agree_with_the_game_enumerations_when_present()
    {
        if (GameEnumNames("CrystalKinds") is { } m) Assert.Equal(MaterialNames, m);
        if (GameEnumNames("CryptoCrystalKinds") is { } c) Assert.Equal(CrystalNames, c);
    }

    [Theory]
    [InlineData("crystal/Diamond")]
    [InlineData("crystal/Pearl")]
    [InlineData("crystal/Coral")]
    [InlineData("crystal/Bismuth")]
    [InlineData("material/Gold")]
    [InlineData("mine/normal")]
    public void Icon_has_a_transparent_background_and_a_visible_subject(string name)
    {
        var png = Load(name);
        // Pixel indexes start at zero, so a 256-pixel side ends at 255.
        int w = png.Width - 1, h = png.Height - 1;
        Assert.All(new[] { (0, 0), (w, 0), (0, h), (w, h) }, p => Assert.Equal(0, png.AlphaAt(p.Item1, p.Item2)));
        // The probe sits 8 pixels below the middle, at (128, 136) for a 256 by 256 icon, and must
        // be fully opaque.
        Assert.Equal(255, png.AlphaAt(png.Width / 2, png.Height / 2 + 8));
    }

    [Fact]
    public void Every_crystal_icon_is_transparent_at_its_corners()
    {
        foreach (var c in CrystalNames)
        {
            var png = Load("crystal/" + c);
            // The fixed 255 relies on crystal icons being 256 by 256, which the size theory
            // checks. The name is passed as the message to show which icon failed.
            Assert.True(png.AlphaAt(0, 0) == 0 && png.AlphaAt(255, 255) == 0 && png.AlphaAt(255, 0) == 0 && png.AlphaAt(0, 255) == 0, c);
        }
    }

    [Fact]
    public void The_sprite_folder_stays_small()
    {
        long total = Directory.EnumerateFiles(SpritesDir(), "*.png", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // The ceiling is 15 MiB, or 15,728,640 bytes, and the lower bound of 1 makes an empty
        // folder fail too.
        Assert.InRange(total, 1, 15L * 1024 * 1024);
    }
}
