/*
 * Checks how SoundManager settles on one instance per host: the accessor gives null and logs an
 * error when no manager exists, a second manager removes itself in favour of the first, and a
 * destroyed one gives way to its successor. xUnit builds a new object of this class for each test,
 * so the AudioTestHost is never shared between tests and is disposed after each one.
 */
using Koseki.Game.Audio;

namespace Koseki.Game.Tests.Audio;

public sealed class SoundManagerInstanceTests : IDisposable
{
    private readonly AudioTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void No_manager_logs_an_error_naming_the_type()
    {
        Assert.Null(SoundManager.Instance);
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("E ") && l.Contains(nameof(SoundManager)));
    }

    [Fact]
    public void The_first_manager_wins_and_a_later_one_removes_itself()
    {
        var first = _host.NewManager();
        first.PlayBgm(SoundNames.MainBgm);
        // Counted once the music has started, so an equal count later shows that the second
        // manager added no channels.
        var channels = _host.Audio.Channels.Count;

        // The next scene brings its own manager; the music of the first goes on.
        var second = _host.NewManager();

        Assert.False(second.IsAlive);
        Assert.Same(first, SoundManager.Instance);
        Assert.Equal(channels, _host.Audio.Channels.Count);
        Assert.True(first.IsBgmPlaying);
        Assert.Single(_host.Audio.Channels[0].Played);
    }

    [Fact]
    public void The_accessor_finds_another_manager_once_the_cached_one_is_gone()
    {
        var first = _host.NewManager();
        Assert.Same(first, SoundManager.Instance);
        first.Destroy();
        var next = _host.NewManager();
        Assert.True(next.IsAlive);
        Assert.Same(next, SoundManager.Instance);
    }

    [Fact]
    public async Task Two_hosts_keep_their_own_manager()
    {
        var mine = _host.NewManager();
        var other = await Task.Run(() =>
        {
            // This host lives only inside the task, so the comparison is reduced to a bool before
            // h is disposed.
            using var h = new AudioTestHost();
            return h.NewManager().IsAlive && SoundManager.Instance is not null && !ReferenceEquals(SoundManager.Instance, mine);
        });
        Assert.True(other);
        Assert.Same(mine, SoundManager.Instance);
    }
}
