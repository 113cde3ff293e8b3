using Koseki.Game.Audio;
using Koseki.Game.Platform;
using Koseki.Game.Tests.State;

namespace Koseki.Game.Tests.Audio;

/// <summary>A real store in a temp folder with a recording audio device, current for the test's flow.</summary>
public sealed class AudioTestHost : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly StateTestHost _state = new();

    public RecordingAudio Audio { get; } = new RecordingAudio()
        .With(SoundNames.SeFolder, "se13", "ping", "get", "detect")
        .With(SoundNames.BgmFolder, "bgm2", "bgm3");

    public HostContext Context { get; }
    public ListLog Log => _state.Log;

    public AudioTestHost()
    {
        var s = _state.Context;
        Context = new HostContext
        {
            Clock = s.Clock, Text = s.Text, Audio = Audio, Device = s.Device,
            Log = s.Log, Store = s.Store, DataDirectory = s.DataDirectory,
        };
        Ambient.Use(Context);
    }

    /// <summary>A manager that has woken, as a scene would place it.</summary>
    public SoundManager NewManager()
    {
        var m = new SoundManager();
        m.Awake();
        return m;
    }

    public void Dispose() => _state.Dispose();
}
