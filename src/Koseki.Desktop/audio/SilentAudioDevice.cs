using Koseki.Game.Platform;

namespace Koseki.Desktop.Audio;

/// <summary>For machines without a sound card: channels keep their state and play nothing.</summary>
public sealed class SilentAudioDevice(ClipLibrary clips) : IAudioDevice
{
    public IReadOnlyList<string> ListClips(string folder) => clips.List(folder);
    public IAudioChannel CreateChannel() => new SilentChannel();

    private sealed class SilentChannel : IAudioChannel
    {
        private float _volume = 1;
        private bool _playing;
        public string? Clip { get; private set; }
        // A silent loop counts as playing until stopped; a one-shot is over at once.
        public bool IsPlaying => _playing && Loop;
        public bool Loop { get; set; }
        public bool Mute { get; set; }
        public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
        public void Play(string clip) { Clip = clip; _playing = true; }
        public void Stop() { _playing = false; Clip = null; }
    }
}
