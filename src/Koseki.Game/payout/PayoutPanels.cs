using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Payout;

/// <summary>The ETH address panels of the game screen.</summary>
public static class PayoutPanels
{
    public static void Build(Position p, Element modal)
    {
        p.ethregisterpanel = Ui.Notice(modal, "EthRegisterPanel", "ETHアドレス", "準備中です。", () => p.ethregisterpanel.SetActive(false));
        p.ethhavingpanel = Ui.Notice(modal, "EthHavingPanel", "ETHアドレス", "準備中です。", () => p.ethhavingpanel.SetActive(false));
    }
}
