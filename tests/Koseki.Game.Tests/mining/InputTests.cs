/*
 * Follows pointer input from press to dig: sweeps, several fingers, taps quicker than frames, and
 * the look, text and sound a press sets off. Most tests move pointers through the host and step a
 * frame at a time. Those about several samples in one frame, or a release that also moves, hand
 * the samples straight to Game.Frame. The result is mostly read as the number of digs since the
 * fixture was built.
 */
using System.Numerics;
using Koseki.Game.Audio;
using Koseki.Game.Platform;
using Koseki.Game.State;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Mining;

public class InputTests
{
    private static GameFixture Fixture() => new(s => { s.SetInt("ScoreKey", 1000); s.SetInt("shopFlg", 1); s.SetInt("ADMOB_VALVE", 0); });
    private static int Digs(GameFixture f) => f.Store.GetInt("ScoreKey") - 1000;

    [Fact]
    public void A_press_swept_over_three_more_points_digs_four_and_back_over_the_first_digs_nothing()
    {
        using var f = Fixture();
        // Points 0..3 are the first four of the top row.
        f.Host.PointerDown(1, f.At(0)); f.Host.Step();
        for (var n = 1; n <= 3; n++) { f.Host.PointerMove(1, f.At(n)); f.Host.Step(); }
        Assert.Equal(4, Digs(f));
        // The finger is still down on the way back, but the points it crosses are cooling down, so
        // the count stays at 4.
        for (var n = 2; n >= 0; n--) { f.Host.PointerMove(1, f.At(n)); f.Host.Step(); }
        f.Host.PointerUp(1); f.Host.Step();
        Assert.Equal(4, Digs(f));
        Assert.All(new[] { 0, 1, 2, 3 }, n => Assert.False(f.Point(n).PointState.IsReady));
    }

    [Fact]
    public void Four_fingers_pressed_at_once_dig_four_points_in_the_same_frame()
    {
        using var f = Fixture();
        // No step between the presses, so all four reach the game in one frame.
        for (var id = 1; id <= 4; id++) f.Host.PointerDown(id, f.At(10 + id));
        f.Host.Step();
        Assert.Equal(4, Digs(f));
        for (var id = 1; id <= 4; id++) f.Host.PointerUp(id);
        f.Host.Step();
    }

    [Fact]
    public void Two_fingers_sweeping_two_rows_at_once_dig_both_rows()
    {
        using var f = Fixture();
        f.Host.PointerDown(1, f.At(0));
        f.Host.PointerDown(2, f.At(27));
        f.Host.Step();
        // Both pointers move before each step, so each must keep its own sweep; five points in
        // each of two rows make 10.
        for (var i = 1; i <= 4; i++)
        {
            f.Host.PointerMove(1, f.At(i));
            f.Host.PointerMove(2, f.At(27 + i));
            f.Host.Step();
        }
        f.Host.PointerUp(1); f.Host.PointerUp(2); f.Host.Step();
        Assert.Equal(10, Digs(f));
    }

    [Fact]
    public void Taps_arriving_faster_than_frames_each_dig_their_point()
    {
        using var f = Fixture();
        var samples = new List<PointerSample>();
        foreach (var n in new[] { 20, 21, 22, 20 })
        {
            // All four taps share pointer 0, so the order of the samples is what tells one tap
            // from the next.
            samples.Add(new PointerSample(0, f.At(n), true));
            samples.Add(new PointerSample(0, f.At(n), false));
        }
        // Game.Frame is called directly here, not through the host's step, so the test makes this
        // host's context current itself.
        Ambient.Use(f.Host.Context);
        f.Host.Game.Frame(1f / 60, samples.ToArray());
        Assert.Equal(3, Digs(f));   // the second tap on 20 finds it cooling down
    }

    [Fact]
    public void The_press_changes_the_look_floats_the_text_and_starts_the_sound_in_its_own_frame()
    {
        using var f = Fixture();
        // Looping channels are left out, so music can't change the count of effects played.
        var se = f.Host.Audio.Channels.Where(c => !c.Loop).ToList();
        var playedBefore = se.Sum(c => c.Played.Count);
        f.Host.PointerDown(0, f.At(6));
        f.Host.Step();                                   // the one frame of the press
        Assert.Equal(0, f.Point(6).Alpha);
        Assert.Equal(0, f.Point(6).LastEffect);
        Assert.Contains("+1", f.Host.RenderedTexts());
        Assert.Equal(playedBefore + 1, se.Sum(c => c.Played.Count));
        Assert.Contains(se, c => c.Clip == SoundNames.Dig[0] && c.IsPlaying);
        Assert.Contains(15, f.Host.Device.Vibrations);
    }

    [Fact]
    public void The_chosen_dig_sound_plays_and_none_with_effects_off()
    {
        using var f = Fixture();
        GlobalValue.MyAudioClips = 12;
        f.Tap(0);
        Assert.Contains(f.Host.Audio.Channels, c => c.Clip == "SE_Original");
        GlobalValue.isSE = false;
        var count = f.Host.Audio.Channels.Sum(c => c.Played.Count);
        // Point 1 is tapped because point 0 is cooling down; a tap there would be silent even with
        // effects on.
        f.Tap(1);
        Assert.Equal(count, f.Host.Audio.Channels.Sum(c => c.Played.Count));
    }

    [Fact]
    public void A_row_swept_in_two_long_jumps_and_released_with_the_last_digs_all_five()
    {
        using var f = Fixture();
        // Points 27..31 are the bottom row; the release comes with the second jump.
        f.Host.PointerDown(0, f.At(27)); f.Host.Step();
        // The jump from 27 to 29 never samples 28, so the points between two positions must be dug
        // as well.
        f.Host.PointerMove(0, f.At(29)); f.Host.Step();
        Ambient.Use(f.Host.Context);
        // The release carries a new position: the path from 29 to 31 has to be dug before the
        // press ends, or 30 and 31 would be missed and the count would be 3.
        f.Host.Game.Frame(1f / 60, [new PointerSample(0, f.At(31), false)]);
        Assert.Equal(5, Digs(f));
    }

    [Theory]
    [InlineData(0)]     // the mouse
    [InlineData(3)]     // a finger
    public void A_press_and_release_within_one_frame_digs_and_presses_a_button(int pointer)
    {
        using var f = Fixture();
        Ambient.Use(f.Host.Context);
        // Press and release arrive together, so looking only at the pointer's state at the end of
        // the frame would miss the tap.
        f.Host.Game.Frame(1f / 60, [new PointerSample(pointer, f.At(8), true), new PointerSample(pointer, f.At(8), false)]);
        Assert.Equal(1, Digs(f));

        // The shop tab button: one frame with its press and its release opens the shop.
        var shop = f.Host.Get("TabBar/Tab1");
        // Checked as hidden first, so the panel seen later was opened by this click.
        Assert.False(f.Host.IsVisible("ShopPanel"));
        var at = shop.ScreenRect.Center;
        f.Host.Game.Frame(1f / 60, [new PointerSample(pointer, at, true), new PointerSample(pointer, at, false)]);
        f.Host.Step();
        Assert.True(f.Host.IsVisible("ShopPanel"));
    }
}
