using Koseki.Game.State;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Mining;

public class BotDetectionTests
{
    private static GameFixture Fixture() => new(s => { s.SetInt("ScoreKey", 1000); s.SetInt("shopFlg", 1); s.SetInt("ADMOB_VALVE", 0); });

    /// <summary>Sets the current run to <paramref name="run"/> seconds with the last dig <paramref name="gap"/> seconds ago.</summary>
    private static void Run(GameFixture f, double run, double gap)
    {
        var now = f.Host.Clock.Now;
        f.Store.SetString("Defaulttime", GlobalValue.EncodeDate(now.AddSeconds(-run)));
        f.Store.SetString("MineLasttime", GlobalValue.EncodeDate(now.AddSeconds(-gap)));
    }

    // The run is measured at the dig (two frames of the tap later than set).
    [Theory]
    [InlineData(1199.9, 8.0, false)]
    [InlineData(1200.2, 8.9, true)]
    [InlineData(5000.0, 9.0, false)]   // a pause of 9 s starts a new run
    public void Twenty_minutes_without_a_pause_of_nine_seconds_flags_a_bot(double run, double gap, bool detected)
    {
        using var f = Fixture();
        Run(f, run - 1.0 / 60, gap);
        f.Tap(0);
        Assert.Equal(detected, f.Host.IsVisible("BotPanel"));
        Assert.Equal(detected ? 1 : 0, GlobalValue.BOT_DETECT);
        Assert.Equal(detected, GlobalValue.isBot);
        if (detected) Assert.Contains(("BOT_DETECT", "1"), f.Backend.UserData);
        Assert.Equal(1001, f.Store.GetInt("ScoreKey"));   // the dig goes on either way
    }

    [Fact]
    public void Digs_every_8_9_seconds_are_caught_on_the_first_dig_past_1200_seconds()
    {
        using var f = Fixture();
        var digs = 0;
        while (!f.Host.IsVisible("BotPanel") && digs < 200)
        {
            var n = f.FirstReady();
            f.Tap(n);
            digs++;
            f.Host.Clock.Advance(8.9 - 2.0 / 60);
        }
        // the first dig starts the run; 135 gaps of 8.9 s make 1201.5 s, 134 only 1192.6 s
        Assert.Equal(136, digs);
    }

    [Fact]
    public void The_quiz_blocks_the_field_and_takes_only_the_exact_sum()
    {
        using var f = Fixture();
        f.Random.Push(7, 0);   // the question made when the panel wakes
        f.Random.Push(0);      // the dug point's next kind
        f.Random.Push(3, 4);   // the question that replaces it when the panel first starts
        Run(f, 1300, 1);
        f.Tap(0);
        Assert.True(f.Host.IsVisible("BotPanel"));
        Assert.Contains("3 + 4 = ?", f.Host.RenderedTexts());
        f.Tap(1);
        Assert.Equal(1001, f.Store.GetInt("ScoreKey"));      // the panel covers the field

        var field = f.Host.Get("BotPanel/Plate/Answer").GetComponent<Platform.UI.InputField>()!;
        foreach (var typed in new[] { "", "07", "7 " })
        {
            field.text = typed;
            f.Host.Step();
            Assert.False(f.Host.Get("BotPanel/Plate/Confirm").GetComponent<Platform.UI.Button>()!.Interactable);
            Assert.Contains("回答が異なります", f.Host.RenderedTexts());
        }
        field.text = "7";
        f.Host.Step();
        Assert.DoesNotContain("回答が異なります", f.Host.RenderedTexts());
        Assert.True(f.Host.Click("BotPanel/Plate/Confirm"));
        Assert.False(f.Host.IsVisible("BotPanel"));
        Assert.False(GlobalValue.isBot);
        Assert.Contains(("isbot", "1"), f.Backend.UserData);
    }

    [Fact]
    public void A_second_detection_in_the_same_run_asks_a_new_question_with_the_answer_cleared()
    {
        using var f = Fixture();
        f.Random.Push(1, 2, 0, 5, 6);
        Run(f, 1300, 1);
        f.Tap(0);
        var field = f.Host.Get("BotPanel/Plate/Answer").GetComponent<Platform.UI.InputField>()!;
        var confirm = f.Host.Get("BotPanel/Plate/Confirm").GetComponent<Platform.UI.Button>()!;
        field.text = "11";
        f.Host.Step();
        Assert.True(f.Host.Click("BotPanel/Plate/Confirm"));

        f.Random.Push(8, 9, 0);  // the new question, then the dug point's next kind
        Run(f, 1300, 1);
        f.Tap(1);
        Assert.Equal(2, GlobalValue.BOT_DETECT);
        Assert.True(f.Host.IsVisible("BotPanel"));
        Assert.Contains("8 + 9 = ?", f.Host.RenderedTexts());
        Assert.Equal("", field.text);
        Assert.False(confirm.Interactable);
        Assert.DoesNotContain("11", f.Host.RenderedTexts());
    }

    [Fact]
    public void A_flagged_player_gets_the_quiz_again_at_the_next_start_without_a_new_count()
    {
        using var f = new GameFixture(s => { s.SetInt("isBot", 0); s.SetInt("BOT_DETECT", 1); });
        Assert.True(f.Host.IsVisible("BotPanel"));
        Assert.Equal(1, GlobalValue.BOT_DETECT);
    }
}
