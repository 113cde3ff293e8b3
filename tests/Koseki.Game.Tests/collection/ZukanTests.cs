/*
 * Tests the collection page through a full GameFixture: preference values go in, and label texts,
 * image colours and popups come out. Open seeds the store, presses the collection button and steps
 * one frame, so that the page has been filled when a test reads it. Later changes to the store are
 * followed by another step, because the page picks them up on a frame. The last test skips Open,
 * since it checks which popup OnZukan chooses.
 */
using Koseki.Game.Collection;
using Koseki.Game.Platform;
using Koseki.Game.State;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Collection;

public class ZukanTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it. The seed goes to the fixture's
    /// constructor, so the values are in place before the page opens.
    /// </summary>
    private static GameFixture Open(Action<IPreferenceStore>? seed = null)
    {
        var f = new GameFixture(seed);
        f.Controller.onZukanButton();
        f.Host.Step();
        return f;
    }

    private static string Text(GameFixture f, string name) => f.Host.Get(name).GetComponent<Label>()!.text;

    /// <summary>
    /// Rates are whole percentages: 1 of 15 materials is 6.67 and shows as "7", while 99 of 100
    /// crystals shows "99" and leaves completion at 0. Both rates must reach 100 for it to become
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0", "0", 0)]
    [InlineData(1, 0, "7", "0", 0)]
    [InlineData(15, 99, "100", "99", 0)]
    [InlineData(15, 100, "100", "100", 1)]
    public void Completion_counts_found_materials_and_held_crystals(int materials, int crystals, string matRate, string ccRate, int completed)
    {
        using var f = Open(s =>
        {
            // The key ends in the enumeration member's name, so casting the loop index marks the
            // first members in value order.
            for (var i = 0; i < materials; i++) s.SetInt("Zukan" + (CrystalKinds)i, 1);
            for (var i = 0; i < crystals; i++) s.SetInt("CryptoCrystal" + (CryptoCrystalKinds)i, 1);
        });
        Assert.Equal((matRate, ccRate, completed), (Text(f, "MaterialRate"), Text(f, "CrystalRate"), GlobalValue.isCompleted));
        if (completed == 1)
        {
            // Giving up a crystal after completion lowers the rate to 99, but the completed flag
            // stays at 1.
            f.Store.SetInt("CryptoCrystal" + (CryptoCrystalKinds)0, 0);
            f.Host.Step();
            Assert.Equal(("99", 1), (Text(f, "CrystalRate"), GlobalValue.isCompleted));
        }
    }

    [Fact]
    public void Entries_show_what_is_held_and_silhouettes_the_rest()
    {
        // Gold gets both a found flag and a count of 7, crystal 3 has a count without a flag, and
        // crystal 4 has a flag without a count.
        using var f = Open(s => { s.SetInt("ZukanGold", 1); s.SetInt("CrystalGold", 7); s.SetInt("CryptoCrystal" + (CryptoCrystalKinds)3, 2); s.SetInt("Zukan_CRYPTOCRYSTAL" + (CryptoCrystalKinds)4, 1); });
        var gold = f.Host.Get("MaterialGold");
        Assert.Equal("7個", gold.Find("Num")!.GetComponent<Label>()!.text);
        Assert.Equal(Rgba.White, gold.Find("Img")!.GetComponent<Image>()!.Color);
        var held = f.Host.Get("Crystal3");
        Assert.Equal("2体", held.Find("Num")!.GetComponent<Label>()!.text);
        var word = CryptoCrystalManager.CallReality((CryptoCrystalKinds)3);
        Assert.Equal(word + "(" + CryptoCrystalManager.CallProbability((CryptoCrystalKinds)3) + ")", held.Find("Reality")!.GetComponent<Label>()!.text);
        // Found once but none held: the entry follows the count, not the flag.
        var gone = f.Host.Get("Crystal4");
        Assert.Equal("", gone.Find("Name")!.GetComponent<Label>()!.text);
        // A silhouette is the same image tinted dark: the red part is zero while the alpha stays
        // above zero, so the shape is still drawn.
        Assert.Equal(0f, gone.Find("Img")!.GetComponent<Image>()!.Color.R);
        Assert.True(gone.Find("Img")!.GetComponent<Image>()!.Color.A > 0);
    }

    [Fact]
    public void A_tap_opens_the_detail_of_a_held_crystal_only_reading_new_then_get()
    {
        using var f = Open(s => { s.SetInt("CryptoCrystal" + (CryptoCrystalKinds)0, 1); s.SetInt("Zukan_CRYPTOCRYSTAL" + (CryptoCrystalKinds)1, 1); });
        var grid = f.Host.Get("ZukanGrid").GetComponent<ScrollView>()!;
        // Scrolls to the crystal entries first, because the taps below use screen positions and
        // need the cells within view.
        grid.ScrollTo(-f.Host.Get("Crystal0").AnchoredPosition.Y - 300);
        // Crystal 1 has been found but none is held, so the tap must leave the detail closed.
        f.Host.Tap(f.Host.Get("Crystal1").ScreenRect.Center);
        Assert.False(f.Host.IsVisible("CrystalDetailPanel"));
        Assert.True(f.Host.IsVisible("ZukanGrid"));

        f.Host.Tap(f.Host.Get("Crystal0").ScreenRect.Center);
        Assert.True(f.Host.IsVisible("CrystalDetailPanel"));
        var detail = f.Host.Get("CrystalDetailPanel");
        Assert.Equal("＼NEW／", detail.Find("New")!.GetComponent<Label>()!.text);
        Assert.Equal(CryptoCrystalManager.CallName((CryptoCrystalKinds)0), detail.Find("Name")!.GetComponent<Label>()!.text);
        // The heading follows the held count: one reads as new, and raising it to two changes the
        // open panel on the next frame.
        f.Store.SetInt("CryptoCrystal" + (CryptoCrystalKinds)0, 2);
        f.Host.Step();
        Assert.Equal("＼GET／", detail.Find("New")!.GetComponent<Label>()!.text);
    }

    [Fact]
    public void The_grid_scrolls_by_wheel_and_by_drag_within_its_length()
    {
        using var f = Open();
        var grid = f.Host.Get("ZukanGrid").GetComponent<ScrollView>()!;
        var at = f.Host.Get("ZukanGrid").ScreenRect.Center;
        f.Host.Game.Wheel(at, -5);
        // Five notches move 300 units, 60 per notch. The final argument is the number of decimals
        // compared.
        Assert.Equal(300, grid.ScrollOffset, 1);
        f.Host.Swipe(0, at, at - new System.Numerics.Vector2(0, 100), at - new System.Numerics.Vector2(0, 400));
        // The finger travels 400 units upwards from an offset of 300, and more than 300 of that
        // must reach the grid.
        Assert.True(grid.ScrollOffset > 600);
        f.Host.Game.Wheel(at, -1000);
        // A thousand notches would go far past the end, so the offset has to stop at its maximum.
        Assert.Equal(grid.MaxOffset, grid.ScrollOffset);
        Assert.True(grid.MaxOffset > 25 * ZukanPage.CellHeight);
        // The drag began over the grid, and its release must not count as a tap on an entry.
        Assert.False(f.Host.IsVisible("CrystalDetailPanel"));
    }

    [Fact]
    public void A_kind_past_the_catalogue_gets_the_unknown_sprite_and_grey()
    {
        Assert.Equal("crystal/unknown", CryptoCrystalPanel.Sprite((CryptoCrystalKinds)150));
        Assert.Equal("crystal/unknown", CryptoCrystalPanel.Sprite(CryptoCrystalKinds.NONE));
        Assert.Equal(CCDetailPanel.RarityColor(CryptoCrystalManager.CallReality((CryptoCrystalKinds)150)), CCDetailPanel.RarityColor("ノーマル"));
    }

    /// <summary>
    /// With ads off the popup is 24 whatever the other values. With ads on, unaccepted terms give
    /// 21; once accepted, a balance of 0.0001 gives 11 and 0.0002 gives 9.
    /// </summary>
    [Theory]
    [InlineData("0", 0, 1f, 24)]
    [InlineData("1", 0, 1f, 21)]
    [InlineData("1", 1, 0.0001f, 11)]
    [InlineData("1", 1, 0.0002f, 9)]
    public void OnZukan_chooses_its_popup_and_leaves_no_other_behind(string adOn, int terms, float eth, int popup)
    {
        using var f = new GameFixture(s => { s.SetInt("TermsFLG", terms); s.SetFloat("MyEth", eth); });
        f.Platform.RemoteConfig.SetDefaults([new("is_ad_on", adOn)]);
        foreach (var n in new[] { 9, 11, 21, 24 })
            f.Controller.panels[n]!.GetComponentInChildren<Label>(true)!.text = "P" + n;
        // Puts a different popup on screen first, so the test can see that OnZukan removes it.
        f.Controller.ReplacePopup(2);
        var before = f.Controller.currentPopup!;
        f.Controller.OnZukan();
        f.Host.Step();
        Assert.True(before.IsDestroyed);
        Assert.Equal("P" + popup, f.Controller.currentPopup!.GetComponentInChildren<Label>(true)!.text);
    }
}
