/*
 * Steps the game scene frame by frame to check what the loop does unprompted: ending a bonus by
 * its age, granting an earned ticket and playing the music. The bonus mode is static state in
 * GlobalValue, so the tests set it after the fixture has loaded the scene.
 */
using Koseki.Game.State;

namespace Koseki.Game.Tests.Game;

public class FrameLoopTests
{
    [Theory]
    [InlineData(299.9, true)]
    [InlineData(300.1, false)]
    public void A_bonus_runs_for_300_seconds(double ago, bool running)
    {
        using var f = new GameFixture();
        GlobalValue.BonusMode = BonusMode.POWER;
        // The start is put a sixtieth of a second later to allow for the frame stepped next: for
        // 299.9 the bonus is about 299.883 seconds old before the step.
        f.Store.SetString("BonusStarttime", GlobalValue.EncodeDate(f.Host.Clock.Now.AddSeconds(-ago + 1.0 / 60)));
        f.Host.Step();
        Assert.Equal(running, GlobalValue.BonusMode == BonusMode.POWER);
        Assert.Equal(running, f.Host.IsVisible("RewardBonusPanel"));
    }

    [Fact]
    public void A_power_bonus_shows_in_the_dig_text()
    {
        using var f = new GameFixture(s => { s.SetInt("ScoreKey", 1000); s.SetInt("PtLevel", 10); });
        GlobalValue.BonusMode = BonusMode.POWER;
        GlobalValue.SetBonusStarttime();
        f.Tap(0);
        Assert.Contains("+11", f.Host.RenderedTexts());
        Assert.Equal(11, GlobalValue.MyPoint);
    }

    [Fact]
    public void An_earned_ticket_is_granted_on_the_next_frame_with_its_toast()
    {
        using var f = new GameFixture();
        // The flag is only a request; the next frame clears it and sends the backend one TR.
        f.Controller.isRewardGet = true;
        f.Host.Step();
        Assert.False(f.Controller.isRewardGet);
        Assert.Equal(("TR", 1), (f.Backend.All[^1].Code, f.Backend.All[^1].Amount));
        Assert.Equal(1, GlobalValue.TRANCE_TICEKT);
        Assert.Contains("広告視聴が完了しました！", f.Controller.ShownToasts);
    }

    [Fact]
    public void The_main_music_plays_when_the_scene_is_opened_directly()
    {
        using var f = new GameFixture();
        Assert.Contains(f.Host.Audio.Channels, c => c.Loop && c.Clip == "bgm3" && c.IsPlaying);
    }
}
