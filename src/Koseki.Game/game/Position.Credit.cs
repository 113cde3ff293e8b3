using System.Globalization;
using System.Numerics;
using Koseki.Game.Backend;
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// The second crediting path, the floating "+" text and the roulette's daily counter.
public sealed partial class Position
{
    public const float DigTextSeconds = 3f;

    /// <summary>
    /// Sends pending pt to "PT" (shop tab, profile, pause, resume). The credit is recorded under its
    /// request id until the server confirms it; a failed one goes again with the next credit.
    /// </summary>
    /// <summary>
    /// Sends the pending pt by the second path and clears them. The pt leave the pending total and
    /// become a recorded credit in one save, before the credit is sent.
    /// </summary>
    public void SendPending()
    {
        var pt = GlobalValue.ADD_TEMP_CURRENCY;
        if (pt == 0)
        {
            AddUserVirtualCurrency(0);
            return;
        }
        _score.Outbox.Record("PT", pt, PtOutbox.Origin.Direct);
        GlobalValue.ADD_TEMP_CURRENCY = 0;
        Prefs.Save();
        DebugLog("仮想通貨の追加開始");
        StampDirectCredits();
        _score.Outbox.Resend();
    }

    public void AddUserVirtualCurrency(int pt)
    {
        DebugLog("仮想通貨の追加開始");
        StampDirectCredits();
        _score.Outbox.Resend();
        if (pt == 0)
        {
            // Nothing to lose: asked for all the same, without a record.
            var sentAt = _balanceEpoch;
            Backend.AddUserVirtualCurrency(Guid.NewGuid().ToString("D"), "PT", 0, r => OnSuccessAdd(r, sentAt), OnErrorAdd);
            return;
        }
        _score.Outbox.Send("PT", pt, PtOutbox.Origin.Direct);
    }

    // How many times a sale's answer has set the balance. A credit's answer that was sent before the
    // last of them is older than what is shown, so it does not replace it.
    private long _balanceEpoch;
    private readonly Dictionary<string, long> _creditSentAt = [];

    /// <summary>A shop sale set the shown balance from the server's answer.</summary>
    public void BalanceSetBySale() => _balanceEpoch++;

    private void StampDirectCredits()
    {
        foreach (var e in _score.Outbox.Entries)
            if (e.From == PtOutbox.Origin.Direct) _creditSentAt[e.RequestId] = _balanceEpoch;
    }

    /// <summary>The answer of the second-path credit <paramref name="requestId"/>.</summary>
    public void OnSuccessAdd(ModifyResult result, string requestId)
    {
        var sentAt = _creditSentAt.Remove(requestId, out var at) ? at : _balanceEpoch;
        OnSuccessAdd(result, sentAt);
    }

    private void OnSuccessAdd(ModifyResult result, long sentAt)
    {
        if (sentAt != _balanceEpoch)
        {
            DebugLog(string.Format(CultureInfo.InvariantCulture, "変更後の残高 : {0}", result.Balance));
            return;
        }
        OnSuccessAdd(result);
    }

    public void OnSuccessAdd(ModifyResult result)
    {
        DebugLog(string.Format(CultureInfo.InvariantCulture, "変更後の残高 : {0}", result.Balance));
        // While other credits are on their way the answer may not hold them, and the shown balance
        // already has every pt dug: it is kept then. Otherwise the server's balance, plus what was dug since.
        foreach (var e in _score.Outbox.Entries)
            if (e.Code == "PT") return;
        GlobalValue.MyPoint = (int)Math.Min(int.MaxValue, (long)result.Balance + Math.Max(0, GlobalValue.ADD_TEMP_CURRENCY));
    }

    public void OnErrorAdd(BackendError error)
    {
        DebugLog("仮想通貨の追加に失敗\n" + error.GenerateErrorReport());
        if (!error.Quiet) Toast(Score.FailToast);
    }

    /// <summary>The floating "+m" text at a dug point, removed after 3 s.</summary>
    public void OnMineButtonPush(Buttons point)
    {
        var at = point.WorldPosition;
        var copy = Instantiate(TextFloat[0], fieldRoot, new Vector3(at.X, at.Y, 0));
        copy.WorldSpace = true;
        copy.Rotation = Vector3.Zero;
        Destroy(copy, DigTextSeconds);
        copy.GetComponentInChildren<FloatingText>(true)?.SetText("+" + GlobalValue.getMinePt().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The roulette's daily counter (the argument is not used). It leaves "MyEth" alone: a copy of
    /// it taken earlier would undo a payout or a pack bought since.
    /// </summary>
    public void AddPoint(int point)
    {
        var now = Context.Clock.Now;
        var n = GlobalValue.GetDayCounter(now, "") + 1;
        GlobalValue.SetDayCounter(now, "", n);
        DebugLog(GlobalValue.RouletteDayKey(now));
        DebugLog("threshhold:" + n.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }
}
