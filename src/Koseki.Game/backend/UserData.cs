using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.Backend.Http;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Backend;

/// <summary>
/// Player data and statistics: every pushed pair is followed by a fresh set of statistics; after each
/// login the data is read back and restored, and a one-time audit compares pt spent with pt dug.
/// Lives for the whole run.
/// </summary>
public sealed partial class UserData : Component
{
    public DateTime TodayNow;
    private GameBackendClient? _client;

    /// <summary>Raised when the audit finds pt spent that were never dug (the title screen shows its report panel).</summary>
    public event Action<long>? OverUseDetected;

    public void Bind(GameBackendClient client) => _client = client;

    protected internal override void Awake() => TodayNow = Context.Clock.Now;

    private GameBackendClient Client => _client ?? BackendConnection.For(Context)?.Backend
        ?? throw new InvalidOperationException("UserData has no backend client.");

    public void UpdateUserData(string key, string value) => Push(Client, key, value, null, null, Statistics(TodayNow, Context.Store));

    /// <summary>One private pair, then the statistics (two requests, neither waits for the other). Any thread.</summary>
    public static void Push(GameBackendClient client, string key, string value, Action? onSuccess, Action<BackendError>? onError, List<StatisticUpdate> statistics)
    {
        client.UpdateUserData(new Dictionary<string, string> { [key] = value }, DataPermission.Private,
            r =>
            {
                BackendLog.Debug("ユーザー(プレイヤー)データの更新に成功しました");
                BackendLog.Debug("keys written: " + r.KeysWritten.ToString(CultureInfo.InvariantCulture));
                onSuccess?.Invoke();
            },
            e =>
            {
                BackendLog.Warn("ユーザー(プレイヤー)データの更新に失敗しました : " + e.GenerateErrorReport());
                onError?.Invoke(HttpGameBackend.ToError(e));
            });
        BackendLog.Debug("プレイヤー(ユーザー)データの更新開始");
        UpdatePlayerStatistics(client, statistics);
    }

    public void UpdatePlayerStatistics() => UpdatePlayerStatistics(Client, Statistics(TodayNow, Context.Store));

    public static void UpdatePlayerStatistics(GameBackendClient client, List<StatisticUpdate> statistics)
    {
        client.UpdatePlayerStatistics(statistics,
            _ => BackendLog.Debug("スコア(統計情報)の更新が成功しました"),
            e => BackendLog.Error("スコア(統計情報)更新に失敗しました\n" + e.GenerateErrorReport()));
        BackendLog.Debug("スコア(統計情報)の更新開始");
    }

    /// <summary>The statistics in their fixed order, for the month of <paramref name="month"/>.</summary>
    public static List<StatisticUpdate> Statistics(DateTime month, IPreferenceStore store)
    {
        var ym = GlobalValue.MonthLabel(month);
        var monthPt = GlobalValue.GetTotalCount(ym);
        var digsRatio = store.GetInt("ScoreKey", 1);
        var monthTaps = GlobalValue.GetTotalTap(ym);
        return
        [
            new(ym + "_TotalCount", monthPt),
            new("TotalCount", store.GetInt("ScoreKey", 0)),
            new("BotDetectCount", GlobalValue.BOT_DETECT),
            new("TotalRatio", Div(monthPt, digsRatio)),
            new(ym + "_Ratio", Div(monthPt, monthTaps)),
            new("Current_PT", GlobalValue.MyPoint),
            new("ZukanCounts", GlobalValue.CrystalZukanNum()),
        ];
    }

    // A divisor of 0 gives 0; int.MinValue / -1 would throw, so it wraps as the rest of the arithmetic does.
    private static int Div(int a, int b) => b == 0 ? 0 : b == -1 ? unchecked(-a) : a / b;

    public void GetUserData()
    {
        BackendLog.Debug("プレイヤー(ユーザー)データの取得開始");
        Client.GetUserData(OnSuccessGettingPlayerData,
            e => BackendLog.Warn("ユーザー(プレイヤー)データの取得に失敗しました : " + e.GenerateErrorReport()));
    }
}
