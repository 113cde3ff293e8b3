using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Payout;

/// <summary>The assets tab's page: ETH, rubies, the lottery tiles and the roulette.</summary>
public static class AssetPage
{
    public const string Name = "AssetPanel";

    public static Element Build(Position p, Element ui) => PayoutScreens.BuildAssetPage(p, Ui.Page(ui, Name, "アセット", ""));
}
