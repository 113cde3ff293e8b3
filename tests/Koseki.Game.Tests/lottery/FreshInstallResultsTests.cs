/*
 * Loads the game scene twice on one store to check when the lottery results panel opens by itself.
 * The flag isUpdateResult decides it: the load reads the flag, opens the panel when it is set and
 * clears it.
 */
using Koseki.Game.GameScreen;
using Koseki.Game.State;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Lottery;

/// <summary>A fresh install has no lottery result to announce.</summary>
public sealed class FreshInstallResultsTests
{
    [Fact]
    public void The_second_start_of_a_fresh_install_does_not_open_the_results_panel()
    {
        using var f = new GameFixture(s =>
        {
            s.DeleteKey(GlobalValue.Keys.FIRSTLAUNCH);
            s.DeleteKey(GlobalValue.Keys.isUpdateResult);
        });
        f.Host.Step();
        Assert.False(f.Controller.lotoresultpanel.ActiveSelf);
        f.Host.LoadScene(GameScene.Name);     // e.g. back from the chat room
        f.Host.Step();
        Assert.False(f.Controller.lotoresultpanel.ActiveSelf);
    }

    [Fact]
    public void A_result_month_seen_by_a_returning_player_still_opens_it_once()
    {
        using var f = new GameFixture();
        f.Host.Step();
        // Set only after the first load, so that the second one finds it.
        GlobalValue.isUpdateResult = true;
        f.Host.LoadScene(GameScene.Name);
        f.Host.Step();
        Assert.True(f.Controller.lotoresultpanel.ActiveSelf);
        Assert.False(GlobalValue.isUpdateResult);
    }
}
