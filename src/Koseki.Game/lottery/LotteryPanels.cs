using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Lottery;

/// <summary>The lottery's panels of the game screen: the tickets and the month's results.</summary>
public static class LotteryPanels
{
    public static void Build(Position p, Element modal)
    {
        p.lotopanel = Ui.Notice(modal, "LotoPanel", "プレミアムくじ", "準備中です。", () => p.lotopanel.SetActive(false));
        p.lotoresultpanel = Ui.Notice(modal, "LotoResultPanel", "くじの結果", "今月の結果が発表されました！", p.closeResultModal);
    }
}
