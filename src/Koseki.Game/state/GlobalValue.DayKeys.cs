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
        var keys = DayKeysOf(day, suffix);
        if (store.HasKey(keys.Padded)) return store.GetInt(keys.Padded, 0);
        return keys.Old is { } old ? store.GetInt(old, 0) : 0;
    }

    // The trance-ad label reads its counter every frame: building the keys (and the ambiguity scan
    // over the year) each time allocated ~12 KB a frame, so the last few days' keys are kept, per
    // thread, so hosts on other threads (tests side by side, other dates) do not push them out.
    private sealed record DayKeys(DateTime Day, string Suffix, string Padded, string? Old);

    [ThreadStatic] private static DayKeys?[]? _recentDayKeys;
    [ThreadStatic] private static int _nextDayKeys;

    private static DayKeys DayKeysOf(DateTime day, string suffix)
    {
        var date = day.Date;
        var slots = _recentDayKeys ??= new DayKeys?[4];
        foreach (var k in slots)
            if (k is not null && k.Day == date && k.Suffix == suffix) return k;
        var made = new DayKeys(date, suffix, PaddedDayLabel(day) + suffix, IsAmbiguousDayLabel(day) ? null : DayLabel(day) + suffix);
        slots[_nextDayKeys] = made;
        _nextDayKeys = (_nextDayKeys + 1) % slots.Length;
        return made;
    }

    public static void SetDayCounter(DateTime day, string suffix, int value) =>
        Ambient.Current.Store.SetInt(PaddedDayLabel(day) + suffix, value);
}
