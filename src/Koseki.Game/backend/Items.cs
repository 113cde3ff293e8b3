using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.Backend.Http;
using Koseki.Game.Platform;

namespace Koseki.Game.Backend;

/// <summary>The inventory read after each login: logged only, no saved value changes. Lives for the whole run.</summary>
public sealed class Items : Component
{
    private GameBackendClient? _client;

    public void Bind(GameBackendClient client) => _client = client;

    public void GetUserInventory()
    {
        var client = _client ?? BackendConnection.For(Context)?.Backend;
        if (client is null) return;
        BackendLog.Debug("インベントリの情報の取得開始");
        client.GetUserInventory(r => LogInventory(HttpGameBackend.ToResult(r)),
            e => BackendLog.Error("インベントリの情報の取得に失敗\n" + e.GenerateErrorReport()));
    }

    /// <summary>The item lines as the login's read and the game screen's own read write them.</summary>
    public static void LogInventory(InventoryResult result, Action<string>? log = null)
    {
        log ??= BackendLog.Debug;
        log(string.Format(CultureInfo.InvariantCulture, "インベントリの情報の取得に成功 : インベントリに入ってるアイテム数 {0}個", result.Inventory.Count));
        foreach (var i in result.Inventory)
            log("ID : " + i.ItemId + ", Name : " + i.DisplayName + ", ItemInstanceId : " + i.ItemInstanceId);
    }
}
