using System.Globalization;
using Koseki.Contracts;

namespace Koseki.Server.Endpoints;

/// <summary>
/// The title-data keys whose values the server or the game computes with, and the values each may
/// hold. An operator's edit outside them is refused whole, so no purchase or roll meets a value it
/// cannot use (a negative pack price once made every purchase of that pack fail).
/// </summary>
public static class TitleDataRules
{
    private static readonly Dictionary<string, (long Min, long Max)> Ranges = new()
    {
        ["updated_version"] = (0, int.MaxValue),
        ["eth_small_price"] = (0, int.MaxValue),
        ["eth_medium_price"] = (0, int.MaxValue),
        ["eth_big_price"] = (0, int.MaxValue),
        ["eth_mega_price"] = (0, long.MaxValue),
        ["ticket_price"] = (0, int.MaxValue),
        // The mine-point mode rolls are out of 1,000,000.
        ["trance"] = (0, 1_000_000),
        ["yellow"] = (0, 1_000_000),
        ["red"] = (0, 1_000_000),
        ["unity_valve"] = (0, int.MaxValue),
        // Digs between interstitial ads: at least one.
        ["admob_valve"] = (1, int.MaxValue),
    };

    /// <summary>The keys that hold a 32-bit integer ("eth_mega_price" holds a 64-bit one).</summary>
    public static IEnumerable<string> IntegerKeys => Ranges.Where(r => r.Value.Max <= int.MaxValue).Select(r => r.Key);

    /// <summary>The range of each integer key, for the console's own checks.</summary>
    public static IReadOnlyDictionary<string, (long Min, long Max)> IntegerRanges => Ranges;

    /// <summary>Throws <see cref="BadInput"/> naming the key when a value is not one the game can use.</summary>
    public static void Check(string key, string value)
    {
        if (Ranges.TryGetValue(key, out var range))
        {
            if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < range.Min || n > range.Max)
                throw new BadInput($"{key} must be a whole number from {range.Min} to {range.Max}.");
        }
        else if (key == "updated_ym" && !MonthLabels.IsLabel(value))
        {
            throw new BadInput("updated_ym must be a month label such as 2026年1月.");
        }
    }
}
