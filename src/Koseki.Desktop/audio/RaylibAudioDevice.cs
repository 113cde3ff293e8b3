/*
 * Turns clip names into file paths and decoded sounds for the channels it creates, which call back
 * into it when they play. A sound is loaded the first time its name is asked for and kept until
 * Dispose, so channels playing the same clip share it. Looping streams belong to their channels
 * and are fed only through the per-frame update.
 */
using Koseki.Game.Platform;
using Raylib_cs;

namespace Koseki.Desktop.Audio;

/// <summary>
/// Raylib audio. One-shot clips play as sound aliases (many channels share one decoded buffer);
/// looping channels stream, which loops without a gap. <see cref="Update"/> feeds the streams.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly ClipLibrary _clips;
    private readonly ILog _log;
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly List<RaylibChannel> _channels = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public RaylibAudioDevice(ClipLibrary clips, ILog log)
    {
        _clips = clips;
        _log = log;
    }

    public IReadOnlyList<string> ListClips(string folder) => _clips.List(folder);

    public IAudioChannel CreateChannel()
    {
        var ch = new RaylibChannel(this);
        _channels.Add(ch);
        return ch;
    }

    /// <summary>Once per frame on the main thread.</summary>
    public void Update()
    {
        foreach (var ch in _channels) ch.Update();
    }

    internal string? Resolve(string clip)
    {
        var path = _clips.Find(clip);
        // Add returns false for a name already in the set, so a missing clip warns once however
        // often it is played.
        if (path is null && _reported.Add(clip)) _log.Warn($"audio: no clip named '{clip}'");
        return path;
    }

    internal Sound? SoundFor(string clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        Sound? loaded = null;
        if (Resolve(clip) is { } path)
        {
            var snd = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(snd)) loaded = snd;
            else _log.Warn($"audio: clip '{clip}' could not be decoded");
        }
        // A failure is stored as null too, so later calls return at once without loading or
        // warning again.
        _sounds[clip] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        // Aliases use the sample data of the sounds below, so channels release theirs before those
        // are unloaded.
        foreach (var ch in _channels) ch.Release();
        _channels.Clear();
        foreach (var s in _sounds.Values)
            if (s is { } snd) Raylib.UnloadSound(snd);
        _sounds.Clear();
    }
}
