/*
 * Counts lottery tickets, stores draws and builds the series for the charts. Tickets have no table
 * of their own here: both GetTicketsAsync and GetChartsAsync read them out of the reason text of
 * ledger rows. A draw is first saved unpublished by SaveDrawAsync; PublishDrawAsync later writes
 * the title data and stamps the draw in one transaction. The draw queries share DrawColumns and
 * MapDraw, which must agree on column order.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Koseki.Contracts;

namespace Koseki.Server.Storage;

// The lottery's tickets and draws, and the figures behind the console's charts.
public abstract partial class SqlGameStore
{
    /// <summary>
    /// Kept as a whole number because the chart queries rely on integer division by it to cut a
    /// time down to its day.
    /// </summary>
    private const long DayMs = 86_400_000;

    /// <summary>
    /// Adds up one month's tickets per player, with the largest holder first.
    /// </summary>
    public Task<TicketsResponse> GetTicketsAsync(string month) => Read(async c =>
    {
        // The LIKE pattern only narrows the rows to the month; TicketsOf then gets the number out
        // of each reason.
        var rows = await Query(c, null,
            "SELECT l.account_id, a.display_name, l.reason FROM ledger l JOIN accounts a ON a.id = l.account_id " +
            "WHERE l.reason LIKE @p ORDER BY l.id",
            r => (Id: S(r, 0), Name: NS(r, 1), Reason: S(r, 2)), ("p", LotteryTiers.LedgerPrefix + month + ":%"));
        // A reason that TicketsOf cannot read counts as 0 and is dropped. Equal ticket counts are
        // ordered by player id, compared ordinally, so the list comes out the same on each call.
        var players = rows
            .Select(r => (r.Id, r.Name, Tickets: LotteryTiers.TicketsOf(r.Reason, month) ?? 0))
            .Where(r => r.Tickets > 0)
            .GroupBy(r => r.Id)
            .Select(g => new TicketRow(g.Key, g.First().Name ?? "Player", g.Sum(r => r.Tickets)))
            .OrderByDescending(t => t.Tickets).ThenBy(t => t.PlayerId, StringComparer.Ordinal)
            .ToList();
        return new TicketsResponse(month, players, players.Sum(p => p.Tickets));
    });

    /// <summary>
    /// Reads by position, so a change to the column order in DrawColumns must be made here too. A
    /// JSON null in winners_json becomes an empty list.
    /// </summary>
    private static DrawView MapDraw(DbDataReader r) => new(L(r, 0), S(r, 1),
        JsonSerializer.Deserialize<List<DrawWinner>>(S(r, 2), Wire.Json) ?? [], (int)L(r, 3), (int)L(r, 4), L(r, 5), r.IsDBNull(6) ? null : L(r, 6));

    private const string DrawColumns = "SELECT id, month, winners_json, tickets, players, created_at, published_at FROM lottery_draws ";

    /// <summary>
    /// The returned view is built from the arguments and the new id without reading the row back,
    /// so it must mirror what the INSERT stores, including the null publication time.
    /// </summary>
    public Task<DrawView> SaveDrawAsync(string month, List<DrawWinner> winners, int tickets, int players, long now) => Write(async (c, tx) =>
    {
        var id = Convert.ToInt64(await Scalar(c, tx,
            "INSERT INTO lottery_draws (month, winners_json, tickets, players, created_at, published_at) VALUES (@m, @w, @t, @p, @now, NULL) RETURNING id",
            ("m", month), ("w", JsonSerializer.Serialize(winners, Wire.Json)), ("t", (long)tickets), ("p", (long)players), ("now", now)));
        return new DrawView(id, month, winners, tickets, players, now, null);
    });

    public Task<List<DrawView>> GetDrawsAsync(int limit) => Read(c =>
        Query(c, null, DrawColumns + "ORDER BY id DESC LIMIT @l", MapDraw, ("l", (long)limit)));

    public Task<DrawView?> GetDrawAsync(long id) => Read(async c =>
        (await Query(c, null, DrawColumns + "WHERE id = @id", MapDraw, ("id", id))).FirstOrDefault());

    /// <summary>
    /// Title data and publication time change together, so a failure part way leaves neither
    /// behind.
    /// </summary>
    public Task<DrawView> PublishDrawAsync(long id, IReadOnlyDictionary<string, string> titleData, long now) => Write(async (c, tx) =>
    {
        // Looking up the draw first refuses an unknown id before title data is touched.
        var draw = (await Query(c, tx, DrawColumns + "WHERE id = @id", MapDraw, ("id", id))).FirstOrDefault()
                   ?? throw new StoreRefusal(404, ErrorCodes.NotFound, $"No draw {id}.");
        // Existing keys are overwritten; keys absent from titleData keep their values.
        foreach (var (k, v) in titleData)
            await Exec(c, tx, "INSERT INTO title_data (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                ("k", k), ("v", v));
        // There is no test for an earlier publication: publishing again rewrites the title data
        // and moves the time to now.
        await Exec(c, tx, "UPDATE lottery_draws SET published_at = @now WHERE id = @id", ("now", now), ("id", id));
        return draw with { PublishedAt = now };
    });

    /// <summary>
    /// Times are shifted to local time and divided into day or week numbers in SQL. The week query
    /// reaches seven days further back, so the week that holds fromMs is counted from its Monday.
    /// </summary>
    public Task<ChartsResponse> GetChartsAsync(long fromMs, TimeZoneInfo zone) => Read(async c =>
    {
        // One offset, the zone's at fromMs, serves the whole range. At UTC+9 it is 32,400,000, so
        // 20:00 UTC on 1970-01-01 (72,000,000) becomes 104,400,000 and falls into day 1.
        var off = (long)zone.GetUtcOffset(DateTimeOffset.FromUnixTimeMilliseconds(fromMs)).TotalMilliseconds;
        // The bucket already includes the offset, so it is formatted as UTC without a second
        // shift: day 1 gives 1970-01-02. Week w starts on day w * 7 - 3, so week 1 gives day 4,
        // Monday 1970-01-05.
        string Day(long bucket) => DateTimeOffset.FromUnixTimeMilliseconds(bucket * DayMs).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        var pt = await Query(c, null,
            "SELECT (created_at + @off) / @day AS d, SUM(delta) FROM ledger WHERE currency = 'PT' AND delta > 0 AND created_at >= @f GROUP BY (created_at + @off) / @day ORDER BY d",
            r => new DayPoint(Day(L(r, 0)), L(r, 1)), ("off", off), ("day", DayMs), ("f", fromMs));
        // An account counts as active on a day when it has at least one ledger row, whatever the
        // currency or sign.
        var active = await Query(c, null,
            "SELECT (created_at + @off) / @day AS d, COUNT(DISTINCT account_id) FROM ledger WHERE created_at >= @f GROUP BY (created_at + @off) / @day ORDER BY d",
            r => new DayPoint(Day(L(r, 0)), L(r, 1)), ("off", off), ("day", DayMs), ("f", fromMs));
        // Weeks start on Monday: the epoch was a Thursday, three days later.
        var weeks = await Query(c, null,
            "SELECT (created_at + @off + 3 * @day) / (7 * @day) AS w, COUNT(*) FROM payout_requests WHERE created_at >= @f " +
            "GROUP BY (created_at + @off + 3 * @day) / (7 * @day) ORDER BY w",
            r => new DayPoint(Day(L(r, 0) * 7 - 3), L(r, 1)), ("off", off), ("day", DayMs), ("f", fromMs - 7 * DayMs));
        // The ticket series ignores fromMs and covers the ledger rows of all months.
        var reasons = await Query(c, null, "SELECT reason FROM ledger WHERE reason LIKE @p", r => S(r, 0), ("p", LotteryTiers.LedgerPrefix + "%"));
        // A reason counts only if it has three parts split by colons, with a month label second
        // and a whole number third. That filter must run before Parse, whose nullable result is
        // read without a test. Sorting uses the parsed year and month, not the label text.
        var tickets = reasons
            .Select(reason => reason.Split(':'))
            .Where(parts => parts.Length == 3 && MonthLabels.IsLabel(parts[1]) && int.TryParse(parts[2], out _))
            .GroupBy(parts => parts[1])
            .Select(g => (Month: MonthLabels.Parse(g.Key)!.Value, Label: g.Key, Sum: g.Sum(p => long.Parse(p[2], CultureInfo.InvariantCulture))))
            .OrderBy(t => t.Month.Year).ThenBy(t => t.Month.Month)
            .Select(t => new DayPoint(t.Label, t.Sum))
            .ToList();
        return new ChartsResponse(pt, active, weeks, tickets);
    });
}
