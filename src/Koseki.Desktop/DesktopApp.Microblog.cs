using System.Security.Cryptography;
using System.Text.Json;
using Koseki.Game.Platform.Settings;

namespace Koseki.Desktop;

// The microblog service: the configured one, or the embedded server's peer with an application
// pair made once for this data folder (kept in a file only the user can read).
public sealed partial class DesktopApp
{
    public const string MicroblogAppFile = "microblog-app.json";
    private (string Key, string Secret)? _embeddedMicroblogApp;

    private sealed record AppPair(string consumer_key, string consumer_secret);

    /// <summary>The key and secret the embedded peer and the game share: the settings' when set, else this data folder's own.</summary>
    private readonly object _microblogAppGate = new();

    private (string Key, string Secret) EmbeddedMicroblogApp()
    {
        lock (_microblogAppGate) return EmbeddedMicroblogAppLocked();
    }

    private (string Key, string Secret) EmbeddedMicroblogAppLocked()
    {
        if (_embeddedMicroblogApp is { } known) return known;
        var s = Settings ?? new GameSettings();
        if (s.MicroblogConsumerKey.Length > 0 && s.MicroblogConsumerSecret.Length > 0)
            return (_embeddedMicroblogApp = (s.MicroblogConsumerKey, s.MicroblogConsumerSecret)).Value;
        var path = Path.Combine(_dataDir, MicroblogAppFile);
        try
        {
            if (File.Exists(path) && JsonSerializer.Deserialize<AppPair>(File.ReadAllText(path)) is { consumer_key.Length: > 0, consumer_secret.Length: > 0 } p)
                return (_embeddedMicroblogApp = (p.consumer_key, p.consumer_secret)).Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.Warn($"microblog: {MicroblogAppFile} unreadable ({e.GetType().Name}); making a new application pair");
        }
        var pair = (Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant(),
            Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant());
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var fs = new FileStream(path, options);
            JsonSerializer.Serialize(fs, new AppPair(pair.Item1, pair.Item2));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"microblog: could not keep the application pair ({e.GetType().Name}); sign-ins last for this run");
        }
        return (_embeddedMicroblogApp = pair).Value;
    }

    private Dictionary<string, string?> EmbeddedServerSettings()
    {
        var (key, secret) = EmbeddedMicroblogApp();
        return new() { ["Koseki:Microblog:ConsumerKey"] = key, ["Koseki:Microblog:ConsumerSecret"] = secret };
    }

    /// <summary>The settings the game screen uses: with the embedded server, the pair its peer knows.</summary>
    private GameSettings GameScreenSettings()
    {
        var s = Settings ?? new GameSettings();
        if (s.MicroblogApiBaseUrl.Length > 0 || s.BackendUrl.Length > 0) return s;
        var (key, secret) = EmbeddedMicroblogApp();
        return s with { MicroblogConsumerKey = key, MicroblogConsumerSecret = secret };
    }
}
