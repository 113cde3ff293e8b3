using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

// The three tab pages over the field (their contents come with the shop, encyclopedia and assets screens).
public static partial class GameScene
{
    private static void BuildPages(Position p, Element ui)
    {
        p.shoppanel = Page(ui, "ShopPanel", "ショップ", "採掘LV・効果音・ツルハシはここで買えます。\n\n準備中です。");
        p.zukanpanel = Page(ui, "ZukanPanel", "図鑑", "あつめた素材とクリスタルの図鑑です。\n\n準備中です。");
        p.assetpanel = Payout.PayoutScreens.BuildAssetPage(p, Page(ui, "AssetPanel", "アセット", ""));

        var master = Ui.At(ui, "MasterPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        master.SetActive(false);
        p.masterpanel = master;
    }

    private static Element Page(Element ui, string name, string title, string body)
    {
        // Between the top bar and the tab bar; it takes the pointers so the field beneath is not dug.
        var page = ui.Child(name);
        page.AnchorMin = Vector2.Zero;
        page.AnchorMax = Vector2.One;
        page.Pivot = new Vector2(0.5f, 0.5f);
        page.SizeDelta = new Vector2(-24, -(200 + 140));
        page.Position = new Vector3(0, (140 - 200) / 2f, 0);
        page.RaycastTarget = true;
        page.AddComponent(new Image(new Rgba(0.16f, 0.12f, 0.1f, 0.96f)) { CornerRadius = 28 });
        Ui.Text(page, "Title", title, 56, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(700, 90), Ui.Gold);
        Ui.Text(page, "Body", body, 36, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(680, 500), Ui.Paper, wrap: true);
        page.SetActive(false);
        return page;
    }
}
