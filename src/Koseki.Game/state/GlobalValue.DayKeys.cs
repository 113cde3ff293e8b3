using System.Globalization;
using Koseki.Game.Platform;

namespace Koseki.Game.State;

// Day-keyed counters (trance-ticket ads, roulette). The old label has no zero padding, so
// 11 January and 1 November shared a key; new counts go under the padded label, and the old key
// is still read for the current day when no other day of the year could have written it.
public static partial class GlobalValue
{
    /// <summary>Year, month and day with leading zeros: 20200111.</summary>
    public static string PaddedDayLabel(DateTime date) =>
        date.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>True when another day of the same year has the same unpadded label (2020111: 1-11 and 11-1).</summary>
    public static bool IsAmbiguousDayLabel(DateTime date)
    {
        var label = date.Month.ToString(CultureInfo.InvariantCulture) + date.Day.ToString(CultureInfo.InvariantCulture);
        for (var m = 1; m <= 12; m++)
            for (var d = 1; d <= DateTime.DaysInMonth(date.Year, m); d++)
                if ((m != date.Month || d != date.Day)
                    && m.ToString(CultureInfo.InvariantCulture) + d.ToString(CultureInfo.InvariantCulture) == label) return true;
        return false;
    }

    /// <summary>The count of <paramref name="day"/> under the padded key; before any, the old key when it is unambiguous.</summary>
    public static int GetDayCounter(DateTime day, string suffix)
    {
        var store = Ambient.Current.Store;
        var padded = PaddedDayLabel(day) + suffix;
        if (store.HasKey(padded)) return store.GetInt(padded, 0);
        return IsAmbiguousDayLabel(day) ? 0 : store.GetInt(DayLabel(day) + suffix, 0);
    }

    public static void SetDayCounter(DateTime day, string suffix, int value) =>
        Ambient.Current.Store.SetInt(PaddedDayLabel(day) + suffix, value);
}
