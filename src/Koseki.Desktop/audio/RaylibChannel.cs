/*
 * Plays one clip at a time by one of two routes, chosen from Loop at the moment of Play: a music
 * stream when it is set, otherwise an alias of the device's shared sound. Play halts both routes
 * first, so a switch does not leave the old one sounding. A halted stream stays loaded for reuse,
 * while an alias is replaced on each one-shot play.
 */
using Koseki.Game.Platform;
using Raylib_cs;

namespace Koseki.Desktop.Audio;

internal sealed class RaylibChannel(RaylibAudioDevice device) : IAudioChannel
{
    private float _volume = 1;
    private bool _mute;
    private Sound? _alias;
    private Music? _music;
    private string? _musicClip;

    public string? Clip { get; private set; }
    public bool Loop { get; set; }

    public bool IsPlaying =>
        (_music is { } m && Raylib.IsMusicStreamPlaying(m)) || (_alias is { } a && Raylib.IsSoundPlaying(a));

    public bool Mute { get => _mute; set { _mute = value; Apply(); } }

    /// <summary>
    /// Math.Clamp passes NaN through, so it becomes 0 first; 1.5 ends as 1.
    /// </summary>
    public float Volume { get => _volume; set { _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); Apply(); } }

    public void Play(string clip)
    {
        Halt();
        Clip = clip;
        if (Loop) PlayStream(clip);
        else PlayAlias(clip);
    }

    /// <summary>Stops and takes the clip off, so playing the same clip again starts it anew.</summary>
    public void Stop()
    {
        Halt();
        Clip = null;
    }

    private void Halt()
    {
        if (_music is { } m) Raylib.StopMusicStream(m);
        if (_alias is { } a) Raylib.StopSound(a);
    }

    internal void Update()
    {
        if (_music is { } m && Raylib.IsMusicStreamPlaying(m)) Raylib.UpdateMusicStream(m);
    }

    private void PlayStream(string clip)
    {
        // The same clip reuses its loaded stream, which Halt has already stopped and rewound; a
        // different clip frees the old one first.
        if (_musicClip != clip) ReleaseMusic();
        if (_music is null && device.Resolve(clip) is { } path)
        {
            var m = Raylib.LoadMusicStream(path);
            if (Raylib.IsMusicValid(m)) { _music = m; _musicClip = clip; }
        }
        if (_music is not { } music) return;
        music.Looping = true;
        // Music is a struct, so the copy with Looping set has to be stored back.
        _music = music;
        Apply();
        Raylib.PlayMusicStream(music);
    }

    private void PlayAlias(string clip)
    {
        ReleaseAlias();
        if (device.SoundFor(clip) is not { } baseSound) return;
        var alias = Raylib.LoadSoundAlias(baseSound);
        _alias = alias;
        // A new alias does not have the channel's mute and volume yet, so they are set before it
        // sounds.
        Apply();
        Raylib.PlaySound(alias);
    }

    private void Apply()
    {
        float v = _mute ? 0 : _volume;
        if (_music is { } m) Raylib.SetMusicVolume(m, v);
        if (_alias is { } a) Raylib.SetSoundVolume(a, v);
    }

    private void ReleaseAlias()
    {
        if (_alias is { } a) { Raylib.StopSound(a); Raylib.UnloadSoundAlias(a); }
        _alias = null;
    }

    private void ReleaseMusic()
    {
        if (_music is { } m) { Raylib.StopMusicStream(m); Raylib.UnloadMusicStream(m); }
        _music = null;
        _musicClip = null;
    }

    internal void Release()
    {
        ReleaseAlias();
        ReleaseMusic();
    }
}
