using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Payout;

/// <summary>The ETH address panels of the game screen.</summary>
public static class PayoutPanels
{
    public static void Build(Position p, Element modal) => PayoutScreens.BuildPanels(p, modal, modal.Host!.Context.Store);
}
