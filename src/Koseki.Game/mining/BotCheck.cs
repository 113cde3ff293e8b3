using System.Globalization;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Mining;

/// <summary>
/// The continuous-digging check run by every accepted dig: twenty minutes of digging without a
/// pause of nine seconds or more flags the player as a bot.
/// </summary>
public static class BotCheck
{
    public const float PauseSeconds = 9f;
    public const float LimitSeconds = 1200f;

    public static void Run(IMiningController controller, DateTime now)
    {
        var gap = Seconds(now - GlobalValue.DecodeDate(GlobalValue.GetMineLasttime()));
        if (gap < PauseSeconds)
        {
            GlobalValue.ContinuousTime = Seconds(now - GlobalValue.DecodeDate(GlobalValue.GetDefaulttime()));
            controller.DebugLog("CONTINUOUS TIME:" + GlobalValue.ContinuousTime.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Reset(controller);
        }

        if (GlobalValue.ContinuousTime > LimitSeconds)
        {
            controller.Toast("BOT検知に引っかかったよ！");
            GlobalValue.isBot = true;
            controller.showBotPanel();
            Reset(controller);
        }
        GlobalValue.SetMineLasttime();
    }

    private static void Reset(IMiningController controller)
    {
        GlobalValue.ContinuousTime = 0;
        GlobalValue.SetDefaulttime();
        controller.DebugLog("CONTINUOUS TIME:RESET");
    }

    private static float Seconds(TimeSpan span) => (float)span.TotalMilliseconds / 1000f;
}
