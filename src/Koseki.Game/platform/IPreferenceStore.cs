namespace Koseki.Game.Platform;

/// <summary>
/// The persistent key-value preference store: reads come from memory, <see cref="Save"/>
/// writes the whole store to disk atomically.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void Save();
}
