using Koseki.Game.Platform;

namespace Koseki.Game.Tests.Audio;

/// <summary>
/// An audio device without a sound card: clip lists per folder, channels that keep playing until
/// stopped or until the test lets their clip end.
/// </summary>
public sealed class RecordingAudio : IAudioDevice
{
    private readonly Dictionary<string, string[]> _folders = new(StringComparer.Ordinal);
    public List<RecordingChannel> Channels { get; } = [];

    public RecordingAudio With(string folder, params string[] clips)
    {
        _folders[folder] = clips;
        return this;
    }

    public IReadOnlyList<string> ListClips(string folder) => _folders.TryGetValue(folder, out var c) ? c : [];

    public IAudioChannel CreateChannel()
    {
        var ch = new RecordingChannel();
        Channels.Add(ch);
        return ch;
    }

    /// <summary>Every Play call in order, as "channel:clip".</summary>
    public IEnumerable<string> Plays => Channels.SelectMany((c, i) => c.Played.Select(p => $"{i}:{p}"));
}

public sealed class RecordingChannel : IAudioChannel
{
    private float _volume = 1f;
    public string? Clip { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public List<string> Played { get; } = [];

    public void Play(string clip)
    {
        Clip = clip;
        IsPlaying = true;
        Played.Add(clip);
    }

    public void Stop() => IsPlaying = false;

    /// <summary>The clip ran out (one-shot channels only).</summary>
    public void End() { if (!Loop) IsPlaying = false; }
}
