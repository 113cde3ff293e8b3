/*
 * Maps two open reads, readiness and remote configuration, and two writes that need a game or
 * platform session. An analytics event goes through LogEvent, which checks it, swaps the player's
 * own custom id for the player id and stores the parameters as one JSON text under the session's
 * account. A push event is only checked for its kind and acknowledged; nothing is stored for it.
 */
using System.Security.Cryptography;
using System.Text;
using Koseki.Contracts;
using Koseki.Server.Security;
using Koseki.Server.Storage;

namespace Koseki.Server.Endpoints;

/// <summary>Readiness, remote configuration, analytics and push events of the app platform.</summary>
public static class ConfigEndpoints
{
    public static void MapPlatformConfig(this IEndpointRouteBuilder app)
    {
        // Readiness and remote configuration are read before any sign-in and hold nothing private.
        app.MapGet(Routes.Readiness, () => TypedResults.Ok(new ReadinessResponse("Available")));
        app.MapGet(Routes.RemoteConfig, async (IGameStore store) =>
        {
            var values = await store.GetRemoteConfigAsync();
            // The tag is the first 16 hex digits (8 bytes) of the SHA-256 of the serialized map,
            // so the same map serialized in the same order gives the same tag.
            var etag = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Http.Json(values))))[..16];
            return TypedResults.Ok(new RemoteConfigResponse(values, etag));
        });

        app.MapPost(Routes.Analytics, LogEvent).RequireSession(Http.GameSession, Http.PlatformSession);
        app.MapPost(Routes.PushEvents, (PushEventRequest? body) =>
        {
            Http.Text(Http.Body(body).Kind, "kind", 64);
            return TypedResults.Ok(new AcceptedResponse(true));
        }).RequireSession(Http.GameSession, Http.PlatformSession);
    }

    private static async Task<IResult> LogEvent(AnalyticsEventRequest? body, HttpContext http, IGameStore store, TimeProvider time)
    {
        var req = Http.Body(body);
        var name = Http.Text(req.Name, "name", 40);
        // A missing parameter map counts as empty, so an event may consist of its name alone.
        var ps = req.Parameters ?? [];
        if (ps.Count > Limits.EventParamsMax) throw new BadInput($"An event has at most {Limits.EventParamsMax} parameters.");
        var session = http.Session();
        // This row supplies the hash that values of custom-id length are compared with below; when
        // it is null, the values are stored as sent.
        var account = await store.GetAccountAsync(session.AccountId);
        var clean = new Dictionary<string, string>();
        foreach (var (k, v) in ps)
        {
            Http.Text(k, "parameter name", 40);
            Http.Text(v, $"parameters[{k}]", Limits.EventValueMaxLength, allowEmpty: true);
            // Events carry the player's id; the custom id is a credential and is kept out of them.
            clean[k] = account is not null && v.Length == Limits.CustomIdLength && Secrets.FixedTimeEquals(Secrets.Hash(v), account.CustomIdHash)
                ? "player:" + account.Id : v;
        }
        await store.AddAnalyticsAsync(session.AccountId, name, Http.Json(clean), time.NowMs());
        return TypedResults.Ok(new AcceptedResponse(true));
    }
}
