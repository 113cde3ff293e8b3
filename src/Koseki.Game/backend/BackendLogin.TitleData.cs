/*
 * Fetches the title data and copies it into the static GlobalValue members. OnLoginSuccess starts
 * the request through GetTitleData; the answer goes to OnSuccess, which hands it to Apply, or to
 * OnError, which logs and toasts and leaves GlobalValue as it was. Apply treats a missing key as
 * no change, so a partial answer overwrites just the values it carries.
 */
using System.Globalization;
using Koseki.Game.Backend.Http;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Backend;

// The title data: applied in its table's order; an integer that does not parse keeps the saved value.
public sealed partial class BackendLogin
{
    public const string TitleDataFailToast = "データの取得に失敗しました！\n電波状態を確認して\n再起動してください。";

    public void GetTitleData() => Client.GetTitleData(OnSuccess, OnError);

    public void OnSuccess(Dictionary<string, string> data)
    {
        BackendLog.Debug("データの取得に成功しました");
        Apply(data, Context.Store);
    }

    public void OnError(ServiceError error)
    {
        BackendLog.Warn("タイトルデータの取得に失敗しました : " + error.GenerateErrorReport());
        BackendLog.Toast(TitleDataFailToast);
    }

    /// <summary>Applies every key of the table that is present, in the table's order.</summary>
    public static void Apply(IReadOnlyDictionary<string, string> data, IPreferenceStore store)
    {
        // The flag goes up only when the value differs from the stored one; storing it here keeps
        // the same answer, applied again, from counting as a change.
        if (data.TryGetValue("updated_ym", out var ym) && ym != GlobalValue.LotoUpdateDate)
        {
            GlobalValue.isUpdateResult = true;
            GlobalValue.LotoUpdateDate = ym;
        }
        Int(data, "updated_version", v =>
        {
            BackendLog.Debug($"updated_version : {v}, MyUpdateVersion : {store.GetInt("MyUpdateVersion", 0)}");
            // Recomputed from each parsed value: with ReleaseVersion 2, a 3 sets the flag and a 2
            // clears it. The stored MyUpdateVersion is logged but takes no part in the comparison.
            GlobalValue.isUpdateVersion = v > ReleaseVersion;
        });
        if (data.TryGetValue("notification_update", out var note) && note != GlobalValue.MyNotificationUpdateVersion)
        {
            GlobalValue.isNotificationUpdate = true;
            GlobalValue.MyNotificationUpdateVersion = note;
        }
        Int(data, "eth_small_price", v => GlobalValue.Eth_Small_Price = v);
        Int(data, "eth_medium_price", v => GlobalValue.Eth_Medium_Price = v);
        Int(data, "eth_big_price", v => GlobalValue.Eth_Big_Price = v);
        if (data.TryGetValue("eth_mega_price", out var mega)) GlobalValue.Eth_Mega_Price = mega;
        Int(data, "ticket_price", v => GlobalValue.Ticket_Price = v);
        Int(data, "trance", v => GlobalValue.TRANCE_LINE = v);
        Int(data, "yellow", v => GlobalValue.YELLOW_LINE = v);
        Int(data, "red", v => GlobalValue.RED_LINE = v);
        Int(data, "unity_valve", v => GlobalValue.UNITY_VALVE = v);
        Int(data, "admob_valve", v => GlobalValue.ADMOB_VALVE = v);
        if (data.TryGetValue("is_inreview", out var review)) GlobalValue.isInReview = review;
        if (data.TryGetValue("report_text", out var report)) GlobalValue.ReportText = report;
    }

    /// <summary>
    /// A missing key returns silently; text that does not parse is logged and set is not called.
    /// Digits with an optional leading sign pass, so "-5" does, but "1,000" and "3000000000" do
    /// not.
    /// </summary>
    private static void Int(IReadOnlyDictionary<string, string> data, string key, Action<int> set)
    {
        if (!data.TryGetValue(key, out var text)) return;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) set(v);
        else BackendLog.Warn($"title data \"{key}\" is not a 32-bit integer; the saved value stays");
    }
}
