/*
 * Binds platform users to game accounts and proves phone numbers by SMS code. A game session first
 * trades itself for a platform session; under that one, StartPhone returns a verification id,
 * VerifyCode turns id and code into a credential, and UseCredential spends the credential to sign
 * in or to link. Clients receive raw tokens while the store is given their hashes, so each step
 * finds its row by hashing what the client sends back. PhoneLimits keeps its counters in the same
 * store: starts are counted before an SMS goes out, wrong codes are checked before a comparison
 * and counted after it.
 */
using System.Text.RegularExpressions;
using Koseki.Contracts;
using Koseki.Server.Security;
using Koseki.Server.Sms;
using Koseki.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Koseki.Server.Endpoints;

/// <summary>The app platform's sign-in: anonymous users bound to a game account, phone credentials.</summary>
public static partial class PlatformAuthEndpoints
{
    /// <summary>A Japanese number in international form: +81 and the nine or ten digits after the leading 0.</summary>
    [GeneratedRegex(@"^\+81[1-9][0-9]{8,9}$")]
    private static partial Regex JapaneseNumber();

    /// <summary>
    /// Written as [0-9] because \d in .NET also matches digits of other scripts.
    /// </summary>
    [GeneratedRegex("^[0-9]{6}$")]
    private static partial Regex SixDigits();

    /// <summary>
    /// Anonymous sign-in takes a game session, since its caller has no platform session yet. The
    /// other routes require a platform session, which is why their handlers read PlatformUid with
    /// "!".
    /// </summary>
    public static void MapPlatformAuth(this IEndpointRouteBuilder app)
    {
        // The platform user belongs to the game account of the session that asks.
        app.MapPost(Routes.SignInAnonymous, async ([AsParameters] RequestContext r) =>
        {
            // The new id is only an offer: what follows uses the uid of the row the store returns.
            var user = await r.Store.GetOrCreatePlatformUserAsync(r.Session.AccountId, "u" + Secrets.NewId(10), r.Now);
            return TypedResults.Ok(await Issue(user, r));
        }).RequireSession(Http.GameSession);

        // The empty prefix adds nothing to the paths; the group exists to put one session
        // requirement on its routes.
        var g = app.MapGroup("").RequireSession(Http.PlatformSession);
        g.MapGet(Routes.CurrentUser, CurrentUser);
        g.MapPost(Routes.PhoneStart, StartPhone);
        g.MapPost(Routes.PhoneVerify, VerifyCode);
        g.MapPost(Routes.SignInWithCredential, (CredentialRequest? body, [AsParameters] RequestContext r) => UseCredential(body, link: false, r));
        g.MapPost(Routes.LinkCredential, (CredentialRequest? body, [AsParameters] RequestContext r) => UseCredential(body, link: true, r));
        g.MapPost(Routes.SignOut, async ([AsParameters] RequestContext r) =>
        {
            // Issue stores sessions under the token's hash, so the bearer must be hashed the same
            // way to hit its row.
            await r.Store.DeleteSessionAsync(Secrets.Hash(Http.BearerToken(r.Http)!));
            return TypedResults.Ok(new AcceptedResponse(true));
        });
    }

    /// <summary>
    /// Null is simply not a number. +819012345678 passes; +8109012345678 fails, because the
    /// domestic leading 0 must be dropped after +81.
    /// </summary>
    public static bool IsJapaneseNumber(string? phone) => phone is not null && JapaneseNumber().IsMatch(phone);

    /// <summary>
    /// The phone alone decides the shape: without one the user is reported as anonymous with no
    /// providers, with one as not anonymous with a single "phone" provider.
    /// </summary>
    public static PlatformUser ToUser(PlatformUserRow u)
    {
        var phone = u.PhoneNumber ?? "";
        var providers = phone.Length > 0 ? new List<ProviderInfo> { new("phone", phone, "", "", "") } : [];
        return new PlatformUser(u.Uid, "", phone, phone.Length == 0, false, providers);
    }

    private static async Task<Results<Ok<PlatformUser>, ProblemHttpResult>> CurrentUser([AsParameters] RequestContext r) =>
        await r.Store.GetPlatformUserAsync(r.Session.PlatformUid!) is { } u
            ? TypedResults.Ok(ToUser(u))
            : Http.Fail(404, ErrorCodes.NotFound, "The user no longer exists.");

    /// <summary>
    /// Adds a new session on each call and leaves earlier ones in place. The raw token exists only
    /// in this response, so a client that loses it must sign in again. Hours become milliseconds:
    /// 24 gives 86,400,000.
    /// </summary>
    private static async Task<SignInResponse> Issue(PlatformUserRow user, RequestContext r)
    {
        var token = Secrets.NewToken();
        await r.Store.CreateSessionAsync(Secrets.Hash(token),
            new SessionRow(user.AccountId, Http.PlatformSession, user.Uid, r.Now + (long)(r.Options.SessionHours * 3_600_000)));
        return new SignInResponse(ToUser(user), token);
    }

    private static async Task<Ok<PhoneVerificationStartResponse>> StartPhone(PhoneVerificationStartRequest? body, ISmsSender sms,
        [AsParameters] RequestContext r, CancellationToken ct)
    {
        var req = Http.Body(body);
        if (!IsJapaneseNumber(req.PhoneNumber))
            throw new BadInput("phoneNumber must be a Japanese number in international form, e.g. +819012345678.");
        var phone = req.PhoneNumber!;
        // Counted before the code is made, so a refused start stores and sends nothing, while a
        // start whose SMS fails has still been counted.
        await PhoneLimits.CountStartAsync(r, phone);
        var now = r.Time.GetUtcNow();
        var expires = now.AddSeconds(r.Options.CodeLifetimeSeconds);
        var id = Secrets.NewToken();
        var code = Secrets.NewCode();
        // The hash covers id and code together, so equal codes in two verifications differ in
        // storage; VerifyCode must hash the same pair in the same order. The row is written before
        // the SMS goes out, so a code that arrives can already be checked.
        await r.Store.InsertVerificationAsync(id, r.Session.PlatformUid!, phone, Secrets.Hash(id, code),
            expires.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds());
        // Integer division gives whole minutes: 300 seconds reads as 5, 90 seconds as 1.
        await sms.SendAsync(phone, $"鉱石の認証コード: {code}（{r.Options.CodeLifetimeSeconds / 60}分間有効）", expires, ct);
        // Echoes the client's own timeout, capped at 120,000 ms; it has no effect on when the code
        // expires.
        return TypedResults.Ok(new PhoneVerificationStartResponse(id, Math.Min(req.TimeoutMs, 120_000u)));
    }

    private static async Task<Results<Ok<PhoneCredentialResponse>, ProblemHttpResult>> VerifyCode(PhoneCodeRequest? body, [AsParameters] RequestContext r)
    {
        var req = Http.Body(body);
        var id = Http.Text(req.VerificationId, "verificationId", 64);
        if (req.Code is null || !SixDigits().IsMatch(req.Code)) throw new BadInput("code must be six digits.");
        // Runs before the comparison, so an account at its daily limit is refused even with the
        // right code.
        await PhoneLimits.CheckWrongCodesAsync(r);
        // Made before the outcome is known, so that the store can save its hash in the same call
        // that checks the code; the client sees it only on Ok.
        var credential = Secrets.NewToken();
        var (result, _) = await r.Store.CheckCodeAsync(id, r.Session.PlatformUid!, Secrets.Hash(id, req.Code), Secrets.Hash(credential),
            r.Now + r.Options.CredentialLifetimeSeconds * 1000L, r.Options.CodeMaxTries, r.Now);
        // Only guesses that missed or met a lock count towards the day's limit; expired codes and
        // unknown ids do not.
        if (result is CodeCheck.Wrong or CodeCheck.Locked) await PhoneLimits.CountWrongCodeAsync(r);
        return result switch
        {
            CodeCheck.Ok => TypedResults.Ok(new PhoneCredentialResponse(credential)),
            CodeCheck.Wrong => Http.Fail(400, ErrorCodes.CodeInvalid, "The code is wrong."),
            CodeCheck.Locked => Http.Fail(423, ErrorCodes.AttemptLocked, "Too many wrong codes: start a new verification."),
            CodeCheck.Expired => Http.Fail(410, ErrorCodes.CodeExpired, "The code has expired or was already used."),
            _ => Http.Fail(404, ErrorCodes.NotFound, "No such verification for this user."),
        };
    }

    /// <summary>
    /// Link and sign-in differ when another user holds the number. If A holds it and B presents the
    /// credential, linking answers 409, while signing in returns a session for A, on A's game
    /// account.
    /// </summary>
    private static async Task<Results<Ok<SignInResponse>, ProblemHttpResult>> UseCredential(CredentialRequest? body, bool link, RequestContext r)
    {
        var credential = Http.Text(Http.Body(body).Credential, "credential", 64);
        var uid = r.Session.PlatformUid!;
        // The lookup takes the caller's uid as well as the hash, so a credential is presented
        // under the user it was issued to.
        var phone = await r.Store.GetCredentialPhoneAsync(Secrets.Hash(credential), uid, r.Now);
        if (phone is null) return Http.Fail(400, ErrorCodes.CodeInvalid, "The credential is not valid.");
        var holder = await r.Store.FindPlatformUserByPhoneAsync(phone);
        if (link)
        {
            if (holder is not null && holder.Uid != uid)
                return Http.Fail(409, ErrorCodes.CredentialInUse, "This phone number is already linked to another user.");
            // A holder that gets this far is the caller, so linking the same number again writes
            // nothing.
            var linked = holder ?? await r.Store.SetPhoneAsync(uid, phone);
            return TypedResults.Ok(new SignInResponse(ToUser(linked), "")); // linking keeps the current session
        }
        // Signing in with the phone: its holder, or this user once it holds the phone.
        var user = holder ?? await r.Store.SetPhoneAsync(uid, phone);
        return TypedResults.Ok(await Issue(user, r));
    }
}

/// <summary>
/// Limits of phone verification that hold across nodes (counted in the database): starts per number
/// and per account in an hour (each start sends an SMS), wrong codes per account in a day.
/// </summary>
public static class PhoneLimits
{
    private const long Hour = 3_600_000, Day = 86_400_000;

    /// <summary>
    /// Both counters are raised before either is tested, so a start refused for one reason still
    /// counts in both. The hit includes the current start, hence "&gt;": with a limit of 3 the
    /// third passes and the fourth is refused.
    /// </summary>
    public static async Task CountStartAsync(RequestContext r, string phone)
    {
        // Rounds down to a fixed hour, not a sliding one: 7,500,000 becomes 7,200,000. Counts
        // restart at the boundary.
        var window = r.Now / Hour * Hour;
        var byNumber = await r.Store.HitAsync("start:phone:" + Secrets.Hash(phone), window);
        var byAccount = await r.Store.HitAsync("start:account:" + r.Session.AccountId, window);
        if (byNumber > r.Options.PhoneStartsPerNumberPerHour || byAccount > r.Options.PhoneStartsPerAccountPerHour)
            throw new StoreRefusal(429, ErrorCodes.RateLimited, "Too many verification codes were sent; try again in an hour.");
    }

    public static async Task CheckWrongCodesAsync(RequestContext r)
    {
        // This only reads the count, hence ">=": with a limit of 10, ten wrong codes block the
        // next try. Days are cut at midnight UTC, 09:00 in Japan.
        if (await r.Store.GetHitsAsync(WrongKey(r), r.Now / Day * Day) >= r.Options.WrongCodesPerDay)
            throw new StoreRefusal(429, ErrorCodes.RateLimited, "Too many wrong codes today; try again tomorrow.");
    }

    /// <summary>
    /// Key and window must stay the same as in CheckWrongCodesAsync, or the check would read a
    /// counter that nothing raises.
    /// </summary>
    public static Task CountWrongCodeAsync(RequestContext r) => r.Store.HitAsync(WrongKey(r), r.Now / Day * Day);

    /// <summary>
    /// Keyed by account, so starting another verification does not reset the count.
    /// </summary>
    private static string WrongKey(RequestContext r) => "wrong-code:" + r.Session.AccountId;
}
