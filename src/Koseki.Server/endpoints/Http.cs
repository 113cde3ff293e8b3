/*
 * Holds what the endpoints share: error answers, the session filter, input checks and JSON
 * conversion. RequireSession turns a bearer token into a SessionRow and leaves it in
 * HttpContext.Items, where Session picks it up, so Session works only behind that filter. The
 * checks return the value they accept and throw BadInput otherwise, which lets callers nest them
 * in expressions.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Koseki.Contracts;
using Koseki.Server.Security;
using Koseki.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Koseki.Server.Endpoints;

/// <summary>Bad input: answered with 400 and the message; nothing has been changed.</summary>
public sealed class BadInput(string message) : Exception(message);

public static partial class Http
{
    /// <summary>
    /// Login writes this text into the session row and RequireSession compares it, so changing it
    /// would turn away sessions already stored.
    /// </summary>
    public const string GameSession = "game";
    public const string PlatformSession = "platform";
    private const string SessionItem = "koseki.session";

    /// <summary>
    /// The code is sent twice, as the problem's title and as a top-level "error" member of the
    /// JSON.
    /// </summary>
    public static ProblemHttpResult Fail(int status, string code, string detail) =>
        TypedResults.Problem(statusCode: status, title: code, detail: detail,
            extensions: new Dictionary<string, object?> { ["error"] = code });

    /// <summary>
    /// A missing row means the route was mapped without RequireSession. That is a programming
    /// error, hence not BadInput.
    /// </summary>
    public static SessionRow Session(this HttpContext http) =>
        http.Items[SessionItem] as SessionRow ?? throw new InvalidOperationException("No session on this endpoint.");

    public static long NowMs(this TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Only requests with a live session of one of <paramref name="kinds"/> pass.</summary>
    public static TBuilder RequireSession<TBuilder>(this TBuilder b, params string[] kinds) where TBuilder : IEndpointConventionBuilder =>
        b.AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            var token = BearerToken(http);
            if (token is null)
                return Fail(401, ErrorCodes.NotAuthenticated, "This request needs the session of a login.");
            var store = http.RequestServices.GetRequiredService<IGameStore>();
            var time = http.RequestServices.GetRequiredService<TimeProvider>();
            // Sessions are stored under the token's hash, so the token is hashed before the
            // lookup; the current time goes along for the expiry.
            var session = await store.GetSessionAsync(Secrets.Hash(token), time.NowMs());
            if (session is null || !kinds.Contains(session.Kind))
                return Fail(401, ErrorCodes.NotAuthenticated, "The session is unknown or has expired.");
            // Counted per account: another login must not bring another bucket.
            if (!http.RequestServices.GetRequiredService<RateLimits>().TryAccount(session.AccountId))
                return RateLimits.Limited(http);
            // Must be set before next runs, since the handler reads it through Session.
            http.Items[SessionItem] = session;
            return await next(ctx);
        });

    /// <summary>
    /// "Bearer abc" gives "abc". A missing header, "Bearer " with nothing after it, or "bearer abc"
    /// gives null, as the prefix is compared by exact case.
    /// </summary>
    public static string? BearerToken(HttpContext http)
    {
        var h = http.Request.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.Ordinal) && h.Length > 7 ? h[7..].Trim() : null;
    }

    // ---- validation ------------------------------------------------------------------------

    [GeneratedRegex("^[A-Za-z0-9_.:-]{1,64}$")]
    private static partial Regex RequestIdPattern();

    [GeneratedRegex("^[0-9a-z]{32}$")]
    private static partial Regex CustomIdPattern();

    /// <summary>
    /// Handlers declare their body nullable so that an absent one reaches this check and gets its
    /// message.
    /// </summary>
    public static T Body<T>(T? body) where T : class => body ?? throw new BadInput("The request needs a JSON body.");

    public static string RequestId(string? id) =>
        id is not null && RequestIdPattern().IsMatch(id) ? id
            : throw new BadInput("requestId must be 1 to 64 characters of letters, digits and _ . : -.");

    public static string CustomId(string? id) =>
        id is not null && CustomIdPattern().IsMatch(id) ? id
            : throw new BadInput("customId must be 32 characters of digits and lower-case letters.");

    /// <summary>
    /// The maximum is inclusive and counts UTF-16 units. allowEmpty admits "" but never null. Line
    /// feed is the one control character let through, so "a\nb" passes while a tab or "\r\n" is
    /// refused.
    /// </summary>
    public static string Text(string? value, string field, int max, bool allowEmpty = false)
    {
        if (value is null) throw new BadInput($"{field} is required.");
        if (!allowEmpty && value.Length == 0) throw new BadInput($"{field} must not be empty.");
        if (value.Length > max) throw new BadInput($"{field} is longer than {max} characters.");
        if (value.Any(ch => char.IsControl(ch) && ch != '\n')) throw new BadInput($"{field} holds control characters.");
        return value;
    }

    public static string Key(string? key, string field = "key") => Text(key, field, Limits.DataKeyMaxLength);

    /// <summary>
    /// Shares its options with FromJson, so an answer stored as text under a request id reads back
    /// the same way when it is replayed.
    /// </summary>
    public static string Json<T>(T value) => JsonSerializer.Serialize(value, Wire.Json);
    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Wire.Json)!;
}
