using System.Globalization;
using Koseki.Game.Backend;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// The inventory read that only logs, and the EH deduction of a payout request.
public sealed partial class Position
{
    public const string EthUpdateFailToast = "ETHの更新に失敗。 \n 問い合わせて下さい。";

    /// <summary>Logs the inventory as the login's read does; no saved value changes.</summary>
    public void GetUserInventory()
    {
        DebugLog("インベントリの情報の取得開始");
        Backend.GetUserInventory(OnSuccessGetItem, OnErrorGetItem);
    }

    public void OnSuccessGetItem(InventoryResult result) => Items.LogInventory(result, DebugLog);

    public void OnErrorGetItem(BackendError error) => DebugLog("インベントリの情報の取得に失敗\n" + error.GenerateErrorReport());

    /// <summary>
    /// Takes <paramref name="price"/> EH for a payout. The server has already taken that ETH with the
    /// request itself; the request's id (<paramref name="requestId"/>) makes this call replay that
    /// change instead of taking the ETH a second time.
    /// </summary>
    public void SubtractUserVirtualCurrency(int price, string requestId = "")
    {
        DebugLog("仮想通貨の減額開始");
        Backend.SubtractUserVirtualCurrency(requestId, "EH", price, OnSuccessEth, OnErroEth);
    }

    public void OnSuccessEth(ModifyResult result)
    {
        DebugLog("仮想通貨の減額に成功");
        DebugLog("変更した仮想通貨のコード : " + result.VirtualCurrency);
        DebugLog(string.Format(CultureInfo.InvariantCulture, "変更後の残高 : {0}", result.Balance));
        DebugLog(string.Format(CultureInfo.InvariantCulture, "減額した額 : {0}", result.BalanceChange));
        GlobalValue.MyEth = 0f;
    }

    public void OnErroEth(BackendError error)
    {
        Context.Log.Error("仮想通貨の更新に失敗\n" + error.GenerateErrorReport());
        Toast(EthUpdateFailToast);
        GlobalValue.MyEth = 0f;
    }
}
