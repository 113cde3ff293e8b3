using Koseki.Contracts;
using Koseki.Server.Security;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Koseki.Server.Endpoints;

/// <summary>The number taken from a player by the operator.</summary>
public sealed record PhoneUnlinkResponse(string PhoneNumber, string PlayerId, string PlatformUid);

/// <summary>Operator endpoints: title data, remote configuration, SMS outbox, payouts, ledger check, phones, retention.</summary>
public static class OperatorEndpoints
{
    public static void MapOperator(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup(Routes.Operator).RequireOperatorKey();

        g.MapGet("/title-data", async ([AsParameters] RequestContext r) => TypedResults.Ok(new TitleDataResponse(await r.Store.GetTitleDataAsync())));
        g.MapPut("/title-data", async (Dictionary<string, string?>? body, [AsParameters] RequestContext r) =>
        {
            await r.Store.SetTitleDataAsync(CheckTitleData(Http.Body(body)));
            return TypedResults.Ok(new TitleDataResponse(await r.Store.GetTitleDataAsync()));
        });
        g.MapGet("/remote-config", async ([AsParameters] RequestContext r) => TypedResults.Ok(await r.Store.GetRemoteConfigAsync()));
        g.MapPut("/remote-config", async (Dictionary<string, string?>? body, [AsParameters] RequestContext r) =>
        {
            await r.Store.SetRemoteConfigAsync(CheckMap(Http.Body(body)));
            return TypedResults.Ok(await r.Store.GetRemoteConfigAsync());
        });
        g.MapGet("/sms-outbox", async ([AsParameters] RequestContext r) => TypedResults.Ok(await r.Store.GetOutboxAsync(r.Now)));
        g.MapGet("/analytics/{name}", async (string name, [AsParameters] RequestContext r) =>
            TypedResults.Ok(await r.Store.GetAnalyticsAsync(Http.Text(name, "name", 40), 200)));
        g.MapGet("/ledger-check/{playerId}", async (string playerId, [AsParameters] RequestContext r) =>
            TypedResults.Ok(await r.Store.CheckLedgerAsync(Http.Text(playerId, "playerId", 64))));
        g.MapPost("/phone/{playerId}/unlink", UnlinkPhone);
        g.MapPost("/retention/sweep", async (RetentionSweep sweep, CancellationToken ct) => TypedResults.Ok(await sweep.RunOnceAsync(ct)));
    }

    /// <summary>
    /// Only requests that carry the configured operator key pass; none pass while it is unset. The
    /// operator endpoints have their own strict limit per address, spent before the key is checked,
    /// so the key cannot be guessed by volume.
    /// </summary>
    public static TBuilder RequireOperatorKey<TBuilder>(this TBuilder b) where TBuilder : IEndpointConventionBuilder =>
        b.AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            if (!http.RequestServices.GetRequiredService<RateLimits>().TryOperator(http))
                return RateLimits.Limited(http);
            var key = http.RequestServices.GetRequiredService<Microsoft.Extensions.Options.IOptions<ServerOptions>>().Value.OperatorKey;
            if (string.IsNullOrEmpty(key))
                return Http.Fail(503, ErrorCodes.Unavailable, "Operator endpoints are off: no operator key is configured.");
            var given = http.Request.Headers[Routes.OperatorKeyHeader].ToString();
            if (!Secrets.FixedTimeEquals(Secrets.Hash(given), Secrets.Hash(key)))
                return Http.Fail(403, ErrorCodes.Forbidden, "Wrong or missing operator key.");
            return await next(ctx);
        });

    /// <summary>A phone belongs to one account; the operator frees it when its owner asks (a new phone, a lost account).</summary>
    private static async Task<Results<Ok<PhoneUnlinkResponse>, ProblemHttpResult>> UnlinkPhone(string playerId, [AsParameters] RequestContext r)
    {
        var holder = await r.Store.UnlinkPhoneAsync(Http.Text(playerId, "playerId", 64));
        if (holder?.PhoneNumber is not { } phone) return Http.Fail(404, ErrorCodes.NotFound, "This player has no verified phone number.");
        r.Log("Koseki.Operator").LogInformation("Phone {Phone} unlinked from player {PlayerId} by the operator", Secrets.MaskPhone(phone), holder.AccountId);
        return TypedResults.Ok(new PhoneUnlinkResponse(phone, holder.AccountId, holder.Uid));
    }

    private static Dictionary<string, string?> CheckMap(Dictionary<string, string?> changes)
    {
        foreach (var (k, v) in changes)
        {
            Http.Key(k);
            if (v is not null) Http.Text(v, k, Limits.DataValueMaxLength, allowEmpty: true);
        }
        return changes;
    }

    /// <summary>Checked here, so a game never receives a price or a roll it cannot use.</summary>
    private static Dictionary<string, string?> CheckTitleData(Dictionary<string, string?> changes)
    {
        foreach (var (k, v) in CheckMap(changes))
            if (v is not null) TitleDataRules.Check(k, v);
        return changes;
    }
}
