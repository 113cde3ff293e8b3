using System.Numerics;
using Koseki.Game.Collection;
using Koseki.Game.Payout;
using Koseki.Game.Platform;
using Koseki.Game.Shop;

namespace Koseki.Game.GameScreen;

// The three tab pages over the field; each feature folder builds its own.
public static partial class GameScene
{
    private static void BuildPages(Position p, Element ui)
    {
        p.shoppanel = ShopPage.Build(ui);
        p.zukanpanel = ZukanPage.Build(ui);
        p.assetpanel = AssetPage.Build(p, ui);

        var master = Ui.At(ui, "MasterPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        master.SetActive(false);
        p.masterpanel = master;
    }
}
