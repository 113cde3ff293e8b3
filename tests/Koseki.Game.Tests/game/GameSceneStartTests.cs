/*
 * Checks the field right after the scene has loaded: the number, places and readiness of its
 * points, and the effect of a first dig.
 */
using Koseki.Game.GameScreen;
using Koseki.Game.State;

namespace Koseki.Game.Tests.Game;

public class GameSceneStartTests
{
    [Fact]
    public void Field_has_32_points_at_the_layout_positions_all_ready()
    {
        using var f = new GameFixture();
        var c = f.Controller;
        Assert.Equal(32, c.Points.Count);
        Assert.All(c.Points, p => Assert.True(p.PointState.IsReady));
        // Points 0, 5 and 31 sample the layout by index, so reordering the points breaks this even
        // if the places stay the same.
        Assert.Equal(new System.Numerics.Vector3(-1.875f, 3.1f, 0), c.Points[0].Element.Position);
        Assert.Equal(new System.Numerics.Vector3(-1.7f, 2.2f, 0), c.Points[5].Element.Position);
        Assert.Equal(new System.Numerics.Vector3(1.725f, -2.35f, 0), c.Points[31].Element.Position);
        Assert.NotNull(c.lowpanel_);
    }

    [Fact]
    public void A_tap_digs_and_the_point_cools_down()
    {
        using var f = new GameFixture();
        f.Tap(0);
        Assert.False(f.Point(0).PointState.IsReady);
        // No score is seeded, so the one dig takes both the stored score and the point balance
        // from 0 to 1.
        Assert.Equal(1, f.Store.GetInt("ScoreKey"));
        Assert.Equal(1, GlobalValue.MyPoint);
    }
}
