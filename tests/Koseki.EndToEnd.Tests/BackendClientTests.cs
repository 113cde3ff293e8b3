/*
 * Runs the game's backend client against a running server and checks what reaches its callbacks.
 * Each test starts its own Stack, which holds the server, the client, a queue for the main thread,
 * a clock that can be moved and switches for network faults. Most calls go through Stack.Run,
 * which waits until the success or the failure callback has come. Where a test must act while a
 * request is still open, it fills an Outcome itself and pumps the main queue until that is done.
 */
using Koseki.Contracts;
using Koseki.Game.Backend.Http;

namespace Koseki.EndToEnd.Tests;

public sealed class BackendClientTests
{
    /// <summary>
    /// Logs in and fails the test on any error, so callers can use the answer directly. Without an
    /// id each call makes a new one and so a new player.
    /// </summary>
    private static async Task<LoginResponse> Login(Stack s, string? id = null, bool create = true)
    {
        var o = await s.Run<LoginResponse>((ok, fail) => s.Backend.LoginWithCustomId(id ?? CustomIds.Generate(), create, ok, fail));
        Assert.Null(o.Error);
        return o.Value!;
    }

    [Fact]
    public async Task First_launch_logs_in_reads_title_data_credits_a_batch_and_reads_it_back()
    {
        await using var s = await Stack.StartAsync();
        // Kept for the second login below, which must find the same player and not create another.
        var id = CustomIds.Generate();
        Assert.Matches("^[0-9a-z]{32}$", id);

        var login = await Login(s, id);
        var title = await s.Run<Dictionary<string, string>>((ok, fail) => s.Backend.GetTitleData(ok, fail));
        var credit = await s.Run<ModifyCurrencyResponse>((ok, fail) => s.Backend.AddUserVirtualCurrency("PT", 150, "batch-1", ok, fail));
        var inventory = await s.Run<InventoryResponse>((ok, fail) => s.Backend.GetUserInventory(ok, fail));
        var again = await Login(s, id);

        Assert.True(login.NewlyCreated);
        Assert.False(again.NewlyCreated);
        // Title data values are strings; this number is above the int limit of 2147483647, so
        // reading it as an int would overflow.
        Assert.Equal("3000000000", title.Value!["eth_mega_price"]);
        Assert.Equal(150, credit.Value!.Balance);
        // The whole table is compared: currencies that were never credited are listed with 0, not
        // left out.
        Assert.Equal(new Dictionary<string, int> { ["PT"] = 150, ["PZ"] = 0, ["EH"] = 0, ["TR"] = 0 }, inventory.Value!.VirtualCurrency);
    }

    /// <summary>
    /// Says how the first attempt goes: answered, lost on the way to the server, or applied there
    /// with the answer held back.
    /// </summary>
    public enum Fault { None, Dropped, LateAnswer }

    [Theory]
    [InlineData(Fault.None, null, true)]                          // answered: the resend is a replay
    [InlineData(Fault.Dropped, ErrorCodes.NetworkError, false)]   // never reached the server: the resend applies it
    [InlineData(Fault.LateAnswer, ErrorCodes.Timeout, true)]      // applied, but the answer came too late: a replay
    public async Task A_credit_resent_with_its_request_id_is_applied_once(Fault fault, string? firstError, bool replayed)
    {
        // This time-out has to match the 3 seconds that are waited for and advanced further down.
        await using var s = await Stack.StartAsync(TimeSpan.FromSeconds(3));
        await Login(s);
        // Limits the faults to the credit route, so other requests go through untouched.
        bool IsCredit(HttpRequestMessage r) => r.RequestUri!.AbsolutePath == Routes.CurrencyAdd;
        if (fault == Fault.Dropped) s.Faults.Drop = IsCredit;
        if (fault == Fault.LateAnswer) s.Faults.Late = IsCredit;
        var first = new Outcome<ModifyCurrencyResponse>();
        // Started without Run, which would wait for the outcome; in the late case the clock must
        // be moved while the request is still open.
        s.Backend.AddUserVirtualCurrency("PT", 40, "credit-1", first.Ok, first.Fail);
        if (fault == Fault.LateAnswer)
        {
            // Both conditions are needed: Held shows that the answer is being kept back, Armed
            // that the time-out is running. Moving the clock before the timer is set would not
            // trigger it.
            await s.Main.PumpUntil(() => s.Faults.Held == 1 && s.Time.Armed(TimeSpan.FromSeconds(3)) == 1); // the server has applied it; nothing else waits
            s.Time.Advance(TimeSpan.FromSeconds(3));                // the client's time-out, without waiting for it
        }
        await s.Main.PumpUntil(() => first.Done);
        // The faults are switched off before the resend, which must reach the server and be
        // answered.
        s.Faults.Drop = _ => false;
        s.Faults.Late = _ => false;
        var resent = await s.Run<ModifyCurrencyResponse>((ok, fail) => s.Backend.AddUserVirtualCurrency("PT", 40, "credit-1", ok, fail));

        // The callback has to arrive on the main thread, also when the request failed.
        Assert.True(first.OnMain);
        Assert.Equal(firstError, first.Error?.Error);
        if (firstError is null) Assert.Equal((40, false), (first.Value!.Balance, first.Value.Replayed));
        else Assert.Contains(firstError, first.Error!.GenerateErrorReport());
        // The balance is 40 in all three cases; 80 would mean that the credit was applied twice.
        // After a dropped request the resend is the first to arrive, so it is no replay.
        Assert.Equal((40, replayed), (resent.Value!.Balance, resent.Value.Replayed));
    }

    [Fact]
    public async Task A_server_that_cannot_be_reached_or_answers_no_json_ends_in_the_failure_callback()
    {
        await using var s = await Stack.StartAsync();
        await Login(s);
        // Only the title data answer is spoiled, so the login before it is not affected.
        s.Faults.NotJson = r => r.RequestUri!.AbsolutePath == Routes.TitleData;
        var html = await s.Run<Dictionary<string, string>>((ok, fail) => s.Backend.GetTitleData(ok, fail));
        Assert.Equal(ErrorCodes.BadAnswer, html.Error!.Error);

        // A port nothing listens on any more.
        var gone = s.Server.BaseUrl;
        await s.Server.DisposeAsync();
        // A second client pointed at the closed port. It shares the main queue, so the same pump
        // delivers its callback.
        using var orphan = new GameBackendClient(new ClientOptions { BaseUrl = gone, RequestTimeout = TimeSpan.FromSeconds(3) }, s.Main);
        var o = new Outcome<LoginResponse>();
        orphan.LoginWithCustomId(CustomIds.Generate(), true, o.Ok, o.Fail);
        await s.Main.PumpUntil(() => o.Done);
        // A refused connection gives a network error; where the system lets the attempt hang, the
        // time-out ends it first.
        Assert.True(o.Error!.Error is ErrorCodes.NetworkError or ErrorCodes.Timeout);
    }

    [Fact]
    public async Task A_subtraction_below_zero_runs_the_failure_path_with_its_named_error()
    {
        await using var s = await Stack.StartAsync();
        await Login(s);
        // A new player has 0 PT, so taking 1 would lead to -1. The refusal must come through the
        // failure callback with its own code, not as a general network error.
        var o = await s.Run<ModifyCurrencyResponse>((ok, fail) => s.Backend.SubtractUserVirtualCurrency("PT", 1, ok, fail));
        Assert.Equal(ErrorCodes.InsufficientFunds, o.Error!.Error);
        Assert.Equal(409, o.Error.HttpStatus);
    }

    [Fact]
    public async Task Player_data_statistics_leaderboard_and_display_name_round_trip()
    {
        await using var s = await Stack.StartAsync();
        var login = await Login(s);
        // The answers of this write and the next are not looked at; a failure would show in the
        // reads below. Private data must still be readable by the player who owns it.
        await s.Run<UpdateUserDataResponse>((ok, fail) => s.Backend.UpdateUserData(new Dictionary<string, string> { ["C_Gold"] = "12", ["BOT_DETECT"] = "6" }, DataPermission.Private, ok, fail));
        await s.Run<UpdateStatisticsResponse>((ok, fail) => s.Backend.UpdatePlayerStatistics([new("TotalCount", 345)], ok, fail));
        var name = await s.Run<string>((ok, fail) => s.Backend.UpdateUserTitleDisplayName("ほりほり", ok, fail));
        var data = await s.Run<Dictionary<string, UserDataRecord>>((ok, fail) => s.Backend.GetUserData(ok, fail));
        var board = await s.Run<List<LeaderboardEntry>>((ok, fail) => s.Backend.GetLeaderboard("TotalCount", 0, 100, ok, fail));

        Assert.Equal("ほりほり", name.Value);
        Assert.Equal("6", data.Value!["BOT_DETECT"].Value);
        // Ranks count from 0. The display name was set after the score, so the board has to show
        // the current name. Single also requires that no other player is listed, so each Stack
        // must begin without players.
        Assert.Equal(new LeaderboardEntry(0, login.PlayerId, "ほりほり", 345), board.Value!.Single());
    }
}
