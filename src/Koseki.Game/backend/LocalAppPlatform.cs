/*
 * Answers remote configuration, readiness, analytics and anonymous sign-in inside the process. The
 * platform object hands its HostContext to the configuration it creates, and both deliver answers
 * the same way: posted to the main thread if the host has one, otherwise run before the call
 * returns. Callers must therefore cope with a callback that fires inside their own call. Only the
 * user id goes to the preference store; configuration values and recorded events live in memory.
 */
using Koseki.Game.Platform;

namespace Koseki.Game.Backend;

/// <summary>Remote configuration that only knows its defaults; a fetch completes with nothing new.</summary>
public sealed class LocalRemoteConfig(HostContext host) : IRemoteConfig
{
    private readonly Dictionary<string, string> _defaults = [];
    private readonly Dictionary<string, string> _active = [];
    private readonly Dictionary<string, string> _fetched = [];

    public FetchInfo Info { get; private set; } = new(LastFetchStatus.Pending, FetchFailureReason.Unknown, default);

    public void SetDefaults(IEnumerable<KeyValuePair<string, string>> defaults)
    {
        foreach (var (k, v) in defaults) _defaults[k] = v;
    }

    public void Fetch(TimeSpan cacheExpiration, Action<FetchOutcome> done)
    {
        // Set before the callback is handed over, so done already sees Success in Info.
        Info = new FetchInfo(LastFetchStatus.Success, FetchFailureReason.Unknown, default);
        if (host.MainThread is { } main) main.Post(() => done(FetchOutcome.Completed));
        else done(FetchOutcome.Completed);
    }

    public void Activate()
    {
        foreach (var (k, v) in _fetched) _active[k] = v;
    }

    /// <summary>
    /// An activated value wins over a default; a key in neither gives "", which callers cannot tell
    /// from a value that is blank.
    /// </summary>
    public string GetValue(string key) =>
        _active.TryGetValue(key, out var v) ? v : _defaults.TryGetValue(key, out var d) ? d : "";
}

/// <summary>The app platform without a server: always ready, analytics to the log, a local user id.</summary>
public sealed class LocalAppPlatform : IAppPlatform
{
    private readonly HostContext _host;

    public LocalAppPlatform(HostContext host)
    {
        _host = host;
        RemoteConfig = new LocalRemoteConfig(host);
    }

    public IRemoteConfig RemoteConfig { get; }

    public List<(string Name, string Parameter, string Value)> Events { get; } = [];

    public void CheckDependencies(Action<bool, string> done) => Post(() => done(true, "Available"));

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        Events.Add((name, parameterName, parameterValue));
        // The parameter value is left out of the log line and kept only in Events.
        _host.Log.Debug($"analytics {name} {parameterName}");
    }

    public void SignInAnonymously(Action<string?, string?> done)
    {
        const string key = "LocalAppPlatform.Uid";
        var uid = _host.Store.GetString(key, "");
        // A missing id and a blank one are treated alike: 32 hex digits are generated and stored,
        // and later sign-ins return that same id.
        if (uid.Length == 0)
        {
            uid = Guid.NewGuid().ToString("N");
            _host.Store.SetString(key, uid);
        }
        Post(() => done(uid, null));
    }

    private void Post(Action a)
    {
        if (_host.MainThread is { } main) main.Post(a);
        else a();
    }
}
