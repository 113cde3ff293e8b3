/*
 * Gives the operator read and write access to title data and remote configuration, and read access
 * to the SMS outbox, analytics and the ledger check. The key filter sits on the route group, so it
 * runs before each handler mapped here. Both PUT handlers check the whole map, write it and then
 * read the store again, so the answer shows the stored state and not an echo of the request.
 */
using Koseki.Contracts;
using Koseki.Server.Security;
using Koseki.Server.Storage;
using Microsoft.Extensions.Options;

namespace Koseki.Server.Endpoints;

/// <summary>Operator endpoints: title data, remote configuration, SMS outbox, payouts, ledger check.</summary>
public static class OperatorEndpoints
{
    public static void MapOperator(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup(Routes.Operator).RequireOperatorKey();

        g.MapGet("/title-data", async (IGameStore s) => TypedResults.Ok(new TitleDataResponse(await s.GetTitleDataAsync())));
        g.MapPut("/title-data", async (Dictionary<string, string?>? body, IGameStore s) =>
        {
            // CheckTitleData runs before the store call, so one bad value leaves the title data as
            // it was.
            await s.SetTitleDataAsync(CheckTitleData(Http.Body(body)));
            return TypedResults.Ok(new TitleDataResponse(await s.GetTitleDataAsync()));
        });
        g.MapGet("/remote-config", async (IGameStore s) => TypedResults.Ok(await s.GetRemoteConfigAsync()));
        g.MapPut("/remote-config", async (Dictionary<string, string?>? body, IGameStore s) =>
        {
            await s.SetRemoteConfigAsync(CheckMap(Http.Body(body)));
            return TypedResults.Ok(await s.GetRemoteConfigAsync());
        });
        g.MapGet("/sms-outbox", async (IGameStore s, TimeProvider t) => TypedResults.Ok(await s.GetOutboxAsync(t.NowMs())));
        g.MapGet("/analytics/{name}", async (string name, IGameStore s) =>
            TypedResults.Ok(await s.GetAnalyticsAsync(Http.Text(name, "name", 40), 200)));
        g.MapGet("/ledger-check/{playerId}", async (string playerId, IGameStore s) =>
            TypedResults.Ok(await s.CheckLedgerAsync(Http.Text(playerId, "playerId", 64))));
    }

    /// <summary>Only requests that carry the configured operator key pass; none pass while it is unset.</summary>
    public static TBuilder RequireOperatorKey<TBuilder>(this TBuilder b) where TBuilder : IEndpointConventionBuilder =>
        b.AddEndpointFilter(async (ctx, next) =>
        {
            // IOptions keeps its value for the life of the process, so a changed key takes effect
            // after a restart. The unset case is answered first, with 503, whatever header was
            // sent.
            var key = ctx.HttpContext.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value.OperatorKey;
            if (string.IsNullOrEmpty(key))
                return Http.Fail(503, ErrorCodes.Unavailable, "Operator endpoints are off: no operator key is configured.");
            // A missing header reads as an empty string and so ends in the same 403 as a wrong
            // key.
            var given = ctx.HttpContext.Request.Headers[Routes.OperatorKeyHeader].ToString();
            if (!Secrets.FixedTimeEquals(Secrets.Hash(given), Secrets.Hash(key)))
                return Http.Fail(403, ErrorCodes.Forbidden, "Wrong or missing operator key.");
            return await next(ctx);
        });

    private static Dictionary<string, string?> CheckMap(Dictionary<string, string?> changes)
    {
        foreach (var (k, v) in changes)
        {
            Http.Key(k);
            // A null value skips the text check and reaches the store as null. The same dictionary
            // is returned, so the call can be nested in the store call or in CheckTitleData.
            if (v is not null) Http.Text(v, k, Limits.DataValueMaxLength, allowEmpty: true);
        }
        return changes;
    }

    /// <summary>Integer keys are checked here, so a game never receives a price that does not parse.</summary>
    private static Dictionary<string, string?> CheckTitleData(Dictionary<string, string?> changes)
    {
        // CheckMap runs to its end before the first title rule is applied.
        foreach (var (k, v) in CheckMap(changes))
        {
            if (v is null) continue;
            // A leading sign is the only extra allowed: "-5" passes, while "1.5", "1,000" and " 5"
            // are refused.
            if (Seeds.IntegerTitleKeys.Contains(k) && !int.TryParse(v, System.Globalization.NumberStyles.AllowLeadingSign, null, out _))
                throw new BadInput($"{k} must be a 32-bit integer.");
            if (k == "updated_ym" && !MonthLabels.IsLabel(v))
                throw new BadInput("updated_ym must be a month label such as 2026年1月.");
            // NumberStyles.None takes digits only, so a sign, even a plus, is refused along with
            // spaces and separators.
            if (k == "eth_mega_price" && !(long.TryParse(v, System.Globalization.NumberStyles.None, null, out _)))
                throw new BadInput("eth_mega_price must be a non-negative 64-bit integer.");
        }
        return changes;
    }
}
