using System.Text.Json;
using System.Text.Json.Nodes;

namespace Koseki.Contracts;

public sealed record ReadinessResponse(string Status);

/// <summary>A platform user as the client sees it. <see cref="IdToken"/> is only set by sign-in answers.</summary>
public sealed record PlatformUser(string Uid, string DisplayName, string PhoneNumber, bool IsAnonymous,
    bool IsEmailVerified, List<ProviderInfo> ProviderData);
public sealed record ProviderInfo(string ProviderId, string Uid, string DisplayName, string Email, string PhotoUrl);
public sealed record SignInResponse(PlatformUser User, string IdToken);

public sealed record PhoneVerificationStartRequest(string PhoneNumber, uint TimeoutMs);
/// <summary>The code goes out by SMS; the client keeps the id to make a credential.</summary>
public sealed record PhoneVerificationStartResponse(string VerificationId, uint TimeoutMs);
public sealed record PhoneCodeRequest(string VerificationId, string Code);
public sealed record PhoneCredentialResponse(string Credential);
public sealed record CredentialRequest(string Credential);

/// <summary>A callable function's answer: the function's JSON result under "data".</summary>
public sealed record FunctionResponse(JsonNode? Data);

public sealed record RemoteConfigResponse(Dictionary<string, string> Values, string Etag);

public sealed record AnalyticsEventRequest(string Name, Dictionary<string, string>? Parameters);
public sealed record PushEventRequest(string Kind, Dictionary<string, string>? Data);
public sealed record AcceptedResponse(bool Accepted);

/// <summary>The payout functions answer with what they took.</summary>
/// <summary><see cref="RequestId"/> is the id the game's own EH deduction reuses, so it replays instead of taking again.</summary>
public sealed record EthRequestAnswer(string RequestId, int EhTaken, int EhBalance);
public sealed record ItemRequestAnswer(long RequestNumber);

/// <summary>Shared JSON options: camelCase on the wire, as the function payloads are.</summary>
public static class Wire
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
}

/// <summary>Error body of every refused request (problem details plus a stable code).</summary>
public sealed record ErrorReport(int Status, string Error, string ErrorMessage);

/// <summary>Stable error codes.</summary>
public static class ErrorCodes
{
    public const string BadRequest = "InvalidRequest";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string Forbidden = "Forbidden";
    public const string NotFound = "NotFound";
    public const string InsufficientFunds = "InsufficientFunds";
    public const string BalanceOverflow = "BalanceOverflow";
    public const string RequestIdConflict = "RequestIdConflict";
    public const string CreditLimitExceeded = "CreditLimitExceeded";
    public const string DailyLimitReached = "DailyLimitReached";
    public const string NotCreditable = "CurrencyNotCreditable";
    public const string AlreadyPurchased = "AlreadyPurchased";
    public const string AccountNotFound = "AccountNotFound";
    public const string CodeInvalid = "InvalidVerificationCode";
    public const string CodeExpired = "VerificationExpired";
    public const string AttemptLocked = "VerificationLocked";
    public const string CredentialInUse = "CredentialAlreadyInUse";
    public const string PhoneNotVerified = "PhoneNotVerified";
    public const string RateLimited = "TooManyRequests";
    public const string Unavailable = "ServiceUnavailable";
    public const string NetworkError = "NetworkError";
    public const string Timeout = "Timeout";
    public const string BadAnswer = "InvalidServerAnswer";
    public const string MethodNotAllowed = "MethodNotAllowed";
    public const string Internal = "InternalError";
    /// <summary>A resend of a change older than the server keeps its requests: it was not applied and never will be.</summary>
    public const string RequestTooOld = "RequestTooOld";

    /// <summary>
    /// Whether sending the same request again may succeed: network failures, time-outs, 5xx, 429 and
    /// the credit bound (the allowance grows back). Every other refusal is final.
    /// </summary>
    public static bool IsTransient(int status, string? code) =>
        status == 0 || status >= 500 || status == 429
        || code is NetworkError or Timeout or RateLimited or Unavailable or CreditLimitExceeded;
}
