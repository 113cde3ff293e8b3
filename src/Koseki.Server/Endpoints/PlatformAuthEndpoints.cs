/*
 * Issues platform sessions and ties phone numbers to platform users. A game session signs in
 * anonymously and gets a platform token, which the other routes require. For a phone, StartPhone
 * stores a hashed code and sends it by SMS, VerifyCode trades the id and code for a short-lived
 * credential, and UseCredential spends that credential on a sign-in or a link. Session tokens and
 * credentials reach the store only as hashes, so their plain form is known just to the client that
 * received it.
 */
using System.Text.RegularExpressions;
using Koseki.Contracts;
using Koseki.Server.Security;
using Koseki.Server.Sms;
using Koseki.Server.Storage;
using Microsoft.Extensions.Options;

namespace Koseki.Server.Endpoints;

/// <summary>The app platform's sign-in: anonymous users bound to a game account, phone credentials.</summary>
public static partial class PlatformAuthEndpoints
{
    /// <summary>
    /// A plus and 2 to 15 digits, the first not zero: +819012345678 passes, a national number such
    /// as 09012345678 does not.
    /// </summary>
    [GeneratedRegex(@"^\+[1-9][0-9]{1,14}$")]
    private static partial Regex E164();

    /// <summary>
    /// The class [0-9] is deliberate in effect: \d in .NET would also accept digits of other
    /// scripts.
    /// </summary>
    [GeneratedRegex("^[0-9]{6}$")]
    private static partial Regex SixDigits();

    public static void MapPlatformAuth(this IEndpointRouteBuilder app)
    {
        // The platform user belongs to the game account of the session that asks.
        app.MapPost(Routes.SignInAnonymous, async (HttpContext http, IGameStore store, TimeProvider time, IOptions<ServerOptions> o) =>
        {
            // The id made here is only a candidate for an account that has no platform user yet;
            // an existing user keeps its own.
            var user = await store.GetOrCreatePlatformUserAsync(http.Session().AccountId, "u" + Secrets.NewId(10), time.NowMs());
            return TypedResults.Ok(await Issue(store, user, time, o.Value));
        }).RequireSession(Http.GameSession);

        // Sessions of this kind are created by Issue with the user's uid, which is why the
        // handlers below may treat PlatformUid as not null.
        var g = app.MapGroup("").RequireSession(Http.PlatformSession);
        g.MapGet(Routes.CurrentUser, async (HttpContext http, IGameStore store) =>
            await store.GetPlatformUserAsync(http.Session().PlatformUid!) is { } u
                ? Results.Ok(ToUser(u))
                : Http.Fail(404, ErrorCodes.NotFound, "The user no longer exists."));
        g.MapPost(Routes.PhoneStart, StartPhone);
        g.MapPost(Routes.PhoneVerify, VerifyCode);
        g.MapPost(Routes.SignInWithCredential, (CredentialRequest? body, HttpContext http, IGameStore store, TimeProvider time, IOptions<ServerOptions> o) =>
            UseCredential(body, link: false, http, store, time, o.Value));
        g.MapPost(Routes.LinkCredential, (CredentialRequest? body, HttpContext http, IGameStore store, TimeProvider time, IOptions<ServerOptions> o) =>
            UseCredential(body, link: true, http, store, time, o.Value));
        g.MapPost(Routes.SignOut, async (HttpContext http, IGameStore store) =>
        {
            // Sessions are stored by token hash, so the bearer token is hashed again to find the
            // row. Only the session that makes the call ends.
            await store.DeleteSessionAsync(Secrets.Hash(Http.BearerToken(http)!));
            return TypedResults.Ok(new AcceptedResponse(true));
        });
    }

    public static PlatformUser ToUser(PlatformUserRow u)
    {
        // The phone decides the whole shape: without one the user is anonymous with no providers,
        // with one it has a single "phone" provider and is no longer anonymous.
        var phone = u.PhoneNumber ?? "";
        var providers = phone.Length > 0 ? new List<ProviderInfo> { new("phone", phone, "", "", "") } : [];
        return new PlatformUser(u.Uid, "", phone, phone.Length == 0, false, providers);
    }

    private static async Task<SignInResponse> Issue(IGameStore store, PlatformUserRow user, TimeProvider time, ServerOptions o)
    {
        var token = Secrets.NewToken();
        // Adds a session and removes none. The account comes from the user row, so a sign-in that
        // resolves to another user also moves to that user's account.
        await store.CreateSessionAsync(Secrets.Hash(token),
            new SessionRow(user.AccountId, Http.PlatformSession, user.Uid, time.NowMs() + (long)(o.SessionHours * 3_600_000)));
        return new SignInResponse(ToUser(user), token);
    }

    private static async Task<IResult> StartPhone(PhoneVerificationStartRequest? body, HttpContext http, IGameStore store,
        ISmsSender sms, TimeProvider time, IOptions<ServerOptions> o, CancellationToken ct)
    {
        var req = Http.Body(body);
        if (req.PhoneNumber is null || !E164().IsMatch(req.PhoneNumber))
            throw new BadInput("phoneNumber must be in international form, e.g. +819012345678.");
        var now = time.GetUtcNow();
        var expires = now.AddSeconds(o.Value.CodeLifetimeSeconds);
        var id = Secrets.NewToken();
        var code = Secrets.NewCode();
        // The hash covers the id and the code together, so VerifyCode has to hash the same pair in
        // the same order. The row is written before the SMS goes out, so the code can be checked
        // as soon as it arrives.
        await store.InsertVerificationAsync(id, http.Session().PlatformUid!, req.PhoneNumber, Secrets.Hash(id, code),
            expires.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds());
        // The lifetime is shown in minutes: 300 seconds read as 5.
        await sms.SendAsync(req.PhoneNumber, $"鉱石の認証コード: {code}（{o.Value.CodeLifetimeSeconds / 60}分間有効）", expires, ct);
        // The client's timeout is capped at 120 seconds, so 300,000 comes back as 120,000. It does
        // not affect when the code expires.
        return TypedResults.Ok(new PhoneVerificationStartResponse(id, Math.Min(req.TimeoutMs, 120_000u)));
    }

    private static async Task<IResult> VerifyCode(PhoneCodeRequest? body, HttpContext http, IGameStore store, TimeProvider time, IOptions<ServerOptions> o)
    {
        var req = Http.Body(body);
        var id = Http.Text(req.VerificationId, "verificationId", 64);
        if (req.Code is null || !SixDigits().IsMatch(req.Code)) throw new BadInput("code must be six digits.");
        // The credential is made before the code is known to be right, because the store receives
        // its hash in the same call that checks the code. It is returned only on Ok and otherwise
        // dropped.
        var credential = Secrets.NewToken();
        var now = time.NowMs();
        var (result, _) = await store.CheckCodeAsync(id, http.Session().PlatformUid!, Secrets.Hash(id, req.Code), Secrets.Hash(credential),
            now + o.Value.CredentialLifetimeSeconds * 1000L, o.Value.CodeMaxTries, now);
        return result switch
        {
            CodeCheck.Ok => TypedResults.Ok(new PhoneCredentialResponse(credential)),
            CodeCheck.Wrong => Http.Fail(400, ErrorCodes.CodeInvalid, "The code is wrong."),
            CodeCheck.Locked => Http.Fail(423, ErrorCodes.AttemptLocked, "Too many wrong codes: start a new verification."),
            CodeCheck.Expired => Http.Fail(410, ErrorCodes.CodeExpired, "The code has expired or was already used."),
            _ => Http.Fail(404, ErrorCodes.NotFound, "No such verification for this user."),
        };
    }

    private static async Task<IResult> UseCredential(CredentialRequest? body, bool link, HttpContext http, IGameStore store, TimeProvider time, ServerOptions o)
    {
        var credential = Http.Text(Http.Body(body).Credential, "credential", 64);
        var uid = http.Session().PlatformUid!;
        // The lookup takes the caller's uid as well as the hash, and a null phone is answered with
        // 400 before any user is looked up or changed.
        var phone = await store.GetCredentialPhoneAsync(Secrets.Hash(credential), uid, time.NowMs());
        if (phone is null) return Http.Fail(400, ErrorCodes.CodeInvalid, "The credential is not valid.");
        // The holder decides the outcome. If user A presents a credential for a number that user B
        // holds, linking fails with 409, while signing in gives A a session as B.
        var holder = await store.FindPlatformUserByPhoneAsync(phone);
        if (link)
        {
            if (holder is not null && holder.Uid != uid)
                return Http.Fail(409, ErrorCodes.CredentialInUse, "This phone number is already linked to another user.");
            // The holder is either the caller or nobody at this point, so the phone is written
            // only in the second case and linking twice does no harm.
            var linked = holder ?? await store.SetPhoneAsync(uid, phone);
            return TypedResults.Ok(new SignInResponse(ToUser(linked), "")); // linking keeps the current session
        }
        // Signing in with the phone: its holder, or this user once it holds the phone.
        var user = holder ?? await store.SetPhoneAsync(uid, phone);
        // Signing in hands out a new token even when the user stays the same, and the session that
        // made the call is not deleted here.
        return TypedResults.Ok(await Issue(store, user, time, o));
    }
}
