/*
 * Holds one dictionary entry per key, tagged with the kind last set; setters replace the whole
 * entry, and typed getters check the tag before using its payload.
 */
namespace Koseki.Game.Platform;

/// <summary>A preference store that lives in memory only (tests, benchmarks). Counts its saves.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    // Values kept unboxed, like the file store: the trance countdown writes a float every frame.
    private enum Kind : byte { Int, Float, String }
    /// <summary>
    /// Only the field that Kind names carries data; the others stay 0 or null.
    /// </summary>
    private readonly record struct Value(Kind Kind, int Int, float Float, string? String);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>
    /// A kind mismatch yields the default, with no conversion: after SetFloat("a", 2f), GetInt("a",
    /// 7) returns 7 although HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.String! : defaultValue;
    public void SetInt(string key, int value) => _values[key] = new Value(Kind.Int, value, 0, null);
    public void SetFloat(string key, float value) => _values[key] = new Value(Kind.Float, 0, value, null);
    /// <summary>
    /// Null becomes "", so a String entry never holds null and GetString can use v.String!
    /// directly.
    /// </summary>
    public void SetString(string key, string value) => _values[key] = new Value(Kind.String, 0, 0, value ?? "");
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void Save() => SaveCount++;
}
