/*
 * Covers playback through SoundManager: channel use, repeated requests, fades, mixer settings and
 * rejected requests. The constructor loads a scene with a live manager, and the tests call it and
 * then inspect the recording channels, where index 0 carries music and the rest carry effects.
 * Time passes only through Step, so calls without a step between them fall in the same frame, a
 * fact several tests depend on.
 */
using Koseki.Game.Audio;
using Koseki.Game.Platform.Headless;
using Koseki.Game.State;

namespace Koseki.Game.Tests.Audio;

public sealed class SoundManagerTests : IDisposable
{
    private readonly AudioTestHost _host = new();
    private readonly SoundManager _sm;

    public SoundManagerTests() => _sm = _host.LoadSceneWithManager();

    public void Dispose() => _host.Dispose();

    private void Step(int frames = 1) => _host.Step(frames);

    private IEnumerable<RecordingAudioChannel> SeChannels => _host.Audio.Channels.Skip(1);

    /// <summary>
    /// Gives entries such as "2:ping", channel index then clip. They are grouped by channel, so the
    /// sequence is not the order of the calls when a channel is reused.
    /// </summary>
    private IEnumerable<string> Plays => _host.Audio.Channels.SelectMany((c, i) => c.Played.Select(p => $"{i}:{p}"));

    [Fact]
    public void Wakes_with_one_looping_music_channel_and_sixteen_effect_channels()
    {
        Assert.Equal(1 + SoundManager.cNumChannel, _host.Audio.Channels.Count);
        Assert.True(_host.Audio.Channels[0].Loop);
        Assert.All(SeChannels, c => Assert.False(c.Loop));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void The_same_effect_starts_once_per_frame(int framesBetween, int expectedChannels)
    {
        var first = _sm.PlaySe("se13");
        Step(framesBetween);
        var second = _sm.PlaySe("se13");

        Assert.NotNull(first);
        Assert.NotNull(second);
        // With no frame between the calls the second returns the first one's handle; after one
        // frame it gets its own handle and a second channel.
        Assert.Equal(expectedChannels == 1, ReferenceEquals(first, second));
        Assert.Equal(expectedChannels, SeChannels.Count(c => c.IsPlaying));
    }

    [Fact]
    public void Two_different_effects_in_one_frame_take_two_channels()
    {
        _sm.PlaySe("se13");
        _sm.PlaySe("ping");
        Assert.Equal(["1:se13", "2:ping"], Plays);
    }

    [Fact]
    public void Seventeenth_effect_is_dropped_while_sixteen_play_and_plays_once_one_ends()
    {
        for (var i = 0; i < 16; i++)
        {
            Assert.NotNull(_sm.PlaySe("se13"));
            // A frame has to pass between requests, otherwise the repeated clip would share one
            // channel and the sixteen would never fill up.
            Step();
        }
        Assert.Null(_sm.PlaySe("se13"));
        Assert.Equal(16, Plays.Count());

        _host.Audio.Channels[5].Stop(); // its clip ran out
        // Channel 5 is the one free channel at this point, so the request must land there and
        // become its second play.
        Assert.NotNull(_sm.PlaySe("se13"));
        Assert.Equal("5:se13", Plays.Last(p => p.StartsWith("5:")));
        Assert.Equal(2, _host.Audio.Channels[5].Played.Count);
    }

    [Fact]
    public void Music_does_not_restart_for_the_same_clip_until_stopped()
    {
        var bgm = _host.Audio.Channels[0];
        var h = _sm.PlayBgm("bgm3");
        Step(10);
        // Asking again for the running clip hands back the existing handle, even ten frames later.
        Assert.Same(h, _sm.PlayBgm("bgm3"));
        Assert.Single(bgm.Played);
        Assert.True(_sm.IsBgmPlaying);

        _sm.StopBgm();
        Assert.False(_sm.IsBgmPlaying);
        _sm.PlayBgm("bgm3");
        Assert.Equal(["bgm3", "bgm3"], bgm.Played);
        // The handle records the frame of the restart, not that of the first start.
        Assert.Equal(_sm.FrameCounter, _sm.BgmHandle.frame);
    }

    [Fact]
    public void Another_clip_replaces_the_music()
    {
        _sm.PlayBgm("bgm3");
        _sm.PlayBgm("bgm2");
        Assert.Equal(["bgm3", "bgm2"], _host.Audio.Channels[0].Played);
        Assert.Equal("bgm2", _host.Audio.Channels[0].Clip);
    }

    [Fact]
    public void Fade_in_reaches_exactly_one_after_about_a_second_and_holds()
    {
        var h = _sm.PlayBgm("bgm3")!;
        h.volume = 0f;
        Step(); // a frame has a duration before the fade starts
        h.FadeIn();
        // Counting begins at 1, so the accepted range of 59 to 62 means 58 to 61 calls of Step.
        // The limit of 200 makes a stuck fade fail instead of looping forever.
        var steps = 1;
        while (h.volume < 1f && steps < 200) { Step(); steps++; }

        Assert.InRange(steps, 59, 62);
        // Three more frames would reveal a volume that overshoots or keeps climbing after the fade
        // has ended.
        Step(3);
        Assert.Equal(1f, h.volume);
        Assert.Equal(1f, _host.Audio.Channels[0].Volume);
    }

    [Fact]
    public void Fade_out_ends_at_exactly_zero_and_the_channel_follows()
    {
        var h = _sm.PlaySe("se13")!;
        Step();
        h.FadeOut();
        // Seventy frames outlast the fade of about sixty, so the volume must have settled at zero
        // and not merely come close.
        Step(70);
        Assert.Equal(0f, h.volume);
        Assert.Equal(0f, SeChannels.First().Volume);
        Assert.True(SeChannels.First().IsPlaying); // fading never stops a channel
    }

    [Fact]
    public void Mixer_volume_and_mute_apply_on_the_next_frame()
    {
        _sm.PlayBgm("bgm3");
        // Writing to Volume changes the settings alone; the channels are compared after a Step,
        // when the values have been carried over.
        _sm.Volume.bgm = 0.25f;
        _sm.Volume.mute = true;
        Step();
        Assert.Equal(0.25f, _host.Audio.Channels[0].Volume);
        Assert.All(_host.Audio.Channels, c => Assert.True(c.Mute));

        _sm.Volume.Reset();
        Step();
        Assert.All(_host.Audio.Channels, c => Assert.False(c.Mute));
        Assert.Equal(1f, _host.Audio.Channels[0].Volume);
    }

    [Fact]
    public void Effects_switched_off_log_isFalse_and_play_nothing()
    {
        GlobalValue.isSE = false;
        Assert.Null(_sm.PlaySe("se13"));
        Assert.Null(_sm.PlaySe(0));
        Assert.Empty(Plays);
        // One line for the call by name and one for the call by index.
        Assert.Equal(2, _host.Log.Lines.Count(l => l == "isFalse?"));

        GlobalValue.isSE = true;
        Assert.NotNull(_sm.PlaySe("se13"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void An_effect_index_outside_the_list_plays_nothing(int index)
    {
        Assert.Null(_sm.PlaySe(index));
        // The host lists four effects, so -1 and 4 lie just outside 0 to 3. Adding 100 gives 99
        // and 104, far beyond the two music clips.
        Assert.Null(_sm.PlayBgm(index + 100));
        Assert.Empty(Plays);
    }

    [Fact]
    public void An_unknown_name_is_reported_and_plays_nothing()
    {
        Assert.Null(_sm.PlaySe("nope"));
        Assert.Null(_sm.PlayBgm("nope"));
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("ERROR ") && l.Contains("\"nope\""));
    }

    [Fact]
    public void StopSe_silences_every_effect_channel_and_frees_it()
    {
        _sm.PlaySe("se13");
        _sm.PlaySe("get");
        _sm.StopSe();
        Assert.All(SeChannels, c => Assert.False(c.IsPlaying));
        Assert.NotNull(_sm.PlaySe("se13")); // same frame, but the stopped channel no longer holds it
    }

    [Fact]
    public void A_name_listed_twice_maps_to_its_last_position()
    {
        using var host = new AudioTestHost(["se13", "ping", "se13"]);
        var sm = host.LoadSceneWithManager();
        // Positions 0 and 2 both hold the name, and the later one wins.
        Assert.Equal(2, sm.GetSeIndex("se13"));
    }

    [Fact]
    public void A_play_request_that_starts_nothing_new_allocates_nothing()
    {
        // These calls run the code once and leave both clips playing, so start-up allocations fall
        // before the measurement. No Step may come between here and the loop, or the effect would
        // count as new.
        _sm.PlaySe("se13");
        _sm.PlayBgm("bgm3");
        _sm.PlaySe("nope");
        // The counter belongs to the current thread, so allocations by tests on other threads do
        // not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            _sm.PlaySe("se13");  // already started this frame
            _sm.PlayBgm("bgm3"); // already playing
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
