/*
 * Builds the microblog peer's JSON error answers: the named helpers pair a fixed status, code and
 * text and pass them to Fail, which wraps a single Entry in a Body.
 */
namespace Koseki.Server.Microblog;

/// <summary>The service's own error shape: {"errors":[{"code":N,"message":"..."}]}.</summary>
internal static class MicroblogErrors
{
    /// <summary>
    /// The lower-case parameter names become the JSON property names, so renaming one changes what
    /// clients read.
    /// </summary>
    public sealed record Entry(int code, string message);
    public sealed record Body(IReadOnlyList<Entry> errors);

    public static IResult Fail(int status, int code, string message) =>
        TypedResults.Json(new Body([new Entry(code, message)]), statusCode: status);

    public static IResult CouldNotAuthenticate() => Fail(401, Koseki.Contracts.Microblog.CouldNotAuthenticate, "Could not authenticate you.");
    public static IResult BadAuthenticationData() => Fail(400, Koseki.Contracts.Microblog.BadAuthenticationData, "Bad Authentication data.");
    public static IResult InvalidToken() => Fail(401, Koseki.Contracts.Microblog.InvalidOrExpiredToken, "Invalid or expired token.");
    public static IResult Timestamp() => Fail(401, Koseki.Contracts.Microblog.TimestampOutOfBounds, "Timestamp out of bounds.");
}
