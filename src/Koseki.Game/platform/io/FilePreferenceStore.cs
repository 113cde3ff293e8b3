// platform/io is the one place of the game core that touches the file system.
// Everything else reaches files only through what the host hands it.
namespace Koseki.Game.Platform.IO;

/// <summary>
/// The preference store backed by one JSON file. Reads and writes go to memory; <see cref="Save"/>
/// replaces the file atomically and keeps the previous good copy as "&lt;name&gt;.bak".
/// Main-thread only, like every other use of the saved state.
/// </summary>
public sealed partial class FilePreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PrefValue> _values;
    private readonly HashSet<string> _wrongKindLogged = new(StringComparer.Ordinal);
    private readonly ILog _log;

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";

    /// <summary>Test seam: called at each step of a save ("temp-written", "backup-copied") to simulate a crash there.</summary>
    internal Action<string>? SaveStep { get; set; }

    private FilePreferenceStore(string path, ILog log, Dictionary<string, PrefValue> values)
    {
        FilePath = path;
        _log = log;
        _values = values;
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>. Never throws for a missing or damaged file:
    /// a damaged one is moved aside and the last good copy (or an empty store) is used instead.
    /// </summary>
    public static FilePreferenceStore Open(string path, ILog log)
    {
        path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FilePreferenceStore(path, log, Recover(path, log));
    }

    public int Count => _values.Count;

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, PrefKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, PrefKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Read(key, PrefKind.String, out var v) ? v.String! : defaultValue;

    public void SetInt(string key, int value) => _values[key] = PrefValue.Of(value);
    public void SetFloat(string key, float value) => _values[key] = PrefValue.Of(value);
    public void SetString(string key, string value) => _values[key] = PrefValue.Of(value ?? "");

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        _values.Remove(key);
        _wrongKindLogged.Remove(key);
    }

    private bool Read(string key, PrefKind kind, out PrefValue value)
    {
        if (!_values.TryGetValue(key, out value)) return false;
        if (value.Kind == kind) return true;
        if (_wrongKindLogged.Add(key))
            _log.Warn($"preferences: key \"{key}\" holds a {value.Kind.ToString().ToLowerInvariant()}, read as {kind.ToString().ToLowerInvariant()}; using the default");
        return false;
    }
}

internal enum PrefKind : byte { Int, Float, String }

internal readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0, v);
}
