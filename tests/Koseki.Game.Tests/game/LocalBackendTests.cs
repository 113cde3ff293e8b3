/*
 * Exercises the in-process backend, first by direct calls and then through the whole game scene.
 * Answers are queued until the host steps, so each test steps before it looks at results.
 */
using Koseki.Game.Backend;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;
using Koseki.Game.State;

namespace Koseki.Game.Tests.Game;

public class LocalBackendTests
{
    /// <summary>
    /// The request id decides whether a call counts: the repeated id-1 still gets an answer, but
    /// with a change of 0, so the balance is 101 + 0 + 5 = 106.
    /// </summary>
    [Fact]
    public void A_resent_request_id_is_applied_once_and_answers_come_on_a_later_frame()
    {
        using var host = new HeadlessHost();
        Ambient.Use(host.Context);
        var backend = new LocalBackend(host.Context);
        var answers = new List<ModifyResult>();
        backend.AddUserVirtualCurrency("id-1", "PT", 101, answers.Add, _ => { });
        backend.AddUserVirtualCurrency("id-1", "PT", 101, answers.Add, _ => { });
        backend.AddUserVirtualCurrency("id-2", "PT", 5, answers.Add, _ => { });
        Assert.Empty(answers);
        host.Step();
        Assert.Equal([101, 0, 5], answers.Select(a => a.BalanceChange));
        Assert.Equal(106, backend.Balance("PT"));
    }

    [Fact]
    public void A_subtraction_below_zero_is_refused_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        Ambient.Use(host.Context);
        var backend = new LocalBackend(host.Context);
        string? error = null;
        backend.AddUserVirtualCurrency("a", "TR", 1, _ => { }, _ => { });
        // With a balance of 1, taking 2 must reach the error callback; the success callback fails
        // the test outright.
        backend.SubtractUserVirtualCurrency("b", "TR", 2, _ => Assert.Fail("must be refused"), e => error = e.Report);
        host.Step();
        Assert.StartsWith("InsufficientFunds", error);
        Assert.Equal(1, backend.Balance("TR"));
    }

    [Fact]
    public void The_game_scene_runs_on_the_local_stand_ins_and_keeps_every_pt()
    {
        // The host is built without GameFixture, which would install its scripted backend; here no
        // services are set and the scene ends up with a LocalBackend.
        using var host = new HeadlessHost();
        Ambient.Use(host.Context);
        host.Store.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1);
        host.Store.SetInt(GlobalValue.Keys.isBot, 1);
        host.Store.SetInt(GlobalValue.Keys.isUpdateResult, 1);
        host.Store.SetInt(GlobalValue.Keys.ScoreKey, 1000);
        host.LoadScene(GameScene.Name);
        host.Step();
        var p = host.FindComponent<Position>()!;
        var backend = Assert.IsType<LocalBackend>(p.Backend);
        for (var n = 0; n < 12; n++) host.Tap(p.Points[n].Element.ScreenRect.Center);
        // Pausing comes before the step so that the points dug so far are sent and their answers
        // arrive, leaving the outbox empty and both balances at 12.
        host.Game.Pause();
        host.Step();
        Assert.Equal(12, backend.Balance("PT"));
        Assert.Equal(12, GlobalValue.MyPoint);
        Assert.Empty(p.Score.Outbox.Entries);
    }
}
