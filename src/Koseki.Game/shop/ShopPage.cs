/*
 * Assembles the shop page once: a header with the balance, three tab buttons, and one scroll list
 * per tab filled with rows. Build creates the ShopController first, because Row hands it to every
 * panel along with the labels, plates and button the panel will drive. After that the panels
 * refresh themselves and the tab controller receives the three buttons and lists. Rows are stacked
 * by the number of children already in the list, so the order of the calls is the order on screen.
 */
using System.Numerics;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Shop;

/// <summary>Builds the shop page: the balance, the three tabs and a scrolling list of panels under each.</summary>
public static class ShopPage
{
    public const float RowWidth = 760, RowHeight = 176, RowGap = 14;
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>
    /// Rows appear in this order, below the buff rows of the same tab.
    /// </summary>
    public static readonly (CrystalKinds Kind, string Title)[] Pickaxes =
    [
        (CrystalKinds.Gold, "金のツルハシ"), (CrystalKinds.Crystal, "クリスタルのツルハシ"),
        (CrystalKinds.Ruby, "ルビーのツルハシ"), (CrystalKinds.Diamond, "ダイヤのツルハシ"),
    ];

    private static readonly (PanelKinds Kind, string Title)[] Specials =
    [
        (PanelKinds.GACHA_1, "プレミアムくじ"), (PanelKinds.GATYA_2, "プレミアムくじ(105口)"),
        (PanelKinds.SMALL_ETH, "0.001 ETH パック"), (PanelKinds.MEDIUM_ETH, "0.01 ETH パック"),
        (PanelKinds.BIG_ETH, "0.1 ETH パック"), (PanelKinds.MEGA_ETH, "1 ETH パック"),
        (PanelKinds.SE_1, "効果音 1"), (PanelKinds.SE_2, "効果音 2"), (PanelKinds.SE_3, "効果音 3"), (PanelKinds.SE_4, "効果音 4"),
        (PanelKinds.SE_5, "効果音 5"), (PanelKinds.SE_6, "効果音 6"), (PanelKinds.SE_7, "効果音 7"), (PanelKinds.SE_8, "効果音 8"),
        (PanelKinds.SE_9, "効果音 9"), (PanelKinds.SE_10, "効果音 10"), (PanelKinds.SE_11, "効果音 11"), (PanelKinds.SE_12, "効果音 12"),
        (PanelKinds.SE_Original, "オリジナル効果音"),
    ];

    public const string Name = "ShopPanel";

    /// <summary>The page, hidden; the controller's master-pickaxe row is set here too.</summary>
    public static Element Build(Position p, Element ui)
    {
        var page = Ui.Page(ui, Name, "", "");
        Opaque(page);
        // Game and Backend are set before the component is attached, since its OnEnable flushes
        // the outbox through Backend. When the game's backend does not implement IShopBackend, a
        // LocalBackend serves the shop instead.
        var shop = page.AddComponent(new ShopController { Game = p, Backend = p.Backend as IShopBackend ?? new Backend.LocalBackend(page.Host?.Context ?? Ambient.Current) });

        var head = Ui.At(page, "ShopHead", Top, new Vector2(0, -78), new Vector2(RowWidth, 120));
        head.AddComponent(new Image(new Rgba(0.08f, 0.06f, 0.05f, 0.9f)) { CornerRadius = 24 });
        Ui.At(head, "PtIcon", new Vector2(0, 0.5f), new Vector2(56, 14), new Vector2(60, 60)).AddComponent(new Image(Rgba.White, "ui/icon_pt"));
        var balance = Ui.Text(head, "ShopBalance", "", 46, new Vector2(0, 0.5f), new Vector2(410, 14), new Vector2(600, 64), Ui.Gold, TextAnchor.MiddleLeft);
        page.AddComponent(new ShopStatus { text = balance });
        var level = Ui.Text(head, "ShopLevel", "", 28, new Vector2(0, 0.5f), new Vector2(440, -34), new Vector2(660, 40), Ui.Paper, TextAnchor.MiddleLeft);
        page.AddComponent(new Pkx { scoreText = level });

        var tabs = Ui.At(page, "ShopTabs", Top, new Vector2(0, -192), new Vector2(RowWidth, 88));
        tabs.AddComponent(new Image(new Rgba(0.08f, 0.06f, 0.05f, 0.75f)) { CornerRadius = 24 });
        var controller = page.AddComponent(new ShopTabController());
        var list = new Element[3];
        string[] names = ["採掘Lv", "鉱石", "スペシャル"];
        // Names, presses, images and lists are matched by index, so a tab must keep the same place
        // in all four.
        Action[] presses = [controller.pkxtabbuttonEvent, controller.minestabbuttonEvent, controller.specialtabbuttonEvent];
        var images = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            // The tabs sit at x = 130, 380 and 630; at 240 wide they leave 10 units between
            // neighbours.
            var b = Ui.TextButton(tabs, "ShopTab" + i, names[i], new Vector2(0, 0.5f), new Vector2(130 + 250 * i, 0), new Vector2(240, 76), presses[i], 32);
            images[i] = b.Element.GetComponent<Image>()!;
            // TextButton colours its label Ink; the tabs replace that with Paper.
            b.Element.Find("Text")!.GetComponent<Label>()!.Color = Ui.Paper;
            list[i] = List(page, "ShopList" + i);
        }
        // Index 1 is the materials tab. The name must match the one given in the loop above, or
        // Find has nothing to return.
        var badge = Ui.At(tabs.Find("ShopTab1")!, "ShopBadge", new Vector2(1, 1), new Vector2(-14, -10), new Vector2(36, 36));
        badge.AddComponent(new Image(Rgba.White, "ui/badge"));
        page.AddComponent(new NotificationPkx { badge = badge });
        controller.pkxbutton = images[0];
        controller.minebutton = images[1];
        controller.specialbutton = images[2];
        controller.pkxscrollView = list[0];
        controller.minescrollView = list[1];
        controller.specialscrollView = list[2];

        var levels = Content(list[0]);
        AddLevel(levels, shop, "MineLevel", new ShopPkxPanel());
        AddLevel(levels, shop, "TranceLevel", new ShopShortPanel());
        AddLevel(levels, shop, "WaitLevel", new ShopTimePanel());
        // Placed by hand under the three level rows: 3 * 190 + 70 puts it at y = -640, so a fourth
        // row needs a larger factor. It must also come after the rows, because Row counts the
        // list's children and would otherwise leave a gap for it.
        var summary = Ui.Text(levels, "LevelSummary", "", 28, Top, new Vector2(0, -(3 * (RowHeight + RowGap) + 70)), new Vector2(RowWidth - 40, 90), Ui.Paper);
        levels.AddComponent(new LevelSummary { text = summary });

        var mats = Content(list[1]);
        foreach (var kind in GlobalValue.AllCrystalKinds)
        {
            if (kind == CrystalKinds.NONE) continue;
            // The panel exists before its row, so that the buy button can be bound to its
            // ButtonPurchase.
            var panel = new ShopAssetPanel { kinds = kind };
            Row(mats, shop, "Buff" + kind, panel, panel.ButtonPurchase, "material/" + kind);
        }
        foreach (var (kind, title) in Pickaxes)
        {
            var panel = new ShopSpecialAssetPanel { kinds = kind, title = title, kind = CryptoCrystalManager.CallStoneName(kind) };
            Row(mats, shop, "Pickaxe" + kind, panel, panel.ButtonPurchase, "material/" + kind);
        }
        var master = new MasterPanel { title = "マスターのツルハシ", kinds = CrystalKinds.PinkDiamond };
        // The row is hidden while the collection is incomplete, and a component on it would then
        // get no frames to show it again. So the panel is attached to the list's content instead,
        // and only after row is set, since Refresh reads it.
        master.row = Row(mats, shop, "MasterPanel", master, master.ButtonPurchase, "material/PinkDiamond", attach: false);
        mats.AddComponent(master);
        p.masterpanel = master.row;

        var specials = Content(list[2]);
        foreach (var (kind, title) in Specials)
        {
            var panel = new SpecialPanel { panelnum = kind, title = title };
            var icon = kind switch
            {
                PanelKinds.GACHA_1 or PanelKinds.GATYA_2 => "ui/icon_ticket",
                PanelKinds.SMALL_ETH or PanelKinds.MEDIUM_ETH or PanelKinds.BIG_ETH or PanelKinds.MEGA_ETH => "ui/icon_eth",
                _ => "ui/icon_shop",
            };
            var row = Row(specials, shop, "Special" + kind, panel, panel.ButtonPurchase, icon);
            // Only sound panels get the "in use" mark. It starts hidden and is handed to the panel
            // to switch.
            if (panel.IsSound)
            {
                var mark = Ui.Text(row, "Selected", "♪ 使用中", 24, new Vector2(0, 1), new Vector2(200, -24), new Vector2(160, 34), Ui.Gold);
                mark.Element.SetActive(false);
                panel.selectedMark = mark.Element;
            }
        }
        return page;
    }

    /// <summary>The page covers the field completely, so nothing beneath shows through.</summary>
    public static void Opaque(Element page)
    {
        // Only the alpha changes, so the page keeps its colour; an element without an Image is
        // left as it is.
        if (page.GetComponent<Image>() is { } bg) bg.Color = bg.Color.WithAlpha(1f);
    }

    // Under the tabs down to the page's foot.
    private static Element List(Element page, string name) =>
        Layout.StretchedScrollView(page, name, new Vector2(-20, -256), new Vector2(0, -246)).Element;

    /// <summary>
    /// Expects a view made by List; an element without a ScrollView would fail here.
    /// </summary>
    private static Element Content(Element view) => view.GetComponent<ScrollView>()!.Content!;

    private static void AddLevel(Element content, ShopController shop, string name, LevelPanel panel) =>
        Row(content, shop, name, panel, panel.ButtonPurchase, "ui/icon_pt");

    /// <summary>One row: bright and dimmed plates, an icon, the title on the left, the buy button on the right.</summary>
    private static Element Row(Element content, ShopController shop, string name, ShopPanel panel, Action press, string icon, bool attach = true)
    {
        // Must be read before the new row is added, as the row itself becomes a child of the
        // content.
        var index = content.Children.Count;
        // The first row lies at y = -(14 + 88) = -102, the second at -292, each 190 below the
        // last.
        var row = Ui.At(content, name, Top, new Vector2(0, -(RowGap + RowHeight / 2 + index * (RowHeight + RowGap))), new Vector2(RowWidth, RowHeight));
        // Grows the content with every row so that the last one can be scrolled to: 204 high for
        // one row, 394 for two, with a gap left at the bottom.
        content.SizeDelta = new Vector2(0, RowGap + (index + 1) * (RowHeight + RowGap));
        var bright = row.Child("Enable").Stretch();
        bright.AddComponent(new Image(Rgba.White, "ui/panel"));
        var dim = row.Child("Disable").Stretch();
        dim.AddComponent(new Image(new Rgba(0.55f, 0.52f, 0.55f, 1f), "ui/panel"));
        dim.SetActive(false);
        Ui.At(row, "Icon", new Vector2(0, 0.5f), new Vector2(74, 0), new Vector2(96, 96)).AddComponent(new Image(Rgba.White, icon));
        // The x is the left edge, 136, plus half the width of 340. The title thus ends at 476,
        // short of the button, which starts at 760 - 146 - 126 = 488.
        var title = Ui.Text(row, "Title", "", 28, new Vector2(0, 0.5f), new Vector2(136 + 170, 0), new Vector2(340, RowHeight - 30), Ui.Paper, TextAnchor.MiddleLeft, wrap: true);
        var button = Ui.TextButton(row, "Buy", "", new Vector2(1, 0.5f), new Vector2(-146, 0), new Vector2(252, 124), press, 34);
        panel.text = title;
        // The plate of the button sprite sits inside its rect: the price keeps clear of the edge.
        button.Element.Find("Text")!.SizeDelta = new Vector2(-40, 0);
        panel.buttonText = button.Element.Find("Text")!.GetComponent<Label>()!;
        panel.buttonText.Wrap = false;
        panel.buttons = button;
        panel.buttonImage = button.Element.GetComponent<Image>()!;
        panel.enablePanel = bright;
        panel.disablePanel = dim;
        panel.shop = shop;
        // Attached last, when all the fields its refresh uses are filled. With attach false the
        // caller must add the panel itself.
        if (attach) row.AddComponent(panel);
        return row;
    }
}
