using Koseki.Game.Audio;

namespace Koseki.Game.GameScreen;

// Music and effects through the run's sound manager; the points' own sounds on their own outputs.
public sealed partial class Position
{
    public void PlaySe(string name) => SoundManager.Instance?.PlaySe(name);
    public void PlayBgm(string name) => SoundManager.Instance?.PlayBgm(name);
    public void StopBgm() => SoundManager.Instance?.StopBgm();

    /// <summary>A point's sound: on the field's own outputs, not through the manager.</summary>
    public void PlayPointSound(string clip) => _pointAudio?.Play(clip);

    private PointAudio? _pointAudio;
}
