using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Koseki.Contracts;
using Koseki.Server.Security;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Koseki.Server.Endpoints;

/// <summary>Readiness, remote configuration, analytics and push events of the app platform.</summary>
public static partial class ConfigEndpoints
{
    /// <summary>A value that reads as a phone number: international or domestic, digits with optional separators.</summary>
    [GeneratedRegex(@"^\+?[0-9][0-9 ()\-]{7,18}[0-9]$")]
    private static partial Regex PhoneLike();

    public static void MapPlatformConfig(this IEndpointRouteBuilder app)
    {
        // Readiness and remote configuration are read before any sign-in and hold nothing private.
        app.MapGet(Routes.Readiness, () => TypedResults.Ok(new ReadinessResponse("Available")));
        app.MapGet(Routes.RemoteConfig, async ([AsParameters] RequestContext r) =>
        {
            var values = await r.Store.GetRemoteConfigAsync();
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

    private static async Task<Ok<AcceptedResponse>> LogEvent(AnalyticsEventRequest? body, [AsParameters] RequestContext r)
    {
        var req = Http.Body(body);
        var name = Http.Text(req.Name, "name", 40);
        var ps = req.Parameters ?? [];
        if (ps.Count > Limits.EventParamsMax) throw new BadInput($"An event has at most {Limits.EventParamsMax} parameters.");
        var session = r.Session;
        var account = await r.Store.GetAccountAsync(session.AccountId);
        var clean = new Dictionary<string, string>();
        foreach (var (k, v) in ps)
        {
            Http.Text(k, "parameter name", 40);
            Http.Text(v, $"parameters[{k}]", Limits.EventValueMaxLength, allowEmpty: true);
            clean[k] = Clean(k, v, account);
        }
        await r.Store.AddAnalyticsAsync(session.AccountId, name, Http.Json(clean), r.Now);
        return TypedResults.Ok(new AcceptedResponse(true));
    }

    /// <summary>
    /// Events are kept for months and read by operators: the custom id (a credential) becomes the
    /// player's id, and a phone number is stored masked.
    /// </summary>
    public static string Clean(string key, string value, Storage.AccountRow? account)
    {
        if (account is not null && value.Length == Limits.CustomIdLength && Secrets.FixedTimeEquals(Secrets.Hash(value), account.CustomIdHash))
            return "player:" + account.Id;
        if (PhoneLike().IsMatch(value) || (key.Contains("phone", StringComparison.OrdinalIgnoreCase) && value.Length > 0))
            return Secrets.MaskPhone(value);
        return value;
    }
}
