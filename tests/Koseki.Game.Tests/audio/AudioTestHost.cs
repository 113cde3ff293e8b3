using Koseki.Game.Audio;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;

namespace Koseki.Game.Tests.Audio;

/// <summary>A headless host whose audio device lists the game's clips, with scenes that place a sound manager.</summary>
public sealed class AudioTestHost : IDisposable
{
    public HeadlessHost Host { get; } = new();
    // Each load is a new scene, as a scene change in the game is.
    private int _scenes;

    public AudioTestHost(string[]? effects = null)
    {
        Host.Audio.Clips[SoundNames.SeFolder] = [.. effects ?? ["se13", "ping", "get", "detect"]];
        Host.Audio.Clips[SoundNames.BgmFolder] = ["bgm2", "bgm3"];
    }

    public RecordingAudioDevice Audio => Host.Audio;
    public MemoryLog Log => Host.Log;

    /// <summary>Loads a fresh scene that places a manager (as the title and game scenes do) and returns the live one.</summary>
    public SoundManager LoadSceneWithManager(Action<Scene>? more = null)
    {
        var name = "Audio-" + ++_scenes;
        Host.Scenes.Register(name, s =>
        {
            SoundManager.PlaceIn(s);
            more?.Invoke(s);
        });
        Host.LoadScene(name);
        return SoundManager.Instance!;
    }

    public void LoadEmptyScene(string marker)
    {
        var name = "Audio-" + ++_scenes;
        Host.Scenes.Register(name, s => s.Canvas(marker));
        Host.LoadScene(name);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}
