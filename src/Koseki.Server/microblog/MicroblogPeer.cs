/*
 * Maps the microblog routes and handles the signed calls behind them. A sign-in runs from
 * RequestToken through the browser pages to AccessToken, which swaps the approved request token
 * for an access token; Upload and Update then need that access token. The handlers share no memory
 * between calls: tokens, media and posts live in IMicroblogStore, and tokens are found there by
 * hash. Each signed handler calls Verify first and touches its result only when the error is null.
 * The operator's routes use a separate key instead of signatures.
 */
using System.Globalization;
using Koseki.Contracts;
using Koseki.Server.Endpoints;
using Koseki.Server.Security;
using Koseki.Server.Storage;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using MB = Koseki.Contracts.Microblog;

namespace Koseki.Server.Microblog;

/// <summary>
/// A microblog service the game can sign in to and post to, speaking the real service's paths,
/// OAuth 1.0a signatures and error shape. Posts stay readable for the operator and tests.
/// </summary>
public static partial class MicroblogPeer
{
    /// <summary>
    /// Verify compares a token's kind with the one the endpoint asks for, so a request token cannot
    /// post and an access token cannot be exchanged again.
    /// </summary>
    private const string RequestKind = "request";
    private const string AccessKind = "access";

    /// <summary>
    /// Reads the settings once, while routes are being mapped. With the peer disabled no route
    /// exists, the operator's views included.
    /// </summary>
    public static void MapMicroblog(this IEndpointRouteBuilder app)
    {
        var o = app.ServiceProvider.GetRequiredService<IOptions<MicroblogOptions>>().Value;
        if (!o.Enabled) return;
        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Koseki.Microblog");
        if (string.IsNullOrEmpty(o.ConsumerKey) || string.IsNullOrEmpty(o.ConsumerSecret))
            log.LogWarning("Microblog peer is on but has no consumer key and secret: every signed request is refused");
        else log.LogInformation("Microblog peer on under {Base}", Routes.MicroblogBase);

        var g = app.MapGroup(Routes.MicroblogBase);
        g.MapPost("/" + MB.RequestToken, RequestToken);
        // The page's form has no action and posts back to its own address, so GET and POST must
        // share this path.
        g.MapGet("/" + MB.Authorize, AuthorizePage);
        g.MapPost("/" + MB.Authorize, Approve);
        g.MapPost("/" + MB.AccessToken, AccessToken);
        g.MapPost("/" + MB.Resource(MB.MediaUpload), Upload);
        g.MapPost("/" + MB.Resource(MB.StatusesUpdate), Update);
        // Mapped on app rather than on the group, so the operator routes do not get the microblog
        // prefix.
        MapOperatorView(app);
    }

    /// <summary>
    /// Unix time in milliseconds, the unit of the expiry times compared in this class.
    /// </summary>
    private static long Now(TimeProvider t) => t.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The two token steps answer with form-encoded pairs, as OAuth 1.0a clients expect, not with
    /// JSON.
    /// </summary>
    private static IResult FormAnswer(params (string K, string V)[] pairs) =>
        TypedResults.Text(OAuth1.FormEncode(pairs.Select(p => new KeyValuePair<string, string>(p.K, p.V))), "application/x-www-form-urlencoded");

    private static async Task<IResult> RequestToken(HttpContext http, IMicroblogStore store, TimeProvider time, IOptions<MicroblogOptions> opt)
    {
        // No token exists yet, so this request is signed with the consumer secret alone.
        var (error, req) = await Verify(http, store, time, opt.Value, tokenKind: null);
        if (error is not null) return error;
        // A missing callback becomes an empty string, which is neither "oob" nor an absolute
        // address and is refused below.
        var callback = req!.OAuth.GetValueOrDefault("oauth_callback") ?? "";
        if (!IsAllowedCallback(callback))
            return MicroblogErrors.Fail(403, 415, "Callback URL not approved for this client application.");
        var token = Secrets.NewToken();
        var secret = Secrets.NewToken();
        var now = Now(time);
        // The token is stored as a hash, but its secret as it is, because Verify needs it to
        // recompute signatures. The two nulls, verifier hash and user, stay empty until the player
        // approves. 15 minutes give an expiry 900,000 ms ahead.
        await store.CreateTokenAsync(new MicroblogToken(Secrets.Hash(token), secret, RequestKind, req.ConsumerKey, callback, null, null,
            now + opt.Value.RequestTokenMinutes * 60_000L), now);
        return FormAnswer(("oauth_token", token), ("oauth_token_secret", secret), ("oauth_callback_confirmed", "true"));
    }

    /// <summary>"oob" (the PIN is shown) or a page on this machine's loopback: the peer never redirects anywhere else.</summary>
    internal static bool IsAllowedCallback(string callback)
    {
        if (callback == "oob") return true;
        // Any port and path on localhost pass over plain http; https, another host or a user name
        // before the host is refused.
        return Uri.TryCreate(callback, UriKind.Absolute, out var u) && u.Scheme == "http" && u.IsLoopback && u.UserInfo.Length == 0;
    }

    private static async Task<IResult> AccessToken(HttpContext http, IMicroblogStore store, TimeProvider time, IOptions<MicroblogOptions> opt)
    {
        var (error, req) = await Verify(http, store, time, opt.Value, RequestKind);
        if (error is not null) return error;
        // The verifier may come in the header or in the form body, and the header wins.
        var verifier = req!.OAuth.GetValueOrDefault("oauth_verifier") ?? req.Param("oauth_verifier") ?? "";
        // A token the player has not approved yet has no verifier hash or user, and gets the same
        // answer as a wrong verifier.
        if (req.Token!.VerifierHash is null || req.Token.UserId is null
            || !Secrets.FixedTimeEquals(Secrets.Hash(verifier), req.Token.VerifierHash))
            return MicroblogErrors.Fail(401, MB.InvalidOrExpiredToken, "Invalid or expired token.");
        var token = Secrets.NewToken();
        var secret = Secrets.NewToken();
        var now = Now(time);
        // The default 720 hours make 2,592,000,000 ms, more than an int holds, hence the long.
        // Fractions work too: 0.5 hours is 1,800,000 ms.
        var access = new MicroblogToken(Secrets.Hash(token), secret, AccessKind, req.ConsumerKey, null, null, req.Token.UserId,
            now + (long)(opt.Value.AccessTokenHours * 3_600_000));
        // If the store refuses the swap, the new token and secret are dropped without being sent.
        if (!await store.ExchangeAsync(req.Token.TokenHash, access, now)) return MicroblogErrors.InvalidToken();
        var name = await store.GetScreenNameAsync(req.Token.UserId.Value) ?? "";
        return FormAnswer(("oauth_token", token), ("oauth_token_secret", secret),
            ("user_id", req.Token.UserId.Value.ToString(CultureInfo.InvariantCulture)), ("screen_name", name));
    }

    private static async Task<IResult> Upload(HttpContext http, IMicroblogStore store, TimeProvider time, IOptions<MicroblogOptions> opt)
    {
        var o = opt.Value;
        var (error, req) = await Verify(http, store, time, o, AccessKind);
        if (error is not null) return error;
        var data = req!.Param("media_data");
        if (string.IsNullOrEmpty(data)) return MicroblogErrors.Fail(400, MB.MissingParameter, "media_data parameter is missing.");
        byte[] bytes;
        try { bytes = Convert.FromBase64String(data); }
        catch (FormatException) { return MicroblogErrors.Fail(400, MB.MediaIdsInvalid, "media_data is not valid Base64."); }
        // ReadBody limits the encoded body and leaves room for other fields, so the decoded size
        // needs its own check.
        if (bytes.Length > o.MaxMediaBytes)
            return MicroblogErrors.Fail(400, MB.MediaIdsInvalid, $"File size exceeds {o.MaxMediaBytes} bytes.");
        // The type comes from the image's own bytes, not from anything the client declares.
        if (ImageInfo.Read(bytes) is not { } image)
            return MicroblogErrors.Fail(400, MB.MediaIdsInvalid, "Unsupported or broken image file.");
        var now = Now(time);
        // The L suffix makes the product 64-bit; as an int it would overflow from 2,147,484
        // seconds, about 25 days.
        var expires = now + o.MediaLifetimeSeconds * 1000L;
        // Media is filed under the uploading token's hash, which Update compares later, so an
        // upload made before a new sign-in cannot be attached after it. The Base64 text is stored
        // as received and decoded when the operator views it.
        var id = await store.AddMediaAsync(req.Token!.TokenHash, image.Type, bytes.Length, image.Width, image.Height, data, expires, now);
        // The id is sent as a string as well, since a client that reads JSON numbers as doubles
        // loses digits above 2^53.
        return TypedResults.Json(new
        {
            media_id = id,
            media_id_string = id.ToString(CultureInfo.InvariantCulture),
            size = bytes.Length,
            expires_after_secs = o.MediaLifetimeSeconds,
            image = new { image_type = image.Type, w = image.Width, h = image.Height },
        });
    }

    private static async Task<IResult> Update(HttpContext http, IMicroblogStore store, TimeProvider time, IOptions<MicroblogOptions> opt)
    {
        var o = opt.Value;
        var (error, req) = await Verify(http, store, time, o, AccessKind);
        if (error is not null) return error;
        var status = req!.Param("status");
        if (string.IsNullOrEmpty(status)) return MicroblogErrors.Fail(400, MB.MissingParameter, "Missing required parameter: status.");
        // Counts what a reader sees as characters, not UTF-16 units: a thumbs-up emoji is two
        // chars but counts as one.
        if (new System.Globalization.StringInfo(status).LengthInTextElements > o.MaxStatusLength)
            return MicroblogErrors.Fail(403, MB.StatusTooLong, $"Status is over {o.MaxStatusLength} characters.");
        var ids = new List<long>();
        var raw = req.Param("media_ids");
        if (!string.IsNullOrEmpty(raw))
        {
            foreach (var part in raw.Split(','))
            {
                // An empty part, as in "1,,2", fails to parse and is refused. The count is tested
                // before adding, so a fifth id fails, and repeated ids count towards the four.
                if (!long.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) || ids.Count >= 4)
                    return MicroblogErrors.Fail(400, 44, "media_ids parameter is invalid.");
                ids.Add(id);
            }
            var now0 = Now(time);
            // An id the store does not return fails the check below, just like one from another
            // token.
            var found = await store.GetMediaAsync(ids);
            // Each id must be an upload of this same token that has not expired.
            if (ids.Distinct().Any(id => found.FirstOrDefault(m => m.Id == id) is not { } m
                    || !Secrets.FixedTimeEquals(m.TokenHash, req.Token!.TokenHash) || m.ExpiresAt < now0))
                return MicroblogErrors.Fail(400, MB.MediaIdsInvalid, "The validation of media ids failed.");
        }
        // One clock reading serves both the stored post and created_at, so the two agree.
        var now = Now(time);
        // UserId is set on access tokens because AccessToken refuses to issue one without it.
        var postId = await store.AddPostAsync(req.Token!.UserId!.Value, status, ids, now);
        var name = await store.GetScreenNameAsync(req.Token.UserId.Value) ?? "";
        return TypedResults.Json(new
        {
            id = postId,
            id_str = postId.ToString(CultureInfo.InvariantCulture),
            text = status,
            created_at = DateTimeOffset.FromUnixTimeMilliseconds(now).ToString("ddd MMM dd HH:mm:ss +0000 yyyy", CultureInfo.InvariantCulture),
            user = new { id = req.Token.UserId.Value, screen_name = name },
            entities = new { media = ids.Select(i => new { id = i, id_str = i.ToString(CultureInfo.InvariantCulture) }).ToArray() },
        });
    }

    private static void MapOperatorView(IEndpointRouteBuilder app)
    {
        // The filter runs before each handler in this group, so a route added to the group is
        // covered by the key check too.
        var g = app.MapGroup("").AddEndpointFilter(async (ctx, next) =>
        {
            var key = ctx.HttpContext.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value.OperatorKey;
            // Without a configured key the views stay shut, rather than accepting a request that
            // sends none.
            if (string.IsNullOrEmpty(key))
                return Http.Fail(503, ErrorCodes.Unavailable, "Operator endpoints are off: no operator key is configured.");
            var given = ctx.HttpContext.Request.Headers[Routes.OperatorKeyHeader].ToString();
            // Hashing makes both sides 64 characters long. The fixed-time comparison returns at
            // once on unequal lengths, which would otherwise show the key's length.
            if (!Secrets.FixedTimeEquals(Secrets.Hash(given), Secrets.Hash(key)))
                return Http.Fail(403, ErrorCodes.Forbidden, "Wrong or missing operator key.");
            return await next(ctx);
        });
        // A missing limit means 50; 0 is raised to 1 and 900 lowered to 500.
        g.MapGet(Routes.OperatorMicroblogPosts, async (int? limit, IMicroblogStore s) =>
            TypedResults.Ok(await s.GetPostsAsync(Math.Clamp(limit ?? 50, 1, 500))));
        // Decoding can rely on the text being valid Base64, because Upload decodes it before
        // storing.
        g.MapGet(Routes.OperatorMicroblogMedia + "/{id:long}", async Task<IResult> (long id, IMicroblogStore s) =>
            await s.GetMediaDataAsync(id) is { } m
                ? TypedResults.File(Convert.FromBase64String(m.Data), m.MediaType)
                : Http.Fail(404, ErrorCodes.NotFound, "No such media."));
        g.MapPost(Routes.OperatorMicroblogExpireTokens, async (IMicroblogStore s, TimeProvider t) =>
            TypedResults.Ok(new { expired = await s.ExpireAccessTokensAsync(Now(t)) }));
    }
}
