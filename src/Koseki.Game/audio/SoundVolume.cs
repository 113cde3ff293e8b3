namespace Koseki.Game.Audio;

/// <summary>The mixer settings applied to every channel each frame.</summary>
public sealed class SoundVolume
{
    public float bgm = 1f;
    public float se = 1f;
    public bool mute;

    public void Reset()
    {
        bgm = 1f;
        se = 1f;
        mute = false;
    }
}
