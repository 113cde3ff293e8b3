using System.Text.Json;
using Koseki.Contracts;
using Koseki.Server.Storage;
using Microsoft.Net.Http.Headers;

namespace Koseki.Server.Endpoints;

/// <summary>
/// The outer steps of every request: one problem body for every refusal and failure, and a body
/// check that turns malformed JSON into a 400 before any endpoint reads it.
/// </summary>
public static class Pipeline
{
    private const int MaxDepth = 32;

    /// <summary>Every refusal and every failure answers the same problem body with a stable code.</summary>
    public static async Task Errors(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
            if (!http.Response.HasStarted && http.Response.StatusCode >= 400 && http.Response.ContentType is null)
            {
                // The framework's own refusals (no such route, wrong method) come without a body.
                var (code, detail) = http.Response.StatusCode switch
                {
                    404 => (ErrorCodes.NotFound, "No such route."),
                    405 => (ErrorCodes.MethodNotAllowed, $"{http.Request.Method} is not allowed here."),
                    413 => (ErrorCodes.BadRequest, "The request body is too large."),
                    415 => (ErrorCodes.BadRequest, "The request body must be JSON in UTF-8."),
                    >= 500 => (ErrorCodes.Internal, "The server failed on this request."),
                    _ => (ErrorCodes.BadRequest, "The request is not valid."),
                };
                await Refuse(http, http.Response.StatusCode, code, detail, LogLevel.Information);
            }
        }
        catch (Exception e) when (!http.Response.HasStarted && IsRefusal(e))
        {
            var (status, code, detail) = e switch
            {
                BadInput b => (400, ErrorCodes.BadRequest, b.Message),
                StoreRefusal r => (r.Status, r.Code, r.Message),
                BadHttpRequestException { StatusCode: 413 } => (413, ErrorCodes.BadRequest, "The request body is too large."),
                BadHttpRequestException { StatusCode: 415 } => (415, ErrorCodes.BadRequest, "The request body must be JSON in UTF-8."),
                _ => (400, ErrorCodes.BadRequest, "The request body is not JSON of the expected shape."),
            };
            await Refuse(http, status, code, detail, LogLevel.Information);
        }
        catch (System.Data.Common.DbException e) when (!http.Response.HasStarted)
        {
            // The database is down or overloaded: say so, so clients fail cleanly instead of on an empty 500.
            Logger(http).LogError("{Method} {Path} failed in storage: {Kind}: {Message}", http.Request.Method, http.Request.Path, e.GetType().Name, e.Message);
            await Refuse(http, 503, ErrorCodes.Unavailable, "Storage is unavailable; try again later.", LogLevel.None);
        }
        catch (Exception e) when (!http.Response.HasStarted && e is not OperationCanceledException)
        {
            // A fault of ours. The line names the exception and where it was thrown, never the request's content.
            Logger(http).LogError("{Method} {Path} failed: {Kind}: {Message} at {Where}", http.Request.Method, http.Request.Path,
                e.GetType().Name, e.Message, e.StackTrace?.Split('\n').FirstOrDefault()?.Trim());
            await Refuse(http, 500, ErrorCodes.Internal, "The server failed on this request; nothing was changed by it.", LogLevel.None);
        }
    }

    private static bool IsRefusal(Exception e) => e is BadInput or BadHttpRequestException or JsonException or StoreRefusal;

    public static async Task Refuse(HttpContext http, int status, string code, string detail, LogLevel level)
    {
        if (level != LogLevel.None)
            Logger(http).Log(level, "{Method} {Path} refused: {Status} {Code}", http.Request.Method, http.Request.Path, status, code);
        // Keep headers a refusal sets on purpose (Retry-After); drop whatever a half-run endpoint set.
        var retryAfter = http.Response.Headers.RetryAfter;
        http.Response.Clear();
        if (retryAfter.Count > 0) http.Response.Headers.RetryAfter = retryAfter;
        http.Response.StatusCode = status;
        await Http.Fail(status, code, detail).ExecuteAsync(http);
    }

    private static ILogger Logger(HttpContext http) =>
        http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Koseki.Requests");

    /// <summary>
    /// A body must be JSON in UTF-8, of bounded depth, with no key twice in one object and no lone
    /// surrogate in a string: what the endpoints' readers would otherwise fail on in their own ways.
    /// </summary>
    public static async Task CheckBody(HttpContext http, RequestDelegate next)
    {
        var request = http.Request;
        // Only the game's own API speaks JSON; peers under other bases keep their own formats.
        if (!request.Path.StartsWithSegments(Routes.Prefix) || !HasBody(request))
        {
            await next(http);
            return;
        }
        if (!IsJsonUtf8(request.ContentType))
            throw new BadHttpRequestException("Not JSON in UTF-8.", 415);
        request.EnableBuffering();
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, http.RequestAborted); // the body size limit applies here
        if (buffer.Length > 0) Validate(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        request.Body.Position = 0;
        await next(http);
    }

    private static bool HasBody(HttpRequest r) =>
        (HttpMethods.IsPost(r.Method) || HttpMethods.IsPut(r.Method) || HttpMethods.IsPatch(r.Method) || HttpMethods.IsDelete(r.Method))
        && (r.ContentLength > 0 || (r.ContentLength is null && r.Headers.TransferEncoding.Count > 0) || r.ContentType is not null);

    public static bool IsJsonUtf8(string? contentType)
    {
        if (contentType is null || !MediaTypeHeaderValue.TryParse(contentType, out var media)) return false;
        var type = media.MediaType.Value ?? "";
        if (!type.Equals("application/json", StringComparison.OrdinalIgnoreCase) && !type.EndsWith("+json", StringComparison.OrdinalIgnoreCase))
            return false;
        var charset = media.Charset.Value;
        return charset is null || charset.Trim('"').Equals("utf-8", StringComparison.OrdinalIgnoreCase)
                               || charset.Trim('"').Equals("utf8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Throws <see cref="BadInput"/> for anything but one well-formed JSON value.</summary>
    public static void Validate(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        var keys = new Stack<HashSet<string>>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        keys.Push(new HashSet<string>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.EndObject:
                        keys.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        if (!keys.Peek().Add(reader.GetString()!))
                            throw new BadInput("The body holds a key twice in one object.");
                        break;
                    case JsonTokenType.String:
                        _ = reader.GetString(); // fails on an escaped lone surrogate
                        break;
                }
            }
        }
        catch (JsonException)
        {
            throw new BadInput("The body is not valid JSON.");
        }
        catch (InvalidOperationException)
        {
            throw new BadInput("The body holds a string that is not valid Unicode.");
        }
        catch (ArgumentException)
        {
            throw new BadInput("The body holds a string that is not valid Unicode.");
        }
    }
}
