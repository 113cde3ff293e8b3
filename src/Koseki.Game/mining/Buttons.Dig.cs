/*
 * Carries out a dig on a mine point and draws what the point becomes next. onClickMove starts the
 * cooldown, runs the bot check, pays out by currentMode and then calls setnextButtonMode. The mode
 * and any crystal kind are therefore settled one dig ahead and saved under the point's number, and
 * DigGold and DigRed read that saved kind back. NextKind makes the choice from the saved dig count
 * and a random draw.
 */
using Koseki.Game.Backend;
using Koseki.Game.State;

namespace Koseki.Game.Mining;

public sealed partial class Buttons
{
    /// <summary>The dig: the only way the player digs a point. Ignored while cooling down.</summary>
    public void onClickMove()
    {
        if (currentState == ButtonState.Stay) return;
        // Checked before any state changes, so a press without a network leaves the point ready to
        // dig.
        if (!_controller.IsNetworkReachable)
        {
            _controller.onNotConnectButton();
            return;
        }

        // The state and dig time are saved before the payout, so a repeated press returns at the
        // top and the cooldown survives a restart. Update works timecount out again from the saved
        // time.
        timecount = 0;
        currentState = ButtonState.Stay;
        GlobalValue.SetButtonStatus(button_no, ButtonState.Stay);
        GlobalValue.SetButtonLasttime(button_no);
        _view.SetGlow(false);

        // The check returns nothing: a dig that raises the bot panel still goes on to its payout
        // below.
        BotCheck.Run(_controller, Now);

        switch (currentMode)
        {
            case ButtonMode.Normal:
                _controller.Score.AddPoint(0);
                StartVibrate();
                _view.PlayDigEffect(0);
                if (GlobalValue.isSE) PlayDigSound();
                _controller.OnMineButtonPush(this);
                break;
            case ButtonMode.Gold:
                DigGold();
                break;
            case ButtonMode.Red:
                DigRed();
                break;
            case ButtonMode.TRANCE:
                _view.PlayDigEffect(2);
                _controller.OnTrance(this);
                StartVibrate();
                // The greeting appears once: the stored "0" becomes "1" on the first trance dig.
                if (Prefs.GetString(GlobalValue.Keys.isTrance, GlobalValue.Defaults.isTrance) == "0")
                {
                    _controller.Toast("さぁトランスモードでがっつり採掘しよう！！");
                    Prefs.SetString(GlobalValue.Keys.isTrance, "1");
                    Prefs.Save();
                }
                break;
        }

        // The point stays invisible until Update ends the cooldown. The draw must come after the
        // switch, because it overwrites currentMode and the stored crystal that the payout reads.
        _view.SetAlpha(0);
        setnextButtonMode();
    }

    private void DigGold()
    {
        StartVibrate();
        _controller.Score.AddPoint(0);
        var kind = GlobalValue.GetButtonCrystal(button_no);
        GlobalValue.AddButtonCrystal(kind);
        // Sends the total rather than an increment, so it must follow AddButtonCrystal to include
        // this crystal.
        _controller.Backend.UpdateUserData("C_" + kind, N(GlobalValue.Crystal(kind)));
        _controller.DebugLog("金ボタン押したよ！");
        Prefs.SetInt(GlobalValue.KindKey(GlobalValue.Keys.Zukan, kind), 1);
        _controller.OnGoldButtonPush(kind);
        StartStrongVibrate();
        _view.PlayDigEffect(1);
        if (GlobalValue.isSE) _controller.PlayPointSound(GetClip);
        GlobalValue.isCanPurchaseMine();
        _controller.OnMineButtonPush(this);
    }

    private void DigRed()
    {
        _controller.Score.AddPoint(0);
        _controller.OnMineButtonPush(this);
        var kind = GlobalValue.GetCryptoCrystal(button_no);
        _controller.OnRedButtonPush(kind);
        GlobalValue.AddCryptoCrystal(kind);
        Prefs.SetInt(GlobalValue.KindKey(GlobalValue.Keys.ZukanCryptoCrystal, kind), 1);
        // Read back after AddCryptoCrystal, so that the total sent includes this dig.
        var count = Prefs.GetInt(GlobalValue.KindKey(GlobalValue.Keys.CryptoCrystal, kind), 0);
        _controller.Backend.UpdateUserData("CC_" + kind, N(count));
        if (GlobalValue.isSE) _controller.PlayPointSound(DetectClip);
        _controller.DebugLog("赤ボタン押したよ！");
        _view.PlayDigEffect(2);
        StartStrongVibrate();
    }

    private void PlayDigSound()
    {
        if (clips.Count == 0) return;
        var i = GlobalValue.MyAudioClips;
        // The unsigned comparison catches both ends in one test: -1 becomes a huge number, so a
        // negative index falls back to the first clip just as one past the end does.
        if ((uint)i >= (uint)clips.Count) i = 0;
        _controller.PlayPointSound(clips[i]);
    }

    /// <summary>Draws what the point will be next time, and for Gold and Red what it holds.</summary>
    public void setnextButtonMode()
    {
        _ = _controller.RemoteConfig.GetValue("yellow_valve");
        _ = _controller.RemoteConfig.GetValue("red_valve");

        var kind = NextKind(_controller.Random, _controller.IsTrance, Prefs.GetInt(GlobalValue.Keys.ScoreKey, 0));
        currentMode = kind;
        GlobalValue.SetButtonMode(button_no, kind);
        _view.ShowLook(kind);
        // Only Gold and Red hold a crystal; other modes leave the saved kind as it was, and their
        // digs do not read it.
        if (kind == ButtonMode.Gold)
            GlobalValue.SetButtonCrystal(button_no, DropRoll.CaluculateCrystaleWithType(kind, _controller.Random));
        else if (kind == ButtonMode.Red)
            GlobalValue.SetCryptoCrystal(button_no, DropRoll.CaluculateCryptoCrystalWithType(_controller.Random));
    }

    /// <summary>The scripted first digs (by the saved dig count <paramref name="n"/>), then the draw against the three lines.</summary>
    public static ButtonMode NextKind(IRandomSource random, bool inTrance, int n)
    {
        int y = GlobalValue.YELLOW_LINE, r = GlobalValue.RED_LINE, t = GlobalValue.TRANCE_LINE;
        // With the lines in the order t, y, r, lowering y and t together widens the Gold band by
        // 32,500 in a million (3.25 points) and moves the TRANCE band down at the same width.
        if (GlobalValue.BonusMode == BonusMode.DROP) { y -= 32_500; t -= 32_500; }
        // The scripted counts are tested before inTrance, so they hold during a trance too. Other
        // counts up to 56 give Normal, and the random draw begins at 58.
        if (n == 19) return ButtonMode.Gold;
        if (n == 37) return ButtonMode.Red;
        if (n == 57) return ButtonMode.TRANCE;
        if (n > 56 && !inTrance)
        {
            var e = random.Range(0, 1_000_000);
            // The highest line must be tested first, since a draw above r is also above y. The
            // comparisons are strict: a draw equal to r is not Red.
            if (e > r) return ButtonMode.Red;
            if (e > y) return ButtonMode.Gold;
            if (e > t) return ButtonMode.TRANCE;
        }
        return ButtonMode.Normal;
    }

    /// <summary>Every point starts a remote-configuration fetch; the values are not used by the draw.</summary>
    public void FetchDataAsync() =>
        _controller.RemoteConfig.Fetch(TimeSpan.Zero, FetchComplete);

    public void FetchComplete(FetchOutcome outcome) =>
        RemoteConfigFetch.Complete(_controller.RemoteConfig, outcome, _controller.DebugLog);
}
