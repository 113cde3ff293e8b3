using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Lottery;

/// <summary>The lottery's panels of the game screen: this month's lottery, last month's results, the roulette.</summary>
public static class LotteryPanels
{
    public static void Build(Position p, Element modal) =>
        LotteryScreens.BuildPanels(p, modal, LotteryScreens.Fetch(p.Services), p.Services.Random);
}
