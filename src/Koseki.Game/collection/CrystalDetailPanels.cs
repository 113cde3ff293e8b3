/*
 * Builds two crystal panels of the same layout under one modal parent and hands their root
 * elements to the Position controller. They differ in element name and in the controller method
 * their close button calls. The CCDetailPanel on each root fills in the texts and sprites, so the
 * labels start empty and the images with placeholders.
 */
using System.Numerics;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Collection;

/// <summary>The two crystal panels: the one a dig opens and the one the encyclopedia opens.</summary>
public static class CrystalDetailPanels
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static void Build(Position p, Element modal)
    {
        p.crystalgetpanel = BuildDetail(modal, "CrystalGetPanel", p.OnCrystalGetClose);
        p.crystaldetailpanel = BuildDetail(modal, "CrystalDetailPanel", p.OnCrystalClose);
    }

    private static Element BuildDetail(Element modal, string name, Action onClose)
    {
        var (root, plate) = Ui.Modal(modal, name, "", new Vector2(740, 1080));
        var newtext = Ui.Text(plate, "New", "", 48, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(600, 60), Ui.ErrorRed);   // clear of the tall plate's frame
        // The tile covers 130 to 470 below the top of the plate. The picture inside it is 300
        // wide, which leaves a rim of 20 where the rarity tile shows.
        var tile = Ui.At(plate, "Tile", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(340, 340)).AddComponent(new Image(Rgba.White, "ui/rarity_normal"));
        var img = Ui.At(tile.Element, "Img", Center, Vector2.Zero, new Vector2(300, 300)).AddComponent(new Image(Rgba.White, "crystal/unknown"));
        var title = Ui.Text(plate, "Name", "", 56, new Vector2(0.5f, 1f), new Vector2(0, -530), new Vector2(660, 80), Ui.Paper);
        var reality = Ui.Text(plate, "Reality", "", 34, new Vector2(0.5f, 1f), new Vector2(0, -600), new Vector2(660, 50), Ui.Paper);
        // Covers 635 to 885 from the top. On the 1080 high plate the close button begins at 900,
        // so a taller description would run into it.
        var desc = Ui.Text(plate, "Description", "", 30, new Vector2(0.5f, 1f), new Vector2(0, -760), new Vector2(640, 250), Ui.Paper, TextAnchor.UpperLeft, wrap: true);
        Ui.TextButton(plate, "Close", "閉じる", new Vector2(0.5f, 0f), new Vector2(0, 125), new Vector2(320, 110), onClose);
        // Added after the widgets exist, because CCDetailPanel reads the title's font size in
        // Awake.
        root.AddComponent(new CCDetailPanel { img = img, rarityTile = tile, title = title, reality = reality, description = desc, newtext = newtext });
        return root;
    }
}
