using Koseki.Contracts;

namespace Koseki.Game.Backend.Http;

public enum FetchStatus { NoFetchYet, Pending, Success, Failure }

public sealed partial class AppPlatformClient
{
    // Touched on the main thread only (the fetch stores its values in a posted callback).
    private readonly Dictionary<string, string> _defaults = new();
    private Dictionary<string, string> _fetched = new();
    private Dictionary<string, string> _active = new();

    public FetchStatus LastFetchStatus { get; private set; } = FetchStatus.NoFetchYet;
    public ServiceError? LastFetchError { get; private set; }

    /// <summary>Adds defaults; a key registered again takes the later value.</summary>
    public void SetRemoteDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        foreach (var (k, v) in defaults) _defaults[k] = v;
    }

    /// <summary>Fetches the server's values; they take effect with <see cref="ActivateRemoteConfig"/>.</summary>
    public void FetchRemoteConfig(Action? onSuccess, Action<ServiceError>? onError)
    {
        LastFetchStatus = FetchStatus.Pending;
        _channel.Send<RemoteConfigResponse>(HttpMethod.Get, Routes.RemoteConfig, null, null,
            r => { _fetched = r.Values; LastFetchStatus = FetchStatus.Success; LastFetchError = null; onSuccess?.Invoke(); },
            e => { LastFetchStatus = FetchStatus.Failure; LastFetchError = e; onError?.Invoke(e); });
    }

    /// <summary>Makes the last fetched values current; false when there was nothing new.</summary>
    public bool ActivateRemoteConfig()
    {
        if (_fetched.Count == 0 || _fetched.Count == _active.Count && _fetched.All(p => _active.TryGetValue(p.Key, out var v) && v == p.Value))
            return false;
        _active = new Dictionary<string, string>(_fetched);
        return true;
    }

    /// <summary>The active value, else the registered default, else "".</summary>
    public string GetRemoteValue(string key) =>
        _active.TryGetValue(key, out var v) ? v : _defaults.TryGetValue(key, out var d) ? d : "";
}
