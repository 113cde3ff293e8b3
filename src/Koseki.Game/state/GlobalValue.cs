using System.Globalization;
using Koseki.Game.Platform;

namespace Koseki.Game.State;

/// <summary>
/// The saved game state: one accessor per key over the current host's preference store, read and
/// written at every use (no cache), so two hosts in two tests never share state.
/// </summary>
public static partial class GlobalValue
{
    /// <summary>The default of every date key: 18 August 2010 16:32:00 local time.</summary>
    public static readonly DateTime date1 = new(2010, 8, 18, 16, 32, 0, DateTimeKind.Local);

    private static IPreferenceStore Store => Ambient.Current.Store;

    private static int GetInt(string key, int def) => Store.GetInt(key, def);
    private static void SetInt(string key, int value) => Store.SetInt(key, value);
    private static float GetFloat(string key, float def) => Store.GetFloat(key, def);
    private static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    private static string GetString(string key, string def) => Store.GetString(key, def);
    private static void SetString(string key, string value) => Store.SetString(key, value);

    // Inverted flags: 0 is yes, so a key never written reads yes.
    private static bool GetInv(string key) => Store.GetInt(key, 0) == 0;
    private static void SetInv(string key, bool yes) => Store.SetInt(key, yes ? 0 : 1);

    private static void AddInt(string key, int def, int amount) => SetInt(key, unchecked(GetInt(key, def) + amount));

    /// <summary>Year, "年", month without a leading zero, "月": August 2020 is "2020年8月".</summary>
    public static string MonthLabel(DateTime date) =>
        string.Create(CultureInfo.InvariantCulture, $"{date.Year}年{date.Month}月");

    /// <summary>The month label of the month before; January gives December of the year before.</summary>
    public static string PrevMonthLabel(DateTime date) =>
        date.Month == 1
            ? string.Create(CultureInfo.InvariantCulture, $"{date.Year - 1}年12月")
            : string.Create(CultureInfo.InvariantCulture, $"{date.Year}年{date.Month - 1}月");

    /// <summary>Year, month and day run together without zeros: 15 May 2020 is "2020515".</summary>
    public static string DayLabel(DateTime date) =>
        string.Create(CultureInfo.InvariantCulture, $"{date.Year}{date.Month}{date.Day}");

    /// <summary>The label of this month by the host clock.</summary>
    public static string ThisMonthLabel() => MonthLabel(Ambient.Current.Clock.Now);
}
