using System.Text.Json;
using Koseki.Game.Platform;

namespace Koseki.Game.Payout;

/// <summary>
/// An ETH payout request that has gone out and not been answered yet. It is saved before it is
/// sent, so a crash or a lost answer leaves its id behind: the next try sends the same id, which the
/// server answers as it did the first time instead of filing (and taking) it twice.
/// </summary>
public sealed record PendingPayout(string RequestId, int Eh, string Name, string Address, string Date)
{
    public const string Key = "PendingEthRequest";

    public static PendingPayout? Load(IPreferenceStore store)
    {
        var text = store.GetString(Key, "");
        if (text.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize<PendingPayout>(text) is { RequestId.Length: > 0, Eh: > 0 } p ? p : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void Save(IPreferenceStore store)
    {
        store.SetString(Key, JsonSerializer.Serialize(this));
        store.Save();
    }

    public static void Clear(IPreferenceStore store)
    {
        store.SetString(Key, "");
        store.Save();
    }
}
