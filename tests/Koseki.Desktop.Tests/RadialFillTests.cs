/*
 * Checks the triangle fan that RadialFill makes for a clock-like fill of a rectangle. The points
 * are fractions of the rectangle, with the centre first and the rim after it. The tests add up the
 * fan's area and compare it with the fill, then check where the sweep starts and which way it
 * turns.
 */
using System.Numerics;
using Koseki.Desktop.Render;

namespace Koseki.Desktop.Tests;

public class RadialFillTests
{
    /// <summary>
    /// Fan writes into the caller's buffer and returns the number of points, so only that part is
    /// handed on.
    /// </summary>
    private static Vector2[] Fan(float fill, float aspect)
    {
        var buf = new Vector2[8];
        int n = RadialFill.Fan(fill, aspect, buf);
        return buf[..n];
    }

    /// <summary>
    /// Sums the signed triangles around the centre. X is stretched by the aspect to get true
    /// shapes, and the division at the end turns the area back into a share. A quarter fill at
    /// aspect 1 gives two triangles of 0.125, together 0.25.
    /// </summary>
    private static float Area(Vector2[] fan, float aspect)
    {
        float a = 0;
        for (int i = 1; i + 1 < fan.Length; i++)
        {
            var p = (fan[i] - fan[0]) * new Vector2(aspect, 1);
            var q = (fan[i + 1] - fan[0]) * new Vector2(aspect, 1);
            a += (p.X * q.Y - p.Y * q.X) / 2;
        }
        return a / aspect; // as a share of the whole rect
    }

    [Theory]
    [InlineData(0.125f, 1f, 0.125f)]
    [InlineData(0.25f, 1f, 0.25f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.75f, 1f, 0.75f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(1.5f, 1f, 1f)] // clamped
    public void Covers_the_swept_share_of_the_rect(float fill, float aspect, float share)
    {
        Assert.Equal(share, Area(Fan(fill, aspect), aspect), 3);
    }

    [Fact]
    public void Starts_at_twelve_and_turns_clockwise()
    {
        var fan = Fan(0.1f, 1f);
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        Assert.Equal(0.5f, fan[1].X, 4);
        Assert.Equal(0f, fan[1].Y, 4);
        // The sweep reaches the top right corner at one eighth, 0.125, so at 0.1 the last point
        // still lies on the top edge.
        Assert.True(fan[^1].X > 0.5f && fan[^1].Y == 0f, "a small fill reaches right along the top edge");
        Assert.True(Area(fan, 1) > 0, "positive area: the winding is clockwise on a y-down screen");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Empty_fill_draws_nothing(float fill) => Assert.Empty(Fan(fill, 1));
}
