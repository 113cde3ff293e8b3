/*
 * Turns the operator's requests, and the game's item balance query, into IPayoutStore calls, with
 * input checked before anything is written. The lottery takes two calls: one draws winners from a
 * month's tickets and saves them, a later one reads the saved draw and publishes its title data.
 * Charts are cut into days and weeks of the configured time zone and padded with zeros.
 * UseOperatorAudit is middleware around all operator paths; it has to run ahead of the endpoints,
 * because it reads the body first and then rewinds it for them.
 */
using System.Globalization;
using System.Text;
using Koseki.Contracts;
using Koseki.Server.Security;
using Koseki.Server.Storage;
using Microsoft.Extensions.Options;

namespace Koseki.Server.Endpoints;

/// <summary>
/// The game's item balances, and the operator's daily work: payouts, the lottery, accounts,
/// the audit log and the charts.
/// </summary>
public static class PayoutEndpoints
{
    /// <summary>
    /// A larger page size is lowered to this rather than refused: 500 gives 200.
    /// </summary>
    private const int MaxPageSize = 200;

    public static void MapPayouts(this IEndpointRouteBuilder app)
    {
        // The only route here for players: it takes a game session instead of the operator key,
        // and the account comes from that session.
        app.MapGet(Routes.Items, async (HttpContext http, IPayoutStore s) =>
            TypedResults.Ok(new ItemBalancesResponse(await s.GetItemBalancesAsync(http.Session().AccountId))))
            .RequireSession(Http.GameSession);

        var p = app.MapGroup(Routes.OperatorPayouts).RequireOperatorKey();
        p.MapGet("", async (string? status, string? kind, string? player, int? page, int? pageSize, IPayoutStore s) =>
        {
            // An empty status or kind, as a form may send it, passes the checks, and Blank turns
            // it into null for the store.
            if (status is { Length: > 0 } && !PayoutStatus.IsKnown(status)) throw new BadInput("status must be open, paid or rejected.");
            if (kind is { Length: > 0 } and not ("eth" or "item")) throw new BadInput("kind must be eth or item.");
            var size = Math.Clamp(pageSize ?? 50, 1, MaxPageSize);
            return TypedResults.Ok(await s.ListPayoutsAsync(Blank(status), Blank(kind), Blank(player), Math.Max(page ?? 0, 0), size));
        });
        p.MapPost("/{id:long}/paid", async (long id, MarkPaidRequest? body, IPayoutStore s, TimeProvider t) =>
        {
            // Trimmed first, so spaces around a pasted hash do not fail the pattern. A missing
            // hash becomes null and is refused with the same message.
            var hash = Http.Body(body).TxHash?.Trim();
            if (hash is null || !PayoutRules.TxHashPattern().IsMatch(hash)) throw new BadInput("txHash must be 0x followed by 64 hexadecimal digits.");
            return TypedResults.Ok(await s.MarkPaidAsync(id, hash, t.NowMs()));
        });
        p.MapPost("/{id:long}/reject", async (long id, RejectRequest? body, IPayoutStore s, TimeProvider t) =>
        {
            // Trimming comes before the check, so a reason made only of spaces counts as empty and
            // is refused.
            var reason = Http.Text(Http.Body(body).Reason?.Trim(), "reason", PayoutRules.ReasonMaxLength);
            return TypedResults.Ok(await s.RejectAsync(id, reason, t.NowMs()));
        });

        var l = app.MapGroup(Routes.OperatorLottery).RequireOperatorKey();
        l.MapGet("/tickets", async (string? month, IPayoutStore s) => TypedResults.Ok(await s.GetTicketsAsync(Month(month))));
        l.MapGet("/draws", async (IPayoutStore s) => TypedResults.Ok(await s.GetDrawsAsync(50)));
        l.MapPost("/draws", async (DrawRequest? body, IPayoutStore s, TimeProvider t) =>
        {
            var month = Month(Http.Body(body).Month);
            var tickets = await s.GetTicketsAsync(month);
            if (tickets.Players.Count == 0)
                throw new StoreRefusal(409, PayoutErrors.NoTickets, $"No tickets were bought for {month}: there is nothing to draw.");
            // The winners are picked in memory and nothing is stored until SaveDrawAsync. With
            // fewer ticket holders than places, the list is shorter and TitleData later marks the
            // remaining places as unfilled.
            var winners = LotteryDraw.Draw(tickets.Players, LotteryDraw.Secure);
            return TypedResults.Ok(await s.SaveDrawAsync(month, winners, tickets.Total, tickets.Players.Count, t.NowMs()));
        });
        // Shows the title data with the default texts and writes nothing. Results.Ok is typed as
        // IResult, which gives both branches of the conditional a common type; TypedResults.Ok
        // would not.
        l.MapGet("/draws/{id:long}/title-data", async (long id, IPayoutStore s) =>
            await s.GetDrawAsync(id) is { } d ? Results.Ok(LotteryDraw.TitleData(d, null, null))
                : Http.Fail(404, ErrorCodes.NotFound, $"No draw {id}."));
        l.MapPost("/draws/{id:long}/publish", async (long id, PublishRequest? body, IPayoutStore s, TimeProvider t) =>
        {
            var draw = await s.GetDrawAsync(id) ?? throw new StoreRefusal(404, ErrorCodes.NotFound, $"No draw {id}.");
            // The body and both texts are optional. A blank text is accepted and makes TitleData
            // use its default.
            var title = body?.Title is { } ti ? Http.Text(ti, "title", 200, allowEmpty: true) : null;
            var explanation = body?.Explanation is { } ex ? Http.Text(ex, "explanation", 1000, allowEmpty: true) : null;
            return TypedResults.Ok(await s.PublishDrawAsync(id, LotteryDraw.TitleData(draw, title, explanation), t.NowMs()));
        });

        var a = app.MapGroup(Routes.OperatorAccounts).RequireOperatorKey();
        a.MapGet("/{playerId}", async (string playerId, IPayoutStore s) =>
            await s.GetAccountViewAsync(Http.Text(playerId, "playerId", 64), 100) is { } v ? Results.Ok(v)
                : Http.Fail(404, ErrorCodes.AccountNotFound, $"No account {playerId}."));
        a.MapPost("/{playerId}/adjust", async (string playerId, AdjustRequest? body, IPayoutStore s, TimeProvider t) =>
        {
            var req = Http.Body(body);
            if (!Currencies.IsKnown(req.Currency)) throw new BadInput("currency must be one of PT, PZ, EH, TR.");
            // Only zero is refused, so a negative delta passes on to the store as a deduction.
            if (req.Delta == 0) throw new BadInput("delta must not be 0.");
            var reason = Http.Text(req.Reason?.Trim(), "reason", PayoutRules.ReasonMaxLength);
            return TypedResults.Ok(new { balance = await s.AdjustBalanceAsync(Http.Text(playerId, "playerId", 64), req.Currency, req.Delta, reason, t.NowMs()) });
        });
        a.MapPost("/{playerId}/items", async (string playerId, GrantItemRequest? body, IPayoutStore s, TimeProvider t) =>
        {
            var req = Http.Body(body);
            if (req.Item != PayoutRules.Ruby) throw new BadInput($"item must be {PayoutRules.Ruby}.");
            // As with delta above, a negative count goes through to the store.
            if (req.Count == 0) throw new BadInput("count must not be 0.");
            var reason = Http.Text(req.Reason?.Trim(), "reason", PayoutRules.ReasonMaxLength);
            return TypedResults.Ok(new { balance = await s.GrantItemAsync(Http.Text(playerId, "playerId", 64), req.Item, req.Count, reason, t.NowMs()) });
        });

        // What the console checks before it sends a form, and where the other teams' operator endpoints are.
        app.MapGet(Routes.Operator + "/console/rules", () => TypedResults.Ok(new
        {
            integerTitleKeys = TitleDataRules.IntegerKeys.Order(StringComparer.Ordinal).ToArray(),
            integerTitleRanges = TitleDataRules.IntegerRanges.ToDictionary(r => r.Key, r => new { min = r.Value.Min, max = r.Value.Max }),
            int64TitleKeys = new[] { "eth_mega_price" },
            monthTitleKeys = new[] { "updated_ym" },
        })).RequireOperatorKey();

        app.MapGet(Routes.OperatorAudit, async (int? page, int? pageSize, IPayoutStore s) =>
        {
            var size = Math.Clamp(pageSize ?? 50, 1, MaxPageSize);
            var (rows, total) = await s.GetAuditAsync(Math.Max(page ?? 0, 0), size);
            // Returns the page and size really used, which can differ from those asked for:
            // page=-1 and pageSize=1000 come back as 0 and 200.
            return TypedResults.Ok(new { items = rows, total, page = Math.Max(page ?? 0, 0), pageSize = size });
        }).RequireOperatorKey();

        app.MapGet(Routes.OperatorCharts, async (int? days, IPayoutStore s, TimeProvider t, IOptions<ServerOptions> o) =>
        {
            var span = Math.Clamp(days ?? 30, 1, 366);
            // An unknown zone id falls back to UTC instead of failing the request.
            var zone = TimeZoneInfo.TryFindSystemTimeZoneById(o.Value.RewardTimeZone, out var z) ? z : TimeZoneInfo.Utc;
            var now = t.GetUtcNow();
            var todayStart = new DateTimeOffset(TimeZoneInfo.ConvertTime(now, zone).Date, zone.GetUtcOffset(now));
            // Today counts as one of the days, so a span of 30 starts 29 days before today and a
            // span of 1 starts today.
            var from = todayStart.AddDays(1 - span);
            var c = await s.GetChartsAsync(from.ToUnixTimeMilliseconds(), zone);
            // Every day and week of the period, so a quiet day shows as a gap rather than vanishing.
            var dayBuckets = Enumerable.Range(0, span).Select(i => from.AddDays(i).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).ToList();
            // DayOfWeek starts at Sunday = 0, so this shifts it to days since Monday: Monday gives
            // 0, Wednesday 2, Sunday 6. The first week can therefore begin up to six days before
            // the period.
            var monday = from.AddDays(-(((int)from.DayOfWeek + 6) % 7));
            // Whole weeks from that Monday to today, plus the current one. With a span of 30
            // starting on a Wednesday, today is 31 days after the Monday: 31 / 7 is cut to 4,
            // giving 5 weeks.
            var weeks = Enumerable.Range(0, (int)((todayStart - monday).TotalDays / 7) + 1)
                .Select(i => monday.AddDays(7 * i).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).ToList();
            return TypedResults.Ok(c with { PtPerDay = Fill(c.PtPerDay, dayBuckets), ActivePerDay = Fill(c.ActivePerDay, dayBuckets), PayoutsPerWeek = Fill(c.PayoutsPerWeek, weeks) });
        }).RequireOperatorKey();
    }

    /// <summary>
    /// Returns one point per bucket, in bucket order. Points of the same day are summed, a bucket
    /// without points gets 0, and a point whose label matches no bucket is dropped, so the store's
    /// labels must use the same yyyy-MM-dd form.
    /// </summary>
    private static List<DayPoint> Fill(List<DayPoint> points, List<string> buckets)
    {
        var byDay = points.GroupBy(p => p.Day).ToDictionary(g => g.Key, g => g.Sum(p => p.Value));
        return buckets.Select(d => new DayPoint(d, byDay.GetValueOrDefault(d))).ToList();
    }

    private static string? Blank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    /// <summary>
    /// The label is passed on exactly as sent, both to look up the tickets and to save the draw.
    /// </summary>
    private static string Month(string? month) =>
        MonthLabels.IsLabel(month) ? month! : throw new BadInput("month must be a month label such as 2026年1月.");

    public sealed record PublishRequest(string? Title, string? Explanation);

    /// <summary>
    /// Writes every operator change that passed the key to the audit log: when, what and on what,
    /// with the request body (bodies never carry the key, which travels in a header).
    /// </summary>
    public static IApplicationBuilder UseOperatorAudit(this IApplicationBuilder app) => app.Use(async (http, next) =>
    {
        var req = http.Request;
        // Reads change nothing worth a row, so GET and HEAD pass straight through, as does any
        // path outside the operator prefix.
        if (!req.Path.StartsWithSegments(Routes.Operator) || HttpMethods.IsGet(req.Method) || HttpMethods.IsHead(req.Method))
        {
            await next(http);
            return;
        }
        // The key is compared here as well because this runs before the endpoint filter that
        // enforces it. Requests with a wrong key get no audit row.
        var key = http.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value.OperatorKey;
        var authorised = !string.IsNullOrEmpty(key)
                         && Secrets.FixedTimeEquals(Secrets.Hash(req.Headers[Routes.OperatorKeyHeader].ToString()), Secrets.Hash(key));
        string body = "";
        if (authorised)
        {
            // Lets the body be read twice, here and by the endpoint; leaveOpen below keeps the
            // reader from closing the stream in between.
            req.EnableBuffering();
            using var reader = new StreamReader(req.Body, Encoding.UTF8, leaveOpen: true);
            var buffer = new char[4000];
            // ReadBlockAsync keeps reading until the buffer is full or the body ends, where
            // ReadAsync could stop at the first chunk. The log keeps at most the first 4000
            // characters.
            var n = await reader.ReadBlockAsync(buffer);
            body = new string(buffer, 0, n);
            // Without this rewind the endpoint would start reading where the reader stopped and
            // miss the JSON.
            req.Body.Position = 0;
        }
        try
        {
            await next(http);
        }
        finally
        {
            // Sits in the finally block so that a change whose endpoint throws is recorded too.
            if (authorised)
            {
                var store = http.RequestServices.GetRequiredService<IPayoutStore>();
                var time = http.RequestServices.GetRequiredService<TimeProvider>();
                await store.AddAuditAsync(req.Method, req.Path.Value ?? "", body, http.Response.StatusCode, time.NowMs());
            }
        }
    });
}
