/*
 * Checks how GlobalValue stores dates as text and turns them into month and day labels. A date is
 * saved as the binary form of a local time, which holds the UTC instant, so it survives a change
 * of time zone between sessions. StateTestHost supplies the fixed clock and zone, and Reopen
 * carries the saved values into another zone.
 */
using Koseki.Game.State;

namespace Koseki.Game.Tests.State;

public class DateEncodingTests
{
    [Fact]
    public void A_date_written_in_one_zone_reads_as_the_same_instant_in_another()
    {
        using var h = new StateTestHost("Asia/Tokyo", new DateTime(2020, 5, 15, 9, 30, 0));
        GlobalValue.SetMineLasttime();
        var text = GlobalValue.GetMineLasttime();
        Assert.StartsWith("-", text); // kind "local" sets the top bit

        h.Reopen("Europe/Berlin");
        var read = GlobalValue.DecodeDate(GlobalValue.GetMineLasttime());
        Assert.Equal(new DateTime(2020, 5, 15, 2, 30, 0), read); // 09:30 JST is 02:30 CEST
        Assert.Equal(DateTimeKind.Local, read.Kind);
    }

    [Theory]
    [InlineData("Asia/Tokyo")]
    [InlineData("America/New_York")]
    [InlineData("UTC")]
    public void The_encoding_matches_the_binary_date_of_a_local_time(string zone)
    {
        using var h = new StateTestHost(zone);
        var tz = h.Clock.TimeZone;
        var local = new DateTime(2010, 8, 18, 16, 32, 0);
        // Builds the expected text by hand: local ticks minus the zone's offset give UTC ticks,
        // and the top bit marks the kind as local. That bit makes the signed number negative,
        // hence the unchecked cast.
        var utcTicks = local.Ticks - tz.GetUtcOffset(local).Ticks;
        var expected = unchecked((long)(0x8000_0000_0000_0000UL | (ulong)utcTicks));
        Assert.Equal(expected.ToString(), GlobalValue.EncodeDate(GlobalValue.date1));
        Assert.Equal(local, GlobalValue.DecodeDate(GlobalValue.Date1Text));
    }

    [Fact]
    public void SetNonAdTime_adds_hours_to_the_clock()
    {
        using var h = new StateTestHost("Asia/Tokyo", new DateTime(2020, 12, 31, 23, 0, 0));
        GlobalValue.SetNonAdTime(48);
        // 48 hours after 23:00 on 31 December is 23:00 on 2 January, across the year's end.
        Assert.Equal(new DateTime(2021, 1, 2, 23, 0, 0), GlobalValue.GetNonAdTime());
    }

    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("12.5")]
    public void Text_that_is_no_date_reads_as_date1_with_a_log_line(string text)
    {
        using var h = new StateTestHost();
        Assert.Equal(GlobalValue.date1, GlobalValue.DecodeDate(text));
        Assert.Contains(h.Log.Lines, l => l.Contains("not a stored date"));
    }

    /// <summary>
    /// Months and days are not padded, so 5 January 2021 gives "202115". The month before January
    /// is December of the previous year, and 31 December still gives November, which has only 30
    /// days.
    /// </summary>
    [Theory]
    [InlineData(2020, 8, 15, "2020年8月", "2020年7月", "2020815")]
    [InlineData(2021, 1, 5, "2021年1月", "2020年12月", "202115")]
    [InlineData(2020, 12, 31, "2020年12月", "2020年11月", "20201231")]
    [InlineData(2020, 5, 15, "2020年5月", "2020年4月", "2020515")]
    public void Month_and_day_labels(int y, int m, int d, string month, string prev, string day)
    {
        var date = new DateTime(y, m, d, 23, 59, 0);
        Assert.Equal(month, GlobalValue.MonthLabel(date));
        Assert.Equal(prev, GlobalValue.PrevMonthLabel(date));
        Assert.Equal(day, GlobalValue.DayLabel(date));
    }
}
