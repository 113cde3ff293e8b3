using Koseki.Game.Platform;

namespace Koseki.Game.Audio;

public sealed partial class SoundManager
{
    /// <summary>Index of an effect clip; -1 (and an error log) for a name that is not loaded.</summary>
    public int GetSeIndex(string name)
    {
        if (seIndexes.TryGetValue(name, out var i)) return i;
        Context.Log.Error($"{nameof(SoundManager)}: no SE clip named \"{name}\"");
        return -1;
    }

    /// <summary>Index of a music clip; -1 (and an error log) for a name that is not loaded.</summary>
    public int GetBgmIndex(string name)
    {
        if (bgmIndexes.TryGetValue(name, out var i)) return i;
        Context.Log.Error($"{nameof(SoundManager)}: no BGM clip named \"{name}\"");
        return -1;
    }

    public bool IsBgmPlaying => bgmSource is { IsPlaying: true };

    public Handle? PlayBgm(string name) => PlayBgm(GetBgmIndex(name));

    public Handle? PlayBgm(int index)
    {
        if (bgmSource is null || (uint)index >= (uint)bgmClips.Count) return null;
        var clip = bgmClips[index];
        if (_bgmClip == clip) return bgmHandle;

        bgmSource.Stop();
        _bgmClip = clip;
        bgmSource.Play(clip);
        bgmHandle.ResetParams();
        bgmHandle.frame = frameCounter;
        return bgmHandle;
    }

    /// <summary>Stops the music and takes its clip off, so the same clip starts again next time.</summary>
    public void StopBgm()
    {
        bgmSource?.Stop();
        _bgmClip = null;
    }

    public Handle? PlaySe(string name)
    {
        // The switch is checked first so a switched-off effect logs the same way by name or index.
        if (!IsSeOn())
        {
            Context.Log.Debug("isFalse?");
            return null;
        }
        return PlaySe(GetSeIndex(name));
    }

    public Handle? PlaySe(int index)
    {
        if (!IsSeOn())
        {
            Context.Log.Debug("isFalse?");
            return null;
        }
        if (bgmSource is null || (uint)index >= (uint)seClips.Count) return null;
        var clip = seClips[index];

        // The same effect starts at most once a frame.
        for (var i = 0; i < cNumChannel; i++)
        {
            var h = _seHandleList[i];
            if (_seClip[i] == clip && h.frame == frameCounter) return h;
        }

        for (var i = 0; i < cNumChannel; i++)
        {
            var ch = seSources[i];
            if (ch.IsPlaying) continue;
            var h = _seHandleList[i];
            h.ResetParams();
            _seClip[i] = clip;
            ch.Play(clip);
            h.frame = frameCounter;
            return h;
        }
        return null; // all channels busy: dropped
    }

    public void StopSe()
    {
        for (var i = 0; i < cNumChannel; i++)
        {
            seSources[i]?.Stop();
            _seClip[i] = null;
        }
    }
}
