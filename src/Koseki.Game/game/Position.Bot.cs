/*
 * Runs the bot quiz panel: showBotPanel opens it and sends the raised detection count to the
 * backend, and OnVerifyBot closes it and clears the bot flag.
 */
using System.Globalization;
using Koseki.Game.Mining;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// The bot quiz panel: opened by a detection, closed by the right answer.
public sealed partial class Position
{
    public void showBotPanel()
    {
        botpanel.SetActive(true);
        GlobalValue.BOT_DETECT = GlobalValue.BOT_DETECT + 1;
        Backend.UpdateUserData("BOT_DETECT", GlobalValue.BOT_DETECT.ToString(CultureInfo.InvariantCulture));
        Toast("BOTの検知がされました！");
    }

    /// <summary>
    /// Judges no answer itself, so call it only once the answer is right.
    /// </summary>
    public void OnVerifyBot()
    {
        botpanel.SetActive(false);
        GlobalValue.isBot = false;
        PlaySe("se13");
        Backend.UpdateUserData("isbot", "1");
        Toast("BOT検知の回答をしました！");
    }
}
