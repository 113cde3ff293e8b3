using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Backend;

// Restoring the saved state from the player data, and the one-time audit.
public sealed partial class UserData
{
    public const string AuditMonth = "2020年8月";
    public const long AuditThreshold = -5_000_000;
    public const string OverUseToast = "Ptの超過利用を確認しました！";

    public void OnSuccessGettingPlayerData(Dictionary<string, UserDataRecord> data)
    {
        BackendLog.Debug("ユーザー(プレイヤー)データの取得に成功しました");
        try { Restore(data, TodayNow, Context.Store); }
        catch (FormatException e) { BackendLog.Warn("player data restore stopped: " + e.Message); }
        Audit();
    }

    /// <summary>Applies the items in their fixed order; a value that is no decimal integer stops the rest.</summary>
    public static void Restore(IReadOnlyDictionary<string, UserDataRecord> data, DateTime month, IPreferenceStore store)
    {
        foreach (var kind in Enum.GetValues<CrystalKinds>())
        {
            var name = kind.ToString();
            // The higher of the two: a level bought here may not have reached the server yet (the shop keeps it pending).
            if (Value(data, "CrystalBuffLv" + name) is { } buff)
                store.SetInt("CrystalBuffLv" + name, Math.Max(Int(buff, "CrystalBuffLv" + name), store.GetInt("CrystalBuffLv" + name, 1)));
            if (Value(data, "CrystalPkxTyp" + name) is { } pkx)
            {
                store.SetInt("CrystalPkxType" + name, Math.Max(Int(pkx, "CrystalPkxTyp" + name), store.GetInt("CrystalPkxType" + name, 0)));
                store.Save();
            }
        }
        if (Value(data, "ethaddress") is { } address)
        {
            store.SetString(GlobalValue.Keys.ethaddress, address);
            store.Save();
        }
        if (Value(data, "MinePtLv") is { } pt)
        {
            GlobalValue.Ptlevel = Int(pt, "MinePtLv");
            store.Save();
        }
        if (Value(data, "TRANCE_LV") is { } trance)
        {
            GlobalValue.Trancelevel = Int(trance, "TRANCE_LV");
            GlobalValue.FastMoedTime = GlobalValue.FastMoedTimeForLevel(GlobalValue.Trancelevel);
        }
        if (Value(data, "ShorTimelevel") is { } shorter)
        {
            GlobalValue.ShorTimelevel = Int(shorter, "ShorTimelevel");
            GlobalValue.ShortenTime = GlobalValue.ShortenTimeForLevel(GlobalValue.ShorTimelevel);
        }
        foreach (var ym in new[] { GlobalValue.MonthLabel(month), GlobalValue.PrevMonthLabel(month) })
            if (Value(data, "tiket" + ym) is { } tickets) GlobalValue.SetGachaCount(ym, Int(tickets, "tiket" + ym));
        RestorePanels(data);
    }

    /// <summary>
    /// Bought special-shop items. The shop pushes "FLG_" + the panel's name, so that is what is read back;
    /// the older "panel" + i / "panel_" + i pair is honoured too.
    /// </summary>
    private static void RestorePanels(IReadOnlyDictionary<string, UserDataRecord> data)
    {
        for (var i = 0; i <= 18; i++)
        {
            var legacy = data.ContainsKey("panel" + N(i)) && Value(data, "panel_" + N(i)) == "1";
            var pushed = Value(data, "FLG_" + ((PanelKinds)i).ToString()) == "1";
            if (legacy || pushed) GlobalValue.SetPanel(i);
        }
    }

    /// <summary>Once per installation, after the game screen has run: a toast when far more pt were spent than dug.</summary>
    public void Audit()
    {
        var store = Context.Store;
        if (store.GetInt(GlobalValue.Keys.FIRSTLAUNCH, 0) == 0 || store.GetInt(GlobalValue.Keys.MODIFICATION, 0) == 1) return;
        var figure = CreateDeleteNum();
        if (figure < AuditThreshold)
        {
            BackendLog.Toast(OverUseToast);
            OverUseDetected?.Invoke(figure);
        }
        store.SetInt(GlobalValue.Keys.MODIFICATION, 1);
    }

    /// <summary>pt dug in the audit month minus pt spent, in 64 bits: the mega pack alone is 2,000,000,000.</summary>
    public static long CreateDeleteNum(int pricePerTicket = 9_500)
    {
        long consumed = GlobalValue.MyPoint + (long)pricePerTicket * GlobalValue.GachaCount(AuditMonth);
        for (var p = 1; p < GlobalValue.Ptlevel; p++) consumed += ShopPrices.MineLevel(p);
        for (var i = 1; i < GlobalValue.Trancelevel; i++) consumed += ShopPrices.TranceLevel(i);
        for (var i = 1; i < GlobalValue.ShorTimelevel; i++) consumed += ShopPrices.WaitLevel(i);
        if (GlobalValue.GetPanel(0) == 1) consumed += 1_000_000;
        if (GlobalValue.GetPanel(1) == 1) consumed += 10_000_000;
        if (GlobalValue.GetPanel(2) == 1) consumed += 200_000_000;
        if (GlobalValue.GetPanel(18) == 1) consumed += 2_000_000_000;
        var total = GlobalValue.GetTotalCount(AuditMonth);
        BackendLog.Debug("consume:" + consumed.ToString(CultureInfo.InvariantCulture));
        BackendLog.Debug("totalcount:" + total.ToString(CultureInfo.InvariantCulture));
        return total - consumed;
    }

    private static string? Value(IReadOnlyDictionary<string, UserDataRecord> data, string key) =>
        data.TryGetValue(key, out var r) ? r.Value : null;

    private static int Int(string value, string key) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n : throw new FormatException($"\"{key}\" is not a decimal integer");

    private static string N(int i) => i.ToString(CultureInfo.InvariantCulture);
}
