/*
 * Opens the roulette panel in a headless game and drives its wheel frame by frame. Open starts the
 * fixture, clicks the roulette open through the game controller and steps one frame before handing
 * over the panel's two components; the caller must dispose the fixture. Spin builds on it: it
 * queues one random draw, starts the wheel and steps until it stops. Draws have to be pushed ahead
 * of StartOnClick, so that the spin uses the scripted value.
 */
using Koseki.Game.GameScreen;
using Koseki.Game.Lottery;
using Koseki.Game.State;

namespace Koseki.Game.Tests.Game;

public class RouletteTests
{
    private static (GameFixture F, RouletteController C, RouletteMaker M) Open(Action<Platform.IPreferenceStore>? seed = null)
    {
        var f = new GameFixture(seed);
        f.Controller.OnRouletteClick();
        f.Host.Step();
        var panel = f.Controller.roulettepanel;
        return (f, panel.GetComponent<RouletteController>()!, panel.GetComponent<RouletteMaker>()!);
    }

    /// <summary>Spins with the given slow-down draw at the given frame time; returns where it stopped.</summary>
    private static (float Angle, string Result, string Text) Spin(int draw, float dt)
    {
        var (f, c, _) = Open();
        using (f)
        {
            f.Random.Push(draw);
            c.StartOnClick();
            // The cap of 100,000 frames turns a wheel that does not stop into a failed assertion
            // instead of a hanging run.
            var frames = 0;
            while (c.isPlaying && frames++ < 100_000) f.Host.Step(1, dt);
            Assert.False(c.isPlaying);
            return (c.angle, c.result, c.resultText.text);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500_000)]
    [InlineData(999_999)]
    public void A_slow_frame_rate_stops_the_wheel_where_a_fast_one_does(int draw)
    {
        // The draw is the same at 60, 20 and 7 frames per second, so a different result can only
        // come from the frame time.
        var fast = Spin(draw, 1f / 60f);
        var slow = Spin(draw, 1f / 20f);
        var uneven = Spin(draw, 1f / 7f);
        Assert.Equal(fast.Result, slow.Result);
        Assert.Equal(fast.Result, uneven.Result);
        Assert.InRange(Math.Abs(fast.Angle - slow.Angle), 0, 0.01f);
        Assert.Contains(fast.Result, LotteryScreens.WheelLabels);
    }

    [Fact]
    public void A_spin_counts_the_day_credits_nothing_and_leaves_the_saved_eth_alone()
    {
        var (f, c, m) = Open(s => s.SetFloat(Position.EthKey, 0.5f));
        using (f)
        {
            // The controller's copy (0.1) differs from the stored value (0.5), so a spin that
            // wrote the copy back would fail the store check below.
            f.Controller.geteth = 0.1f;   // a stale copy from before a pack was bought
            Assert.Equal(8, m.Segments.Count);
            Assert.True(c.startButton.ActiveSelf);
            f.Random.Push(300_000);
            c.StartOnClick();
            f.Host.StepSeconds(1);
            Assert.True(c.isPlaying);
            Assert.False(c.closeButton.ActiveSelf);
            var turned = c.angle;
            f.Host.StepSeconds(60);
            Assert.False(c.isPlaying);
            Assert.NotEqual(turned, c.angle);
            Assert.True(c.closeButton.ActiveSelf);
            Assert.Equal(1, GlobalValue.GetDayCounter(f.Host.Clock.Now, ""));
            Assert.Equal(0.5f, f.Store.GetFloat(Position.EthKey, 0f));
            Assert.DoesNotContain("eth", c.resultText.text);
            Assert.True(c.resultText.text == RouletteController.MissText || c.resultText.text.EndsWith(RouletteController.WinSuffix, StringComparison.Ordinal));

            // Reopened: a new wheel and one more spin.
            f.Controller.OnRouletteClose();
            f.Controller.OnRouletteClick();
            Assert.True(c.startButton.ActiveSelf);
        }
    }

    /// <summary>
    /// Eight equal segments cover 45 degrees each and the index counts from 0: 44.9 is still in 0,
    /// 90 / 45 gives 2, and 359.9 falls in the last, 7.
    /// </summary>
    [Theory]
    [InlineData(90f, 2)]      // on the boundary of segments 2 and 3: the later one
    [InlineData(0f, 0)]
    [InlineData(359.9f, 7)]
    [InlineData(44.9f, 0)]
    public void The_pointer_reads_the_segment_under_the_angle(float angle, int index)
    {
        var (f, c, m) = Open();
        using (f)
        {
            c.ShowResult(angle);
            Assert.Equal(m.choices[index], c.result);
        }
    }

    [Fact]
    public void A_label_outside_the_table_keeps_the_text_and_an_empty_wheel_cannot_start()
    {
        var (f, c, m) = Open();
        using (f)
        {
            // Both segments carry the same label, so angle 10 reads "×10" whichever one it hits;
            // the result is set while the text stays "before".
            m.choices = ["×10", "×10"];
            m.Build();
            c.resultText.text = "before";
            c.ShowResult(10);
            Assert.Equal("×10", c.result);
            Assert.Equal("before", c.resultText.text);
            Assert.True(c.closeButton.ActiveSelf);

            m.choices = [];
            m.Build();
            Assert.Empty(m.Segments);
            c.StartOnClick();
            f.Host.StepSeconds(5);
            Assert.False(c.isPlaying);
            Assert.False(c.startButton.ActiveSelf);
        }
    }
}
