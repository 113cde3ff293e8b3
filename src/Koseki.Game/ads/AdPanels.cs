using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Ads;

/// <summary>The ad-related panels of the game screen: the no-ads campaign and the rewarded bonus.</summary>
public static class AdPanels
{
    public static void Build(Position p, Element modal)
    {
        p.nonadpanel = Ui.Notice(modal, "NonAdPanel", "広告なしキャンペーン", "ゲームを紹介すると\n広告なしで遊べます！", p.closeNonAdPanel);
        p.rewardAdPanel = Ui.Notice(modal, "RewardAdPanel", "ボーナス", "動画を見ると5分間ボーナス！", () => p.rewardAdPanel.SetActive(false));
    }
}
