/*
 * Checks what the game sends to server functions and how it credits dug points in batches.
 * FunctionTap sits in front of a player's fault handler, records the function calls and can
 * replace the ranking answer, so the first two tests can look at exact bodies and feed in broken
 * rows. The batch test uses the fault handler and the fake clock instead, to lose an answer after
 * the server has applied the request.
 */
using System.Net;
using System.Text;
using Koseki.Contracts;
using Koseki.Game.Backend.Functions;
using Koseki.Game.Backend.Ranking;
using Koseki.Game.Mining;
using Koseki.Game.State;

namespace Koseki.EndToEnd.Tests.Game;

/// <summary>Reads the bodies of function calls and can answer "getTopEntries" in the server's place.</summary>
public sealed class FunctionTap : DelegatingHandler
{
    public List<(string Path, string Body)> Calls { get; } = [];
    /// <summary>
    /// While this is null, calls go on to the server. A set value is sent as the whole body with
    /// status 200, so it must include the outer "data" object.
    /// </summary>
    public string? TopEntriesAnswer { get; set; }

    /// <summary>
    /// Reading the content buffers it, so the request can still be sent on afterwards. A call is
    /// recorded before it is answered, and one answered here never reaches the fault handler or its
    /// counts.
    /// </summary>
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var path = request.RequestUri!.AbsolutePath;
        if (path.StartsWith(Routes.Functions, StringComparison.Ordinal))
        {
            var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(ct);
            lock (Calls) Calls.Add((path, body));
            if (TopEntriesAnswer is { } answer && path.EndsWith("/getTopEntries", StringComparison.Ordinal))
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(answer, Encoding.UTF8, "application/json") };
        }
        return await base.SendAsync(request, ct);
    }
}

public sealed class CloudTests
{
    [Fact]
    public async Task A_payout_request_is_sent_with_its_fields_in_order_and_never_marked_paid()
    {
        await using var server = await ServerFixture.StartAsync();
        var tap = new FunctionTap();
        using var p = RankingTests.OnGameScreen(server, through: tap);
        var failed = false;
        // The fifth argument is true, yet the body expected below carries "flg":false: the
        // client's own value must not go out.
        p.Controller.payoutRequests.AddEthRequest(new EthRequest("ほり", 0.0125f, "someone", "2026/12/23 10:00:00", true, "0xabc") { Eh = 12, RequestId = "eth-1" },
            null, _ => failed = true);
        p.Until(() => failed);   // no verified phone: the server refuses it

        var (path, body) = Assert.Single(tap.Calls, c => c.Path.EndsWith("/addEthRequest", StringComparison.Ordinal));
        Assert.Equal(Routes.Function("us-central1", "addEthRequest"), path);
        Assert.Equal("{\"name\":\"ほり\",\"eth\":0.0125,\"uid\":\"someone\",\"date\":\"2026/12/23 10:00:00\",\"address\":\"0xabc\",\"flg\":false,\"eh\":12,\"requestId\":\"eth-1\"}",
            System.Text.RegularExpressions.Regex.Unescape(body));
        Assert.True(p.Logged("addEthRequest"));
    }

    [Fact]
    public async Task Ranking_rows_without_a_name_score_or_uid_are_skipped_with_a_log_line()
    {
        await using var server = await ServerFixture.StartAsync();
        var tap = new FunctionTap
        {
            TopEntriesAnswer = "{\"data\":{\"entries\":[{\"name\":\"いわお\",\"score\":3,\"uid\":\"a\"},{\"name\":\"名無し\",\"uid\":\"b\"}," +
                               "{\"name\":\"こはく\",\"score\":1.6,\"uid\":\"c\"},{\"name\":\"数字\",\"score\":\"5\",\"uid\":\"d\"}]}}",
        };
        using var p = RankingTests.OnGameScreen(server, s => s.SetString(GlobalValue.Keys.rankName, "ほりほり"), tap);
        p.Controller.rankname = "ほりほり";
        p.Controller.onRanking();
        var score = p.Controller.currentPopup!.GetComponent<RankingScore>()!;
        // The panels start with "-" as the name, so a change in the second one shows that the rows
        // have been drawn.
        p.Until(() => score.rankpanel2!.nameText!.text != "-");

        Assert.Equal(["いわお", "こはく"], p.Controller.ranking.Entries.Select(e => e.Name));
        Assert.Equal("2", score.rankpanel2!.scoreText!.text);      // 1.6 is the nearest integer 2
        Assert.Equal("-", score.rankpanel3!.nameText!.text);       // two rows read: the third keeps its template
        Assert.True(p.Logged("getTopEntries: 2 entries without name, score or uid skipped"));
        Assert.True(p.Logged("upDate"));
    }

    [Fact]
    public async Task A_batch_of_dug_pt_is_credited_and_a_batch_whose_answer_came_too_late_is_applied_once()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = new Player(server, seed: s => s.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1));
        // Waiting for a logged balance of 0 fixes the starting point for the total checked at the
        // end.
        p.Until(() => p.LoggedIn && p.Logged("変更後の残高 : 0"));
        p.LoadGame();
        p.Until(() => p.Logged("インベントリの情報の取得に成功"));
        var score = p.Controller.Score;
        // A second outbox over the same store, used to watch the entries that the game's own code
        // records there.
        var outbox = new PtOutbox(p.Login.Backend, p.Store);

        GlobalValue.ADD_TEMP_CURRENCY = 150;           // pt dug since the last batch
        // The call itself adds one point, so 150 goes out as 151; the later batches become 201 and
        // 101 in the same way.
        score.AddPoint(0);                            // the dig that passes 100 digs' worth sends the batch
        Assert.Equal(0, GlobalValue.ADD_TEMP_CURRENCY);
        p.Until(() => outbox.Entries.Count == 0);

        p.Faults.Late = r => r.RequestUri!.AbsolutePath == Routes.CurrencyAdd;
        GlobalValue.ADD_TEMP_CURRENCY = 200;
        score.AddPoint(0);
        p.TimeOutHeldAnswers();
        p.Until(() => p.Controller.ShownToasts.Contains(Score.FailToast));
        // The server has already applied these 201 points, but the client cannot know that and
        // keeps them pending.
        Assert.Equal(201, outbox.PendingTotal);

        p.Faults.Late = _ => false;
        GlobalValue.ADD_TEMP_CURRENCY = 100;
        score.AddPoint(0);                            // the next batch takes the late one along, under its own id
        p.Until(() => outbox.Entries.Count == 0);

        InventoryResponse? inv = null;
        p.Connection.Backend.GetUserInventory(r => inv = r, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        p.Until(() => inv != null);
        // The sum is 453. Had the late batch been applied again on its resend, the balance would
        // be 654.
        Assert.Equal(151 + 201 + 101, inv!.VirtualCurrency["PT"]);
    }
}
