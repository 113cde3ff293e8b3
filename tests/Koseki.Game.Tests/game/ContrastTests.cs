using Koseki.Game.Platform;
using Koseki.Game.Tests.Art;

namespace Koseki.Game.Tests.Game;

/// <summary>Every text on the game's plates (panels, buttons, bars, tabs, ribbons) stands out from it.</summary>
public class ContrastTests
{
    /// <summary>Text this large (design units; half that in pixels in the usual window) counts as large.</summary>
    private const float LargeText = 48;

    /// <summary>
    /// Pages still being built on other branches, checked once their owners have set their colours
    /// (shop tabs and encyclopedia tiles: shop; the microblog PIN entry: ads). Remove an entry when it passes.
    /// </summary>
    private static readonly string[] Waived = ["UI/ShopPanel/ShopTabs/", "UI/ZukanPanel/ZukanGrid/", "Modal/MicroblogPinPanel/"];

    [Fact]
    public void Every_text_on_a_plate_meets_4_5_to_1_and_large_text_3_to_1()
    {
        using var f = new GameFixture();
        var labels = new List<Label>();
        foreach (var root in f.Host.Game.ActiveScene!.Roots) root.GetComponentsInChildren(labels, includeInactive: true);
        var failures = new List<string>();
        int checkedCount = 0;
        foreach (var label in labels)
        {
            if (Inactive(label.Element) || Waived.Any(w => Path(label.Element).StartsWith(w, StringComparison.Ordinal))) continue;
            if (Ground(label.Element) is not { } grounds) continue;
            checkedCount++;
            float need = label.FontSize >= LargeText ? 3f : 4.5f;
            foreach (var (ground, what) in grounds)
            {
                var text = Over(label.Color, ground);
                var ratio = Ratio(text, ground);
                if (ratio < need)
                    failures.Add($"{Path(label.Element)} \"{label.text}\" {ratio:0.00}:1 on {what} (needs {need}:1)");
            }
        }
        Assert.True(checkedCount > 40, $"only {checkedCount} texts found on plates");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// The colours the text may lie on: the nearest plate beneath it, a see-through plate laid over
    /// what lies under it, or over black and over white where that is the field (which may show
    /// either). Null: not on a plate.
    /// </summary>
    private static List<(Rgba, string)>? Ground(Element? e)
    {
        for (var at = e; at != null; at = at.Parent)
        {
            foreach (var c in at.Components)
            {
                if (c is not Image img || img.Color.A < 0.05f) continue;
                Rgba own;
                string what;
                if (img.Sprite is { } sprite)
                {
                    if (!sprite.StartsWith("ui/", StringComparison.Ordinal) || sprite.StartsWith("ui/icon", StringComparison.Ordinal) || sprite.StartsWith("ui/background", StringComparison.Ordinal)) continue;
                    own = SpriteMiddle(sprite).Multiply(img.Color);
                    what = sprite;
                }
                else { own = img.Color; what = Path(at); }
                if (own.A >= 0.99f) return [(own with { A = 1 }, what)];
                var under = Ground(at.Parent) ?? [(Rgba.Black, "black"), (Rgba.White, "white")];
                return under.Select(u => (Over(own, u.Item1), $"{what} over {u.Item2}")).ToList();
            }
        }
        return null;
    }

    /// <summary>A button that cannot be pressed is dimmed on purpose (inactive controls are exempt).</summary>
    private static bool Inactive(Element e) => e.GetComponentInParent<Button>() is { Interactable: false };

    private static readonly Dictionary<string, Rgba> Middles = new();

    /// <summary>The mean colour of a sprite's middle (the middle half each way), where its text sits.</summary>
    private static Rgba SpriteMiddle(string sprite)
    {
        lock (Middles)
        {
            if (Middles.TryGetValue(sprite, out var known)) return known;
            var png = PngFile.Read(System.IO.Path.Combine(SpritesDir(), sprite + ".png"));
            double r = 0, g = 0, b = 0, n = 0;
            for (int y = png.Height / 4; y < png.Height * 3 / 4; y++)
                for (int x = png.Width / 4; x < png.Width * 3 / 4; x++)
                {
                    var p = png.PixelAt(x, y);
                    if (p.A < 128) continue;
                    r += p.R; g += p.G; b += p.B; n++;
                }
            var mean = n == 0 ? Rgba.Black : new Rgba((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255), 1);
            Middles[sprite] = mean;
            return mean;
        }
    }

    private static string SpritesDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Koseki.sln"))) return System.IO.Path.Combine(d.FullName, "assets", "Sprites");
        throw new InvalidOperationException("repository root not found");
    }

    private static Rgba Over(Rgba top, Rgba under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1);

    private static double Luminance(Rgba c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    private static double Ratio(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static string Path(Element e) => e.Parent is null ? e.Name : Path(e.Parent) + "/" + e.Name;
}
