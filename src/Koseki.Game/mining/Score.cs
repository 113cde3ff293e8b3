using System.Globalization;
using Koseki.Game.Backend;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Mining;

/// <summary>
/// Credits each dig: local balance, month total and pending pt at once, and the pending pt to the
/// server in batches of a little over a hundred digs. Also counts digs (hints and ad pacing).
/// </summary>
public sealed class Score
{
    public const int PointSplit = 2_050_000_000;
    public const string FailToast = "採掘ポイントの更新に失敗。 \n\n ネットワークを確認して下さい。";

    private readonly IMiningController _controller;
    private readonly IPreferenceStore _store;
    private readonly IClock _clock;
    private readonly Action<string>? _setLabel;

    public PtOutbox Outbox { get; }
    public DateTime TodayNow { get; private set; }
    public long score { get; private set; }
    public int count { get; private set; }
    public int temp { get; private set; }
    public const string ScoreKey = "ScoreKey";

    public Score(IMiningController controller, PtOutbox outbox, IPreferenceStore store, IClock clock, Action<string>? setLabel = null)
    {
        _controller = controller;
        _store = store;
        _clock = clock;
        _setLabel = setLabel;
        Outbox = outbox;
    }

    private IPreferenceStore Prefs => _store;

    public void Start()
    {
        TodayNow = _clock.Now;
        score = GlobalValue.MyPoint;
        count = Prefs.GetInt(ScoreKey, 0);
    }

    private long _shown = long.MinValue;

    public void Update()
    {
        TodayNow = _clock.Now;
        score = (long)GlobalValue.MyPoint + GlobalValue.MyPoint2;
        if (score == _shown) return;
        _shown = score;
        _setLabel?.Invoke(score.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Credits one dig (the argument is not used). The dig's count, its pt and the pending pt (or the
    /// batch they become) are saved together, once, before the batch is sent: a process killed at any
    /// point either keeps the whole dig or none of it, and never holds a sent batch as still pending.
    /// </summary>
    public void AddPoint(int point)
    {
        count = Prefs.GetInt(ScoreKey, 0);
        GlobalValue.SetTotalCount(GlobalValue.MonthLabel(TodayNow == default ? _clock.Now : TodayNow), GlobalValue.getMinePt());
        count += 1;
        Prefs.SetInt(ScoreKey, count);

        if (GlobalValue.MyPoint < PointSplit) GlobalValue.MyPoint = unchecked(GlobalValue.MyPoint + GlobalValue.getMinePt());
        else GlobalValue.MyPoint2 = unchecked(GlobalValue.MyPoint2 + GlobalValue.getMinePt());
        if (GlobalValue.gameSpeedMode == GameSpeedMode.FAST)
            GlobalValue.TranceResults = unchecked(GlobalValue.TranceResults + GlobalValue.getMinePt());

        GlobalValue.ADD_TEMP_CURRENCY = unchecked(GlobalValue.ADD_TEMP_CURRENCY + GlobalValue.getMinePt());
        _controller.DebugLog("ADD_TEMP_CURRENCY:" + N(GlobalValue.ADD_TEMP_CURRENCY));

        var batch = false;
        if (GlobalValue.ADD_TEMP_CURRENCY > (long)GlobalValue.getMinePt() * 100)
        {
            temp = GlobalValue.ADD_TEMP_CURRENCY;
            Outbox.Record(GlobalValue.MyPoint <= PointSplit ? "PT" : "PZ", temp, PtOutbox.Origin.Batch);
            GlobalValue.ADD_TEMP_CURRENCY = 0;
            batch = true;
        }

        score = (long)GlobalValue.MyPoint + GlobalValue.MyPoint2;
        GlobalValue.MyTotalPoint = score.ToString(CultureInfo.InvariantCulture);
        Prefs.Save();
        if (batch)
        {
            _controller.DebugLog("仮想通貨の追加開始");
            Outbox.Resend(); // the new batch, and every earlier one still unconfirmed
        }

        // Held while trance runs: the frenzy is no time for a hint (it would fire every few seconds).
        if (Prefs.GetInt(GlobalValue.Keys.shopFlg, 0) <= 0 && count % 19 == 0 && GlobalValue.gameSpeedMode != GameSpeedMode.FAST)
            _controller.Toast("Shopタブから生産性をアップしよう！");

        AdPacing();
    }

    private void AdPacing()
    {
        var nonAd = GlobalValue.GetNonAdTime();
        if (nonAd > _clock.Now)
        {
            _controller.DebugLog("NonAdTime:" + nonAd.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (GlobalValue.gameSpeedMode == GameSpeedMode.FAST) return;
        _controller.DebugLog("count*" + N(count));
        var v = GlobalValue.ADMOB_VALVE;
        var rem = v == 0 ? count : count % v;
        if (rem == 0)
        {
            _controller.DebugLog("displayAdBlock:" + N(count));
            _controller.displayAdBlock();
            return;
        }
        if (count % 500 == 170) _controller.refreshAdRewardButton();
    }

    /// <summary>
    /// Sends one batch, and again every earlier batch that failed (same request id, same amount),
    /// so a failed batch goes out with the next one and is applied once.
    /// </summary>
    public void AddUserVirtualCurrency(int pt)
    {
        var code = GlobalValue.MyPoint <= PointSplit ? "PT" : "PZ";
        _controller.DebugLog("仮想通貨の追加開始");
        Outbox.Resend();
        Outbox.Send(code, pt, PtOutbox.Origin.Batch);
    }



    public void OnSuccess(ModifyResult result) =>
        _controller.DebugLog(string.Format(CultureInfo.InvariantCulture, "変更後の残高 : {0}", result.Balance));

    /// <summary>The batch stays recorded under its id and is sent again with the next batch.</summary>
    public void OnError(BackendError error)
    {
        _controller.DebugLog("仮想通貨の追加に失敗\n" + error.GenerateErrorReport());
        if (!error.Quiet) _controller.Toast(FailToast);
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
