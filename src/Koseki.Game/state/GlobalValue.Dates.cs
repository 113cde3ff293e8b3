using System.Globalization;
using Koseki.Game.Platform;

namespace Koseki.Game.State;

// Dates are kept as the decimal text of the .NET binary date of a local time: kind bits 10 in the
// top two bits and the UTC-equivalent tick count below. The host clock's zone does the converting,
// never the machine's, so a date written in Tokyo reads back as the same instant in Berlin.
public static partial class GlobalValue
{
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    private const long TicksCeiling = 0x4000_0000_0000_0000;
    private const ulong KindLocal = 0x8000_0000_0000_0000;
    private const ulong KindUtc = 0x4000_0000_0000_0000;
    private const ulong KindMask = 0xC000_0000_0000_0000;

    /// <summary>The stored text of a local time (in the host clock's zone).</summary>
    public static string EncodeDate(DateTime local) => EncodeDate(local, Ambient.Current.Clock.TimeZone);

    public static string EncodeDate(DateTime local, TimeZoneInfo zone) =>
        ToBinary(local, zone).ToString(CultureInfo.InvariantCulture);

    /// <summary>A stored date back as local time; text that is no date gives <see cref="date1"/> and a log line.</summary>
    public static DateTime DecodeDate(string text)
    {
        var host = Ambient.Current;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var data))
            return FromBinary(data, host.Clock.TimeZone);
        host.Log.Warn($"GlobalValue: \"{text}\" is not a stored date; using {date1:yyyy-MM-dd HH:mm:ss}");
        return date1;
    }

    public static long ToBinary(DateTime local, TimeZoneInfo zone)
    {
        if (local.Kind == DateTimeKind.Utc) local = TimeZoneInfo.ConvertTimeFromUtc(local, zone);
        var wall = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        var ticks = wall.Ticks - zone.GetUtcOffset(wall).Ticks;
        if (ticks < 0) ticks += TicksCeiling;
        return unchecked((long)((ulong)ticks | KindLocal));
    }

    public static DateTime FromBinary(long data, TimeZoneInfo zone)
    {
        var kind = (ulong)data & KindMask;
        var ticks = data & TicksMask;
        if (kind == KindLocal || kind == KindUtc)
        {
            if (kind == KindLocal && ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
            if (ticks < DateTime.MinValue.Ticks) return DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Local);
            if (ticks > DateTime.MaxValue.Ticks) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local);
            var utc = new DateTime(ticks, DateTimeKind.Utc);
            var wall = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
            return DateTime.SpecifyKind(wall, DateTimeKind.Local);
        }
        // Unspecified kind: the ticks are a wall-clock time already.
        return new DateTime(Math.Min(ticks, DateTime.MaxValue.Ticks), DateTimeKind.Local);
    }

    /// <summary>The stored text of <see cref="date1"/> in the host's zone: the default of every date key.</summary>
    public static string Date1Text => EncodeDate(date1);

    // The default is made only when the key is missing: the bonus timer reads its start every frame.
    private static string GetDateText(string key) => GetString(key, null!) ?? Date1Text;
    private static void SetDateNow(string key) => SetString(key, EncodeDate(Ambient.Current.Clock.Now));

    public static string GetButtonLasttime(int button_no) => GetDateText(Keys.ButtonLasttime + button_no.ToString(CultureInfo.InvariantCulture));
    public static void SetButtonLasttime(int button_no) => SetDateNow(Keys.ButtonLasttime + button_no.ToString(CultureInfo.InvariantCulture));

    public static string GetMineLasttime() => GetDateText(Keys.MineLasttime);
    public static void SetMineLasttime() => SetDateNow(Keys.MineLasttime);

    public static string GetDefaulttime() => GetDateText(Keys.Defaulttime);
    public static void SetDefaulttime() => SetDateNow(Keys.Defaulttime);

    public static string GetBonusStarttime() => GetDateText(Keys.BonusStarttime);
    public static void SetBonusStarttime() => SetDateNow(Keys.BonusStarttime);

    /// <summary>"Lasttime": read during trance; nothing writes it.</summary>
    public static string GetTranceLasttime() => GetDateText(Keys.Lasttime);

    /// <summary>Starts (or restarts) an ad-free period that ends <paramref name="hours"/> hours from now.</summary>
    public static void SetNonAdTime(int hours) =>
        SetString(Keys.NonAdTime, EncodeDate(Ambient.Current.Clock.Now.AddHours(hours)));

    public static DateTime GetNonAdTime() => DecodeDate(GetDateText(Keys.NonAdTime));

    /// <summary>Roulette prizes of one day: the day label itself.</summary>
    public static string RouletteDayKey(DateTime day) => PaddedDayLabel(day);

    /// <summary>Trance-ticket ads watched on one day.</summary>
    public static string TranceAdDayKey(DateTime day) => PaddedDayLabel(day) + Keys.TranceAdDaySuffix;

    /// <summary>The key that hides the ad notice for one day: the text of that day at 00:00.</summary>
    public static string AdNoticeDayKey(DateTime day) => EncodeDate(day.Date);
}
