using System.Globalization;
using System.Text;
using Koseki.Contracts;
using Koseki.Game.Platform;

namespace Koseki.Game.Shop;

/// <summary>
/// Buff levels and pickaxes bought with materials, saved until the server has recorded them. The
/// materials are spent at once on the client; the server takes each level one above its own, so the
/// purchases go one at a time, in order, and one that could not be sent goes again later.
/// </summary>
public sealed class ShopOutbox(ShopController shop)
{
    public const string StoreKey = "PendingShopPurchases";

    public sealed record Entry(string RequestId, string Item, int Level);

    private bool _sending;

    private static IPreferenceStore Store => Ambient.Current.Store;

    public IReadOnlyList<Entry> Entries => Parse(Store.GetString(StoreKey, ""));

    public void Add(string item, int level)
    {
        var list = new List<Entry>(Entries) { new(ShopController.NewRequestId(), item, level) };
        Write(list);
        Store.Save();
        Flush();
    }

    /// <summary>Sends the oldest entry unless one is on its way already.</summary>
    public void Flush()
    {
        if (_sending) return;
        var entries = Entries;
        if (entries.Count == 0) return;
        var head = entries[0];
        _sending = true;
        shop.Backend.Purchase(head.RequestId, head.Item, head.Level, [],
            _ =>
            {
                _sending = false;
                Remove(head.RequestId);
                Flush();
            },
            error =>
            {
                _sending = false;
                shop.Log("ショップの記録に失敗\n" + error.Report);
                // Refused for good: the server holds its own level; the restore keeps the higher one.
                if (error.Code is ShopErrors.StaleLevel or ShopErrors.LevelMaxed or ErrorCodes.AlreadyPurchased or ErrorCodes.BadRequest)
                {
                    Remove(head.RequestId);
                    Flush();
                }
            });
    }

    private void Remove(string requestId)
    {
        var list = new List<Entry>(Entries);
        list.RemoveAll(e => e.RequestId == requestId);
        Write(list);
        Store.Save();
    }

    private static void Write(List<Entry> list)
    {
        var sb = new StringBuilder();
        foreach (var e in list)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(e.RequestId).Append(',').Append(e.Item).Append(',').Append(e.Level.ToString(CultureInfo.InvariantCulture));
        }
        Store.SetString(StoreKey, sb.ToString());
    }

    private static List<Entry> Parse(string text)
    {
        var list = new List<Entry>();
        if (text.Length == 0) return list;
        foreach (var item in text.Split(';'))
        {
            var f = item.Split(',');
            if (f.Length == 3 && int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level))
                list.Add(new Entry(f[0], f[1], level));
        }
        return list;
    }
}
