/*
 * Builds the encyclopedia page under the given UI element and returns it. Build lays down the
 * title, the claim button and the strip with the two rates, then fills a scroll view from the top:
 * a header and grid for the materials, then the same for the crystals. A running y, measured
 * downward from the top of the content, links these steps, so their order in the code is their
 * order on screen. Names and counts start empty, and the panel component put on each cell holds
 * the references to its labels and images.
 */
using System.Numerics;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Collection;

/// <summary>Builds the encyclopedia page: completion percentages and one scrolling grid of the 15 materials and 100 crystals.</summary>
public static class ZukanPage
{
    public const int Columns = 4;
    /// <summary>
    /// Four columns with three gaps between them make the grid 4 × 182 + 3 × 10 = 758 units wide; a
    /// change here has to fit the scroll view.
    /// </summary>
    public const float CellWidth = 182, CellHeight = 250, Gap = 10, HeaderHeight = 64;
    private static readonly Vector2 Top = new(0.5f, 1f);

    public const string Name = "ZukanPanel";

    public static Element Build(Position p, Element ui)
    {
        var page = Ui.Page(ui, Name, "", "");
        Shop.ShopPage.Opaque(page);
        Ui.Text(page, "ZukanTitle", "図鑑", 50, new Vector2(0, 1), new Vector2(130, -62), new Vector2(220, 70), Ui.Gold);
        var button = Ui.TextButton(page, "ZukanReceive", "受け取り申請", new Vector2(1, 1), new Vector2(-150, -62), new Vector2(250, 76), p.OnZukan, 30);
        // The results of Find and GetComponent are used unchecked, so the button must keep a child
        // called Text with a Label on it, or building the page throws.
        button.Element.Find("Text")!.GetComponent<Label>()!.FontSize = 30;

        var rates = Ui.At(page, "ZukanRates", Top, new Vector2(0, -146), new Vector2(780, 76));
        rates.AddComponent(new Image(new Rgba(0.08f, 0.06f, 0.05f, 0.85f)) { CornerRadius = 22 });
        var mat = Rate(rates, "Material", "素材", 0);
        var cc = Rate(rates, "Crystal", "クリスタル", 1);
        page.AddComponent(new ZukanStatus { text = mat, text_cc = cc });

        var content = Layout.StretchedScrollView(page, "ZukanGrid", new Vector2(-20, -214), new Vector2(0, -200)).Content!;

        var grid = new GridLayout(Columns, new Vector2(CellWidth, CellHeight), new Vector2(Gap, Gap));
        var y = Header(content, "MaterialHeader", "素材（15種類）", 0);
        // Position i in this list decides both a material's place in the grid and its number. The
        // loop reads indexes 0 to 14, so a list with fewer than 15 kinds would throw.
        var kinds = GlobalValue.AllCrystalKinds;
        var materials = new List<Element>();
        for (var i = 0; i < 15; i++) materials.Add(MaterialCell(content, kinds[i], i));
        y = Layout.Grid(content, materials, grid, Align.Center, y) + Gap;
        y = Header(content, "CrystalHeader", "クリスタル（100種類）", y);
        var crystals = new List<Element>();
        // The index is cast straight to the enum, so the values 0 to 99 are taken as the crystals
        // in display order.
        for (var i = 0; i < 100; i++) crystals.Add(CrystalCell(p, content, (CryptoCrystalKinds)i, i));
        y = Layout.Grid(content, crystals, grid, Align.Center, y);
        // The content's height comes from the final y plus one gap, so this has to wait until both
        // grids are placed.
        content.SizeDelta = new Vector2(0, y + Gap);
        return page;
    }

    private static Label Rate(Element rates, string name, string caption, int column)
    {
        // The columns start 390 apart, at 40 and 430. Caption, value and percent sign take x to x
        // + 180, x + 200 to x + 300 and x + 300 to x + 340, so the second column ends at 770 of
        // the strip's 780.
        var x = 40 + column * 390f;
        Ui.Text(rates, name + "Caption", caption, 30, new Vector2(0, 0.5f), new Vector2(x + 90, 0), new Vector2(180, 60), Ui.Paper, TextAnchor.MiddleLeft);
        var value = Ui.Text(rates, name + "Rate", "0", 44, new Vector2(0, 0.5f), new Vector2(x + 250, 0), new Vector2(100, 60), Ui.Gold, TextAnchor.MiddleRight);
        Ui.Text(rates, name + "Percent", "%", 30, new Vector2(0, 0.5f), new Vector2(x + 320, 0), new Vector2(40, 60), Ui.Paper, TextAnchor.MiddleLeft);
        return value;
    }

    private static float Header(Element content, string name, string caption, float y)
    {
        // y grows downward while positions under the top anchor are negative, hence the sign. A
        // header starting at y = 0 is centred at -32 and hands back 64 as the start of the grid.
        Ui.Text(content, name, caption, 34, new Vector2(0, 1), new Vector2(400, -(y + HeaderHeight / 2)), new Vector2(760, HeaderHeight), Ui.Gold, TextAnchor.MiddleLeft);
        return y + HeaderHeight;
    }

    /// <summary>One cell; <see cref="Layout.Grid"/> places it.</summary>
    private static Element Cell(Element content, string name, string number)
    {
        var cell = content.Child(name);
        cell.Size = new Vector2(CellWidth, CellHeight);
        cell.RaycastTarget = true;
        Ui.Text(cell, "No", number, 20, new Vector2(0, 1), new Vector2(46, -18), new Vector2(80, 26), new Rgba(1, 1, 1, 0.7f), TextAnchor.MiddleLeft);
        return cell;
    }

    /// <summary>A dark band under the labels, so they read on the brightest rarity tiles too.</summary>
    private static void Band(Element cell, float height)
    {
        // Half the height plus 8 as the centre keeps the band's lower edge 8 units above the
        // cell's, whatever height is passed.
        var band = Ui.At(cell, "Band", new Vector2(0.5f, 0), new Vector2(0, height / 2 + 8), new Vector2(CellWidth - 12, height));
        band.AddComponent(new Image(new Rgba(0.05f, 0.03f, 0.08f, 0.62f)) { CornerRadius = 14 });
    }

    private static Element MaterialCell(Element content, CrystalKinds kind, int index)
    {
        var cell = Cell(content, "Material" + kind, "No." + (index + 1));
        var bg = cell.AddComponent(new Image(Rgba.White, "ui/rarity_normal"));
        var img = Ui.At(cell, "Img", new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(120, 120)).AddComponent(new Image(Rgba.White, StonePanel.Sprite(kind)));
        Band(cell, 84);
        var name = Ui.Text(cell, "Name", "", 26, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(CellWidth - 16, 36), Rgba.White);
        var num = Ui.Text(cell, "Num", "", 24, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(CellWidth - 16, 32), Ui.Gold);
        cell.AddComponent(new CrystalZukanPanel { kinds = kind, img = img, bg = bg, text = name, num = num });
        return cell;
    }

    private static Element CrystalCell(Position p, Element content, CryptoCrystalKinds kind, int index)
    {
        // Crystal numbers carry on after the 15 materials: index 0 shows No.16 and index 99 shows
        // No.115.
        var cell = Cell(content, "Crystal" + (int)kind, "No." + (index + 16));
        var bg = cell.AddComponent(new Image(Rgba.White, "ui/rarity_normal"));
        var img = Ui.At(cell, "Img", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(116, 116)).AddComponent(new Image(Rgba.White, CryptoCrystalPanel.Sprite(kind)));
        Band(cell, 112);
        var name = Ui.Text(cell, "Name", "", 26, new Vector2(0.5f, 0), new Vector2(0, 88), new Vector2(CellWidth - 14, 34), Rgba.White);
        var num = Ui.Text(cell, "Num", "", 22, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(CellWidth - 14, 28), Ui.Gold);
        var reality = Ui.Text(cell, "Reality", "", 20, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(CellWidth - 14, 28), Ui.Paper);
        var panel = cell.AddComponent(new CryptoCrystalZukanPanel { kinds = kind, img = img, bg = bg, text = name, num = num, reality = reality, controller = p });
        // The listener is bound to this cell's own panel, so the panel has to exist first.
        // Material cells get no button.
        cell.AddComponent(new Button()).AddListener(panel.openDetailModal);
        return cell;
    }
}
