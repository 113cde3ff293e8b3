using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Lottery;

/// <summary>Asks the game backend for all title data; exactly one of the handlers runs later, on the main thread.</summary>
public delegate void TitleDataFetch(Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onError);

/// <summary>The lottery panels' shared steps: one title-data request, its log lines, and the month's count.</summary>
public abstract class TitleDataPanel : Component
{
    public const string FetchStartLog = "タイトルデータの取得開始";
    public const string FetchOkLog = "タイトルデータの取得に成功しました";
    public const string FetchFailLog = "タイトルデータの取得に失敗しました : ";

    public TitleDataFetch? fetch;
    public DateTime TodayNow;
    /// <summary>How many requests this panel has made (at most one in its lifetime).</summary>
    public int Requests { get; private set; }

    // Start runs once, the first time the panel is shown: the texts of that fetch stay.
    protected internal override void Start()
    {
        TodayNow = Context.Clock.Now;
        GetTitleData();
    }

    public void GetTitleData()
    {
        Context.Log.Info(FetchStartLog);
        Requests++;
        if (fetch is null) { OnError("no game backend"); return; }
        fetch(OnSuccess, OnError);
    }

    public abstract void OnSuccess(IReadOnlyDictionary<string, string> result);

    public virtual void OnError(string error) => Context.Log.Warn(FetchFailLog + error);

    protected static string Value(IReadOnlyDictionary<string, string> data, string key) => data.TryGetValue(key, out var v) ? v ?? "" : "";

    protected static string Count(string monthLabel) => GlobalValue.GachaCount(monthLabel).ToString(CultureInfo.InvariantCulture);
}

/// <summary>This month's lottery: the prizes from title data and the player's tickets for the month.</summary>
public sealed class LotoPanel : TitleDataPanel
{
    public Label title = null!, explain = null!, firsttext = null!, secondtext = null!, thirdtext = null!, fourthtext = null!, applycount = null!;

    protected internal override void Update()
    {
        TodayNow = Context.Clock.Now;
        applycount.text = "申込数: " + Count(GlobalValue.MonthLabel(TodayNow)) + "口";
    }

    public override void OnSuccess(IReadOnlyDictionary<string, string> result)
    {
        Context.Log.Info(FetchOkLog);
        title.text = Value(result, "lot_title");
        explain.text = Value(result, "log_explanation");
        firsttext.text = Value(result, "log_1st");
        secondtext.text = Value(result, "log_2nd");
        thirdtext.text = Value(result, "log_3rd");
        fourthtext.text = Value(result, "log_4th");
    }
}

/// <summary>Last month's results: the winners once the operator has published that month, else the waiting text.</summary>
public sealed class LotoResultPanel : TitleDataPanel
{
    public const string FailToast = "データの取得に失敗しました！\n電波状態を確認して下さい";

    public Label title = null!, explain = null!, applycount = null!;
    public Element scroll = null!;
    public Label[] texts = [];
    public string ym = "";
    public string monthkey = "";

    protected internal override void Start()
    {
        ym = GlobalValue.PrevMonthLabel(Context.Clock.Now);
        base.Start();
    }

    protected internal override void Update()
    {
        TodayNow = Context.Clock.Now;
        ym = GlobalValue.PrevMonthLabel(TodayNow);
        applycount.text = "申込数:　　" + Count(ym) + "口";
    }

    public override void OnSuccess(IReadOnlyDictionary<string, string> result)
    {
        Context.Log.Info(FetchOkLog);
        if (Value(result, "updated_ym") == ym)
        {
            title.text = Value(result, "lot_result_title");
            explain.text = Value(result, "log_result_explanation");
            scroll.SetActive(true);
            for (var i = 0; i < LotteryTiers.ResultKeys.Count && i < texts.Length; i++)
                texts[i].text = Value(result, LotteryTiers.ResultKeys[i].Key);
            return;
        }
        title.text = ym + "度\n　プレミアムくじ";
        explain.text = "現在抽選まちになります！\n" + TodayNow.Month.ToString(CultureInfo.InvariantCulture) + "月初旬までお待ち下さい。";
        scroll.SetActive(false);
    }

    public override void OnError(string error)
    {
        base.OnError(error);
        Title.ToastUtil.Toast(this, FailToast);
    }
}

/// <summary>A ticket tile: this or last month's label and the player's tickets for it.</summary>
public sealed class GatyaAssetPanel : Component
{
    public Label text = null!, num = null!;
    public Label? img;
    public DateTime TodayNow;
    public MONTH_FLG mfgg;

    protected internal override void Start() => Refresh();
    protected internal override void Update() => Refresh();

    // Texts made again only when the month or the count changes (this runs every frame).
    private int _year, _month, _count;
    private string? _title, _countKey, _countText;

    private void Refresh()
    {
        TodayNow = Context.Clock.Now;
        if (_title == null || _countKey == null || TodayNow.Year != _year || TodayNow.Month != _month)
        {
            _year = TodayNow.Year;
            _month = TodayNow.Month;
            var ym = mfgg == MONTH_FLG.THISMONTH ? GlobalValue.MonthLabel(TodayNow) : GlobalValue.PrevMonthLabel(TodayNow);
            _title = ym + "度\nプレミアムくじ";
            _countKey = GlobalValue.Keys.GachaCount + ym;
            _countText = null;
        }
        text.text = _title;
        var count = Context.Store.GetInt(_countKey, 0);
        if (_countText == null || count != _count)
        {
            _count = count;
            _countText = count.ToString(CultureInfo.InvariantCulture);
        }
        num.text = _countText;
    }
}
