/*
 * Digs a point seeded with a chosen find, once per kind, and compares the drawn text of the popup
 * that opens with the width of its label. Materials and crystals differ in button mode, in the
 * store key that holds the kind and in the popup, but share the seeding and the width check.
 */
using Koseki.Game.Collection;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Tests.Game;

/// <summary>Every find popup keeps its name on its plate, however long the name.</summary>
public class FindPopupTests
{
    public static TheoryData<int> Materials() => [.. Enumerable.Range(0, 15)];
    public static TheoryData<int> Crystals() => [.. Enumerable.Range(0, 100)];

    /// <summary>
    /// The kind goes under the key for point 0, so with "ButtonCrystal" and kind 7 the store holds
    /// ButtonCrystal0 = 7, and the test must tap point 0 to find it.
    /// </summary>
    private static GameFixture Holding(ButtonMode mode, string key, int kind) => new(s =>
    {
        s.SetInt("ScoreKey", 1000);
        s.SetInt("shopFlg", 1);
        s.SetInt("ButtonMode0", (int)mode);
        s.SetInt(key + "0", kind);
    });

    /// <summary>Every drawn run of <paramref name="label"/>'s text lies within the label's width.</summary>
    private static void AssertDrawnWithin(GameFixture f, Label label)
    {
        var box = label.Element.ScreenRect;
        var runs = 0;
        foreach (var c in f.Host.Render().Items)
        {
            // A wrapped name is drawn as several runs, each only a part of the label's text, so a
            // run is matched by containment instead of equality.
            if (c.Kind != DrawKind.Text || c.Text is null || !label.text.Contains(c.Text, StringComparison.Ordinal)) continue;
            runs++;
            Assert.True(c.Rect.X >= box.X - 0.5f && c.Rect.Right <= box.Right + 0.5f,
                $"\"{c.Text}\" spans {c.Rect.X:0}..{c.Rect.Right:0}, the label {box.X:0}..{box.Right:0}");
        }
        // Without this a label that is never drawn would pass, as no run would be measured.
        Assert.True(runs > 0, $"\"{label.text}\" was not drawn");
    }

    [Theory]
    [MemberData(nameof(Materials))]
    public void The_material_popup_fits_its_name(int kind)
    {
        using var f = Holding(ButtonMode.Gold, "ButtonCrystal", kind);
        f.Tap(0);
        f.Host.Step();
        var stone = f.Controller.currentPopup!.GetComponentInChildren<StonePanel>(true)!;
        Assert.EndsWith(" GET!!", stone.txt.text);
        AssertDrawnWithin(f, stone.txt);
    }

    [Theory]
    [MemberData(nameof(Crystals))]
    public void The_crystal_found_panel_fits_its_name(int kind)
    {
        using var f = Holding(ButtonMode.Red, "CryptoButtonCrystal", kind);
        f.Tap(0);
        f.Host.Step();
        var detail = f.Controller.crystalgetpanel.GetComponentInChildren<CCDetailPanel>(true)!;
        Assert.Equal(CryptoCrystalManager.CallName((CryptoCrystalKinds)kind), detail.title.text);
        AssertDrawnWithin(f, detail.title);
    }
}
