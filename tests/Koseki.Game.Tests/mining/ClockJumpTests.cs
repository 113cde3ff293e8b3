/*
 * Moves the fixture's clock by hand, back, forward or across a reload, and checks that dug points
 * still cool down properly and no pt is gained. A step must follow each jump, since the points
 * notice the new time in a frame.
 */
using Koseki.Game.State;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Mining;

public class ClockJumpTests
{
    [Fact]
    public void A_point_dug_in_the_future_cools_down_once_from_now_and_is_not_wedged()
    {
        using var f = new GameFixture(s => s.SetInt("ScoreKey", 1000));
        f.Tap(0);
        f.Host.Clock.Advance(-3600);                   // the clock is set back an hour
        f.Host.Step();
        Assert.False(f.Point(0).PointState.IsReady);
        // The cooldown is 15 s and restarts at the time set back, so 15.1 s suffice instead of an
        // hour more.
        f.Host.Clock.Advance(15.1);
        f.Host.Step();
        Assert.True(f.Point(0).PointState.IsReady);
        Assert.Equal(1001, f.Store.GetInt("ScoreKey"));  // nothing credited by the jump
    }

    [Fact]
    public void The_clock_set_forward_makes_points_ready_and_credits_nothing()
    {
        using var f = new GameFixture(s => s.SetInt("ScoreKey", 1000));
        f.Tap(0);
        f.Host.Clock.Advance(86_400);
        f.Host.Step();
        Assert.True(f.Point(0).PointState.IsReady);
        Assert.Equal(1001, f.Store.GetInt("ScoreKey"));
        // The single dig is still the only pending pt.
        Assert.Equal(1, GlobalValue.ADD_TEMP_CURRENCY);
    }

    [Fact]
    public void Closed_right_after_a_dig_and_reopened_10_s_later_the_point_cools_for_5_more_seconds()
    {
        using var f = new GameFixture(s => s.SetInt("ScoreKey", 1000));
        f.Tap(0);
        f.Host.Clock.Advance(10);
        f.Load();
        Assert.False(f.Point(0).PointState.IsReady);
        // 10 + 4.8 = 14.8 s is just short of the 15 s cooldown; the next 0.3 s pass it.
        f.Host.Clock.Advance(4.8);
        f.Host.Step();
        Assert.False(f.Point(0).PointState.IsReady);
        f.Host.Clock.Advance(0.3);
        f.Host.Step();
        Assert.True(f.Point(0).PointState.IsReady);
    }

    [Fact]
    public void A_bonus_started_in_the_future_ends_at_once_so_a_clock_set_back_cannot_lengthen_it()
    {
        using var f = new GameFixture(s =>
        {
            s.SetInt("BonusMode", (int)BonusMode.SHORT);
            s.SetString("BonusStarttime", GlobalValue.EncodeDate(DateTime.SpecifyKind(new DateTime(2040, 1, 1), DateTimeKind.Local)));
        });
        Assert.Equal(BonusMode.NONE, GlobalValue.BonusMode);
    }
}
