using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.Backend;
using Koseki.Game.State;

namespace Koseki.Game.Title;

// The points-correction report: closing it takes the overuse back from the "PT" balance, as far as
// the balance reaches; what it cannot take is logged, not refused.
public sealed partial class Title
{
    public ReportPanel? report;

    public void reportClose()
    {
        reportpanel.SetActive(false);
        PlaySe();
        var overuse = -(report?.CreateDeleteNum() ?? UserData.CreateDeleteNum(ReportPanel.PricePerTicket));
        if (overuse > 0) TakeBack(overuse);
        Prefs.SetInt(GlobalValue.Keys.MODIFICATION, 1);
        Prefs.Save();
    }

    /// <summary>Reads the server balance, then subtracts at most that much; the rest is logged.</summary>
    private void TakeBack(long overuse)
    {
        var backend = Services.Backend;
        backend.GetUserInventory(inv =>
        {
            long balance = 0;
            foreach (var (code, value) in inv.VirtualCurrency) if (code == Currencies.Pt) balance = value;
            var take = (int)Math.Min(overuse, Math.Max(0, balance));
            if (overuse > take)
                Context.Log.Warn(string.Create(CultureInfo.InvariantCulture,
                    $"ポイント補正: 超過分 {overuse} のうち残高 {balance} までを減額します（残り {overuse - take} は減額できません）"));
            if (take > 0) SubtractUserVirtualCurrency(take);
        }, e => Context.Log.Error("仮想通貨の減額に失敗\n" + e.GenerateErrorReport()));
    }

    public void SubtractUserVirtualCurrency(int price_)
    {
        Services.Backend.SubtractUserVirtualCurrency(Backend.Http.GameBackendClient.NewRequestId(), Currencies.Pt, price_, OnSuccess, OnError);
    }

    private void OnSuccess(ModifyResult r)
    {
        Context.Log.Info("仮想通貨の減額に成功");
        Context.Log.Info(r.VirtualCurrency);
        Context.Log.Info(string.Format(CultureInfo.InvariantCulture, "変更後の残高 : {0}", r.Balance));
        Context.Log.Info(string.Format(CultureInfo.InvariantCulture, "減額した額 : {0}", r.BalanceChange));
        GlobalValue.MyPoint = r.Balance;
    }

    private void OnError(BackendError e) => Context.Log.Error("仮想通貨の減額に失敗\n" + e.GenerateErrorReport());
}
