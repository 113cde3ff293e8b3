/*
 * Checks the title table behind Shogo.For and the settings panel in the game scene. Opened builds
 * a GameFixture with an optionally seeded store, shows the panel and steps one frame so that its
 * texts are drawn. The tests then click switches and compare three things: the GlobalValue flags,
 * the labels after another frame, and what the audio channels played.
 */
using Koseki.Game.Platform;
using Koseki.Game.State;
using Koseki.Game.Tests.Game;
using Koseki.Game.Title;

namespace Koseki.Game.Tests.Title;

public sealed class SettingsPanelTests
{
    /// <summary>
    /// Each row holds from its lower bound up to one below the next: 4999 is still in one row and
    /// 5000 is in the next. The last row has no upper end.
    /// </summary>
    [Theory]
    [InlineData(0, "称号：普通の人")]                 // nothing dug yet
    [InlineData(99, "称号：普通の人")]
    [InlineData(100, "称号：仕事してるふりしてる人")]   // bounds are inclusive: 100 is the second row
    [InlineData(4999, "称号：心配。リア充して？")]
    [InlineData(5000, "称号：外に遊びに行きな")]
    [InlineData(499999, "称号：Be Free!!!")]
    [InlineData(99999999, "称号：暇＝あなた")]
    [InlineData(100000000, "称号：暇神")]
    [InlineData(int.MaxValue, "称号：暇神")]
    public void The_title_follows_the_table_at_its_bounds(int score, string title) => Assert.Equal(title, Shogo.For(score));

    private static GameFixture Opened(Action<IPreferenceStore>? seed = null)
    {
        var f = new GameFixture(seed);
        f.Controller.OnUserShow();
        f.Host.Step();
        return f;
    }

    /// <summary>
    /// Sums over all channels because a test does not know which one a clip was played on.
    /// </summary>
    private static int Played(GameFixture f, string clip) => f.Host.Audio.Channels.Sum(c => c.Played.Count(p => p == clip));

    [Fact]
    public void The_panel_shows_name_address_dig_count_and_the_title_of_the_dig_count_as_typed()
    {
        using var f = Opened(s =>
        {
            // The colour tag must come out as plain characters, so a player's name cannot style
            // the text.
            s.SetString(GlobalValue.Keys.rankName, "<color=#ff0000>ほりほり</color>");
            s.SetString(GlobalValue.Keys.ethaddress, "0x52908400098527886E0F7030069857D2E4169EE7");
            s.SetInt(GlobalValue.Keys.ScoreKey, 1234);
        });
        Assert.True(f.Host.IsVisible("UserPanel"));
        var texts = f.Host.RenderedTexts();
        Assert.Contains("<color=#ff0000>ほりほり</color>", texts);
        Assert.Contains("0x52908400098527886E0F7030069857D2E4169EE7", texts);
        Assert.Contains("1234", texts);
        Assert.Contains("称号：定義上、暇人", texts);

        // more digs show when the panel is opened again
        f.Controller.OnUserClose();
        // Written while the panel is closed, so the new title can only come from OnUserShow
        // reading the score again.
        f.Store.SetInt(GlobalValue.Keys.ScoreKey, 3000);
        f.Controller.OnUserShow();
        f.Host.Step();
        Assert.Contains("称号：心配。リア充して？", f.Host.RenderedTexts());
    }

    [Fact]
    public void Music_switches_off_and_on_at_once_and_on_means_the_main_music_even_in_the_game_scene()
    {
        using var f = Opened();
        Assert.Equal("ON", f.Host.Label("UserPanel/Plate/Buttons/BgmSwitch/Text").text);
        Assert.True(f.Host.Click("BgmSwitch"));
        Assert.False(GlobalValue.isBGM);
        // Checked before the next Step, because the music must stop within the click itself. The
        // label only follows on the next frame.
        Assert.DoesNotContain(f.Host.Audio.Channels, c => c.IsPlaying && c.Loop);
        f.Host.Step();
        Assert.Equal("OFF", f.Host.Label("UserPanel/Plate/Buttons/BgmSwitch/Text").text);
        Assert.True(f.Host.Click("BgmSwitch"));
        Assert.True(GlobalValue.isBGM);
        // Switching on starts bgm3, whatever scene the panel was opened in.
        Assert.Contains(f.Host.Audio.Channels, c => c.IsPlaying && c.Loop && c.Clip == "bgm3");
    }

    [Fact]
    public void Sound_effects_on_plays_the_click_and_off_is_silent()
    {
        using var f = Opened();
        // Counting from here leaves out clicks already played while the panel was opened.
        var before = Played(f, "se13");
        Assert.True(f.Host.Click("SeSwitch"));
        Assert.False(GlobalValue.isSE);
        // The flag changes before the click sound is tried, so switching off is silent and
        // switching on is heard.
        Assert.Equal(before, Played(f, "se13"));
        f.Host.Step();
        Assert.True(f.Host.Click("SeSwitch"));
        Assert.True(GlobalValue.isSE);
        Assert.Equal(before + 1, Played(f, "se13"));

        // the trance panel switch behaves the same way
        f.Host.Step();
        Assert.True(f.Host.Click("TranceSwitch"));
        Assert.False(GlobalValue.isTrancePanelOn);
        // This switch does not touch isSE, so the silence comes from its own new state: only
        // turning it on plays the click.
        Assert.Equal(before + 1, Played(f, "se13"));
        f.Host.Step();
        Assert.True(f.Host.Click("TranceSwitch"));
        Assert.Equal(before + 2, Played(f, "se13"));
    }

    [Fact]
    public void The_line_switch_hides_the_line_button_on_the_next_frame_and_every_switch_is_saved()
    {
        using var f = Opened();
        Assert.True(f.Controller.linebutton.ActiveSelf);
        Assert.True(f.Host.Click("LineSwitch"));
        f.Host.Step();
        Assert.False(f.Controller.linebutton.ActiveSelf);
        Assert.Equal("非表示", f.Host.Label("UserPanel/Plate/Buttons/LineSwitch/Text").text);
        // Clicked without another Step, as the flag is written at once.
        Assert.True(f.Host.Click("ViveSwitch"));
        Assert.False(GlobalValue.isVive);
        Assert.Equal(1, f.Store.GetInt(GlobalValue.Keys.isLine));   // inverted flags: 1 = off
        Assert.Equal(1, f.Store.GetInt(GlobalValue.Keys.isVive));
    }
}
