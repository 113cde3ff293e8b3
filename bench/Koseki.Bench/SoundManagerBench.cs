using BenchmarkDotNet.Attributes;
using Koseki.Game.Audio;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;

namespace Koseki.Bench;

/// <summary>The sound manager's play requests and its per-frame mixer step.</summary>
[MemoryDiagnoser]
public class SoundManagerBench
{
    private HeadlessHost _host = null!;
    private SoundManager _sm = null!;
    private IAudioChannel[] _se = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Audio.Clips[SoundNames.SeFolder] = [.. SoundNames.AllEffects];
        _host.Audio.Clips[SoundNames.BgmFolder] = [.. SoundNames.AllMusic];
        _host.Scenes.Register("BenchSound", static s => SoundManager.PlaceIn(s));
        _host.LoadScene("BenchSound");
        _sm = SoundManager.Instance!;
        _se = _host.Audio.Channels.Skip(1).ToArray<IAudioChannel>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The same effect again in one frame: lookup and one walk.</summary>
    [Benchmark(Baseline = true)]
    public object? PlaySeSameFrame() => _sm.PlaySe(SoundNames.Click);

    /// <summary>All sixteen channels busy: lookup, both walks, dropped.</summary>
    [Benchmark]
    public object? PlaySeAllBusy()
    {
        foreach (var c in _se) if (!c.IsPlaying) c.Play(SoundNames.Ping);
        return _sm.PlaySe(SoundNames.Get);
    }

    [Benchmark]
    public object? PlayBgmAlreadyPlaying() => _sm.PlayBgm(SoundNames.MainBgm);
}
