using System.Text.Json.Nodes;
using Koseki.Contracts;
using Koseki.Game.Platform;

namespace Koseki.Game.Backend.Http;

/// <summary>
/// The app platform client: readiness, sign-in (anonymous, phone credential, link), callable
/// functions, remote configuration, analytics and push events. Callback methods run their handler
/// on the main thread; the ...Async methods complete on a worker thread and fail with
/// <see cref="ServiceException"/>, for callers that continue on the main thread themselves.
/// </summary>
public sealed partial class AppPlatformClient : IDisposable
{
    private readonly ServiceChannel _channel;
    private readonly GameBackendClient _backend;
    private volatile string? _idToken;
    private PlatformUser? _user;

    public AppPlatformClient(ClientOptions options, IMainThreadDispatcher main, GameBackendClient backend, HttpMessageHandler? handler = null)
    {
        _channel = new ServiceChannel(options, main, handler);
        _backend = backend;
    }

    /// <summary>The signed-in user, or null. Read on the main thread.</summary>
    public PlatformUser? CurrentUser => _user;
    public bool IsSignedIn => _user is not null;

    /// <summary>Raised on the main thread whenever <see cref="CurrentUser"/> changes.</summary>
    public event Action<AppPlatformClient>? AuthStateChanged;

    public void CheckReadiness(Action<string>? onSuccess, Action<ServiceError>? onError) =>
        _channel.Send<ReadinessResponse>(HttpMethod.Get, Routes.Readiness, null, null, r => onSuccess?.Invoke(r.Status), onError);

    /// <summary>Signs in as the platform user of the game account the backend client is logged in to.</summary>
    public async Task<PlatformUser> SignInAnonymouslyAsync()
    {
        var ticket = _backend.SessionTicket
            ?? throw new ServiceException(new ServiceError(0, ErrorCodes.NotAuthenticated, "Log in to the game backend first."));
        var r = await _channel.SendAsync<SignInResponse>(HttpMethod.Post, Routes.SignInAnonymous, new { }, ticket).ConfigureAwait(false);
        _idToken = r.IdToken;
        _channel.MainThread.Post(() => SetUser(r.User));
        return r.User;
    }

    /// <summary>Calls a function with one payload object; completes with the function's "data".</summary>
    public async Task<JsonNode?> CallFunctionAsync(string region, string name, JsonObject payload)
    {
        var r = await _channel.SendAsync<FunctionResponse>(HttpMethod.Post, Routes.Function(region, name), payload, RequireToken()).ConfigureAwait(false);
        return r.Data;
    }

    public void CallFunction(string region, string name, JsonObject payload, Action<JsonNode?>? onSuccess, Action<ServiceError>? onError) =>
        _channel.Send<FunctionResponse>(HttpMethod.Post, Routes.Function(region, name), payload, _idToken, r => onSuccess?.Invoke(r.Data), onError);

    /// <summary>Sends one analytics event; failures only reach <paramref name="onError"/>.</summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters, Action? onSuccess = null, Action<ServiceError>? onError = null) =>
        _channel.Send<AcceptedResponse>(HttpMethod.Post, Routes.Analytics,
            new AnalyticsEventRequest(name, parameters is null ? null : new Dictionary<string, string>(parameters)),
            _idToken ?? _backend.SessionTicket, _ => onSuccess?.Invoke(), onError);

    public void SendPushEvent(string kind, IReadOnlyDictionary<string, string>? data, Action<ServiceError>? onError = null) =>
        _channel.Send<AcceptedResponse>(HttpMethod.Post, Routes.PushEvents,
            new PushEventRequest(kind, data is null ? null : new Dictionary<string, string>(data)), _idToken ?? _backend.SessionTicket, null, onError);

    private string RequireToken() => _idToken
        ?? throw new ServiceException(new ServiceError(0, ErrorCodes.NotAuthenticated, "No platform user is signed in."));

    private void SetUser(PlatformUser? user)
    {
        _user = user;
        AuthStateChanged?.Invoke(this);
    }

    public void Dispose() => _channel.Dispose();
}
