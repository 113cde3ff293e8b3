using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

/// <summary>
/// The mine points' audio outputs: a few channels shared round-robin, so sweeping many points in
/// one frame still sounds each dig without cutting off the one before.
/// </summary>
public sealed class PointAudio
{
    private readonly IAudioChannel[] _channels;
    private int _next;

    public PointAudio(IAudioDevice device, int channels = 8)
    {
        _channels = new IAudioChannel[channels];
        for (var i = 0; i < channels; i++) _channels[i] = device.CreateChannel();
    }

    public IReadOnlyList<IAudioChannel> Channels => _channels;

    public void Play(string clip)
    {
        var ch = _channels[_next];
        _next = (_next + 1) % _channels.Length;
        ch.Play(clip);
    }

    public void StopAll()
    {
        foreach (var c in _channels) c.Stop();
    }
}
