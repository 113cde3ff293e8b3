namespace Koseki.Game.Backend;

public enum FetchOutcome { Completed, Cancelled, Faulted }
public enum LastFetchStatus { Success, Failure, Pending }
public enum FetchFailureReason { Unknown, Error, Throttled }

/// <summary>What the remote configuration knows about its latest fetch.</summary>
public sealed record FetchInfo(LastFetchStatus Status, FetchFailureReason Reason, DateTime ThrottledEndTime);

/// <summary>Remote configuration: string defaults, a fetch, and activation of fetched values.</summary>
public interface IRemoteConfig
{
    /// <summary>Adds to (or replaces same-named) defaults registered earlier.</summary>
    void SetDefaults(IEnumerable<KeyValuePair<string, string>> defaults);
    /// <summary>Starts a fetch; <paramref name="done"/> runs on the main thread.</summary>
    void Fetch(TimeSpan cacheExpiration, Action<FetchOutcome> done);
    FetchInfo Info { get; }
    void Activate();
    string GetValue(string key);
}

/// <summary>The app platform beside the game backend: readiness, analytics, anonymous sign-in.</summary>
public interface IAppPlatform
{
    IRemoteConfig RemoteConfig { get; }
    /// <summary>Readiness check; <paramref name="done"/> gets true when available (on the main thread).</summary>
    void CheckDependencies(Action<bool, string> done);
    void LogEvent(string name, string parameterName, string parameterValue);
    /// <summary>Anonymous sign-in; the answer is the user id or the failure text (main thread).</summary>
    void SignInAnonymously(Action<string?, string?> done);
}
