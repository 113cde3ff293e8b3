/*
 * Carries the game's platform calls to the AppPlatformClient of one BackendConnection and turns
 * its answers into the game's own types. Readiness and remote configuration go straight to the
 * client, while analytics and sign-in first wait for the login. HttpRemoteConfig works on the same
 * client, which holds the fetch status and the values it reads.
 */
using Koseki.Game.Backend.Http;
using Koseki.Game.Platform;

namespace Koseki.Game.Backend;

/// <summary>The game's app-platform interface over the real HTTP client.</summary>
public sealed class HttpAppPlatform : IAppPlatform
{
    private readonly BackendConnection _connection;
    private readonly HostContext _host;

    public HttpAppPlatform(HostContext host, BackendConnection connection)
    {
        _host = host;
        _connection = connection;
        RemoteConfig = new HttpRemoteConfig(connection.Platform);
    }

    public AppPlatformClient Client => _connection.Platform;
    public IRemoteConfig RemoteConfig { get; }

    /// <summary>
    /// Only the exact status "Available" counts as ready; another status gives false with that
    /// status as text, and a failed request gives false with its error report.
    /// </summary>
    public void CheckDependencies(Action<bool, string> done) =>
        Client.CheckReadiness(status => done(status == "Available", status), e => done(false, e.GenerateErrorReport()));

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        var log = _host.Log;
        // No whileDown action is passed, so the event is sent even when the login failed or the
        // wait ran out.
        _connection.AfterLogin(() => Client.LogEvent(name, new Dictionary<string, string> { [parameterName] = parameterValue },
            onError: e => log.Warn($"analytics {name} not sent: {e.GenerateErrorReport()}")));
    }

    /// <summary>The platform user is bound to the game account, so this waits for the login first (bounded).</summary>
    public void SignInAnonymously(Action<string?, string?> done)
    {
        // Taken before the task starts; if the host has no main-thread queue at this point, done
        // is not called.
        var main = _host.MainThread;
        _ = Task.Run(async () =>
        {
            string? uid = null, failure = null;
            try
            {
                var login = _connection.LoginSettled;
                // A failed login also ends this wait, and after LoginWait, 15 seconds by default,
                // the sign-in is tried anyway.
                await Task.WhenAny(login, Task.Delay(_connection.LoginWait, _connection.Time)).ConfigureAwait(false);
                uid = (await Client.SignInAnonymouslyAsync().ConfigureAwait(false)).Uid;
            }
            catch (ServiceException e) { failure = e.Error.GenerateErrorReport(); }
            catch (Exception e) { failure = e.Message; }
            if (main is not null) main.Post(() => done(uid, failure));
        });
    }
}

/// <summary>Remote configuration through the platform client (fetch, status, activation).</summary>
public sealed class HttpRemoteConfig(AppPlatformClient client) : IRemoteConfig
{
    public void SetDefaults(IEnumerable<KeyValuePair<string, string>> defaults) =>
        client.SetRemoteDefaults(defaults.ToDictionary(p => p.Key, p => p.Value));

    /// <summary>
    /// The error is dropped here; the reason for a failure is read from Info afterwards.
    /// </summary>
    public void Fetch(TimeSpan cacheExpiration, Action<FetchOutcome> done) =>
        client.FetchRemoteConfig(() => done(FetchOutcome.Completed), _ => done(FetchOutcome.Faulted));

    /// <summary>
    /// Only rate limiting maps to Throttled, other failures to Error. ThrottledEndTime is the
    /// default DateTime in each case, so it tells no end time.
    /// </summary>
    public FetchInfo Info => client.LastFetchStatus switch
    {
        FetchStatus.Success => new FetchInfo(LastFetchStatus.Success, FetchFailureReason.Unknown, default),
        FetchStatus.Failure => new FetchInfo(LastFetchStatus.Failure,
            client.LastFetchError?.Error == Contracts.ErrorCodes.RateLimited ? FetchFailureReason.Throttled : FetchFailureReason.Error, default),
        _ => new FetchInfo(LastFetchStatus.Pending, FetchFailureReason.Unknown, default),
    };

    public void Activate() => client.ActivateRemoteConfig();

    public string GetValue(string key) => client.GetRemoteValue(key);
}
