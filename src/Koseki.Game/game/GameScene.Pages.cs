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
        p.shoppanel = ShopPage.Build(p, ui);
        p.zukanpanel = ZukanPage.Build(p, ui);
        p.assetpanel = AssetPage.Build(p, ui);
    }
}
