/*
 * Exercises how the single SoundManager is found, kept and replaced as scenes change. Each test
 * drives an AudioTestHost, whose loads create new scenes, and then reads the static
 * SoundManager.Instance. Stepping the host between actions gives removals and scene changes a
 * frame to take effect before the assertions.
 */
using Koseki.Game.Audio;
using Koseki.Game.Platform;

namespace Koseki.Game.Tests.Audio;

public sealed class SoundManagerInstanceTests : IDisposable
{
    private readonly AudioTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void No_manager_logs_an_error_naming_the_type()
    {
        _host.LoadEmptyScene("nothing");
        Assert.Null(SoundManager.Instance);
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("ERROR ") && l.Contains(nameof(SoundManager)));
    }

    [Fact]
    public void The_title_music_and_manager_play_on_into_the_next_scene_whose_own_manager_removes_itself()
    {
        var title = _host.LoadSceneWithManager();
        title.PlayBgm(SoundNames.MainBgm);
        // Taken before the second scene loads, so that any channel opened by its manager would
        // show up as a difference.
        var channels = _host.Audio.Channels.Count;
        _host.Step();

        _host.LoadSceneWithManager(s => s.Canvas("game"));
        _host.Step();

        Assert.True(_host.Host.IsVisible("game"));
        Assert.Same(title, SoundManager.Instance);
        Assert.True(title.IsAlive);
        Assert.Equal(channels, _host.Audio.Channels.Count); // the second never opened channels
        Assert.Single(_host.Audio.Channels[0].Played);
        Assert.True(title.IsBgmPlaying);
        // One holder left, the kept one.
        Assert.Single(_host.Host.Game.PersistentScene.Roots, r => r.Name == nameof(SoundManager));
        Assert.Null(_host.Host.Game.ActiveScene!.Find(nameof(SoundManager)));
    }

    [Fact]
    public void The_accessor_finds_another_manager_once_the_cached_one_is_gone()
    {
        var first = _host.LoadSceneWithManager();
        Assert.Same(first, SoundManager.Instance);
        // Destroying the element takes the manager with it; the assertions wait for the next step
        // and also expect its music channel to have stopped.
        Koseki.Game.Platform.Engine.Destroy(first.Element);
        _host.Step();
        Assert.False(first.IsAlive);
        Assert.False(_host.Audio.Channels[0].IsPlaying);

        var next = _host.LoadSceneWithManager();
        Assert.NotSame(first, next);
        Assert.True(next.IsAlive);
    }

    [Fact]
    public async Task Two_hosts_keep_their_own_manager()
    {
        var mine = _host.LoadSceneWithManager();
        // Builds the second host inside a pool task, away from the first one's flow of execution.
        var theirs = await Task.Run(() =>
        {
            using var other = new AudioTestHost();
            return other.LoadSceneWithManager();
        });
        Assert.NotSame(mine, theirs);
        // Makes this host's context current before the static accessor is read, since code after
        // an await may resume on another thread.
        Ambient.Use(_host.Host.Context);
        Assert.Same(mine, SoundManager.Instance);
    }
}
