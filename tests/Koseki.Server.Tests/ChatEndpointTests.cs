/*
 * Exercises the chat room through HTTP requests to a running server: posting, reading, limits,
 * deleting, reporting and hiding. The tests sit in an abstract class, and two sealed classes at
 * the end run them on a SQLite and a PostgreSQL fixture. Tests of one class share a room and a
 * movable clock, so they pick out their messages by id or player, or note a sequence number first
 * and read only what came after it.
 */
using System.Net.Http.Json;
using Koseki.Contracts;

namespace Koseki.Server.Tests;

/// <summary>The chat room over HTTP; runs once per store. Each class has its own server, so its own room.</summary>
public abstract class ChatEndpointTests(ServerFixture f)
{
    /// <summary>
    /// Say steps the clock by this much before posting, so that earlier posts do not get the next
    /// one refused.
    /// </summary>
    private static readonly TimeSpan PastLimit = TimeSpan.FromSeconds(61);

    /// <summary>
    /// With a null name no display name is set, and the player's messages then carry
    /// ChatRules.NoName.
    /// </summary>
    private static async Task<Player> Named(ServerFixture f, string? name)
    {
        var p = await Player.CreateAsync(f);
        if (name is not null) await p.Ok<UpdateDisplayNameResponse>(p.Post(Routes.DisplayName, new UpdateDisplayNameRequest(name)));
        return p;
    }

    private static Task<ChatPage> Latest(Player p) => p.Ok<ChatPage>(p.Http.GetAsync(Routes.ChatMessages));
    /// <summary>
    /// Returns the changes above seq. These include removals of older messages as well as new
    /// posts.
    /// </summary>
    private static Task<ChatPage> After(Player p, long seq) => p.Ok<ChatPage>(p.Http.GetAsync($"{Routes.ChatMessages}?after={seq}"));

    private async Task<ChatMessage> Say(Player p, string text)
    {
        f.Time.Advance(PastLimit);
        return (await p.Ok<ChatPostResponse>(p.Post(Routes.ChatMessages, new ChatPostRequest(text)))).Message;
    }

    [StoreFact]
    public async Task Posts_load_as_latest_then_as_newer_changes_under_the_ranking_name()
    {
        var a = await Named(f, "たろう");
        var b = await Named(f, null);
        var hello = await Say(a, "こんにちは！今日もダイヤ掘るぞ");
        var start = await Latest(b);
        var seen = Assert.Single(start.Messages, m => m.Id == hello.Id);
        Assert.Equal(("たろう", a.PlayerId, "こんにちは！今日もダイヤ掘るぞ"), (seen.Name, seen.PlayerId, seen.Text));

        // A bare < is accepted when it opens no tag, unlike the markup in BadTexts.
        var reply = await Say(b, "<3 よろしく a < b");
        // hello.Seq itself is excluded, so only the reply comes back. Reading again from the
        // page's own Seq gives nothing, so a caller can poll from there without repeats.
        var newer = await After(a, hello.Seq);
        Assert.Equal([reply.Id], newer.Messages.Select(m => m.Id));
        Assert.Equal(ChatRules.NoName, newer.Messages[0].Name);
        Assert.Equal(reply.Seq, newer.Seq);
        Assert.Empty((await After(a, newer.Seq)).Messages);
    }

    /// <summary>
    /// Blank text (ideographic spaces included), one character over the limit, control and
    /// direction characters, and tags. The last case shows that a space after &lt; does not let a
    /// tag through.
    /// </summary>
    public static TheoryData<string> BadTexts => new()
    {
        "", "   ", "\u3000\u3000", new string('あ', ChatRules.MaxLength + 1), "bell\u0007", "二行\n目", "\u202Eevil",
        "<color=#ff0000>赤</color>", "<size=200>大</size>", "<b>太字</b>", "< a href='x' >",
    };

    [StoreTheory]
    [MemberData(nameof(BadTexts))]
    public async Task Bad_texts_are_refused_and_nothing_is_stored(string text)
    {
        var p = await Player.CreateAsync(f);
        var before = (await Latest(p)).Seq;
        f.Time.Advance(PastLimit);
        await Problems.Is(p.Post(Routes.ChatMessages, new ChatPostRequest(text)), 400, ErrorCodes.BadRequest);
        await Problems.Is(p.Post(Routes.ChatMessages, new { }), 400, ErrorCodes.BadRequest);
        // Reads from the sequence number noted before the attempts, so a text that was refused but
        // stored anyway would show up here.
        Assert.DoesNotContain((await After(p, before)).Messages, m => m.PlayerId == p.PlayerId);
    }

    [StoreFact]
    public async Task Two_hundred_characters_pass_and_a_surrogate_pair_counts_as_one()
    {
        var p = await Player.CreateAsync(f);
        Assert.Equal(200, ChatRules.Length((await Say(p, new string('鉱', 200))).Text));
        // Each gem is two UTF-16 units, so 200 of them have a Length of 400 and would fail a limit
        // that counted chars.
        Assert.Equal(400, (await Say(p, string.Concat(Enumerable.Repeat("💎", 200)))).Text.Length);
    }

    [StoreFact]
    public async Task Posting_is_limited_per_account()
    {
        var p = await Player.CreateAsync(f);
        var other = await Player.CreateAsync(f);
        await Say(p, "1");
        // No time has passed since the first post, so this is refused, while the other account
        // gets through at the same instant.
        await Problems.Is(p.Post(Routes.ChatMessages, new ChatPostRequest("2")), 429, ErrorCodes.RateLimited);
        await other.Ok<ChatPostResponse>(other.Post(Routes.ChatMessages, new ChatPostRequest("別の人は送れる")));
        f.Time.Advance(TimeSpan.FromSeconds(3));
        await p.Ok<ChatPostResponse>(p.Post(Routes.ChatMessages, new ChatPostRequest("2")));
        // Posts 3 to 10 keep the three-second gap that let post 2 through. With post 1 at 0 s,
        // post 10 lands at 27 s.
        for (var i = 3; i <= 10; i++)
        {
            f.Time.Advance(TimeSpan.FromSeconds(3));
            await p.Ok<ChatPostResponse>(p.Post(Routes.ChatMessages, new ChatPostRequest(i.ToString())));
        }
        f.Time.Advance(TimeSpan.FromSeconds(3));
        // At 30 s the gap is kept, yet the eleventh post is refused, so the gap is not the only
        // limit.
        await Problems.Is(p.Post(Routes.ChatMessages, new ChatPostRequest("11")), 429, ErrorCodes.RateLimited);
    }

    [StoreFact]
    public async Task Only_the_author_deletes_and_every_client_drops_the_message()
    {
        var a = await Player.CreateAsync(f);
        var b = await Player.CreateAsync(f);
        var m = await Say(a, "消す予定のメッセージ");
        // Noted after the post, so the removal is the only newer change.
        var bSeq = (await Latest(b)).Seq;

        await Problems.Is(b.Http.DeleteAsync(Routes.ChatMessage(m.Id)), 403, ErrorCodes.Forbidden);
        Assert.Equal(m.Id, (await a.Ok<ChatDeleteResponse>(a.Http.DeleteAsync(Routes.ChatMessage(m.Id)))).MessageId);
        await Problems.Is(a.Http.DeleteAsync(Routes.ChatMessage(m.Id)), 404, ErrorCodes.NotFound);
        await Problems.Is(a.Http.DeleteAsync(Routes.ChatMessage(987654321)), 404, ErrorCodes.NotFound);

        // The removal arrives as a change to the old message, with the same id, Removed set and
        // the text blanked, while a fresh load leaves the message out.
        var gone = Assert.Single((await After(b, bSeq)).Messages);
        Assert.Equal((m.Id, true, ""), (gone.Id, gone.Removed, gone.Text));
        Assert.DoesNotContain((await Latest(b)).Messages, x => x.Id == m.Id);
    }

    [StoreFact]
    public async Task Reports_reach_the_operator_who_hides_the_message_for_everyone()
    {
        var a = await Player.CreateAsync(f);
        var b = await Player.CreateAsync(f);
        var m = await Say(a, "ひどいメッセージ");
        await Problems.Is(a.Post(Routes.ChatReport(m.Id), new { }), 400, ErrorCodes.BadRequest);
        await Problems.Is(b.Post(Routes.ChatReport(987654321), new { }), 404, ErrorCodes.NotFound);
        Assert.False((await b.Ok<ChatReportResponse>(b.Post(Routes.ChatReport(m.Id), new { }))).AlreadyReported);
        // A repeated report succeeds but is not counted: the operator's list below still shows
        // one.
        Assert.True((await b.Ok<ChatReportResponse>(b.Post(Routes.ChatReport(m.Id), new { }))).AlreadyReported);

        using var op = f.OperatorClient();
        var reported = (await op.GetFromJsonAsync<List<ChatReportedMessage>>(Routes.OperatorChatReports, Wire.Json))!;
        var row = Assert.Single(reported, r => r.Id == m.Id);
        Assert.Equal((1, "ひどいメッセージ", false), (row.Reports, row.Text, row.Hidden));

        using var stranger = f.Client();
        await Problems.Is(stranger.PostAsync(Routes.OperatorChatHide(m.Id), null), 403, ErrorCodes.Forbidden);
        await Problems.Is(op.PostAsync(Routes.OperatorChatHide(987654321), null), 404, ErrorCodes.NotFound);
        var aSeq = (await Latest(a)).Seq;
        Assert.True((await op.PostAsync(Routes.OperatorChatHide(m.Id), null)).IsSuccessStatusCode);
        // Hiding again also succeeds, and players still read a single removed entry.
        Assert.True((await op.PostAsync(Routes.OperatorChatHide(m.Id), null)).IsSuccessStatusCode);

        Assert.True(Assert.Single((await After(a, aSeq)).Messages).Removed);
        Assert.DoesNotContain((await Latest(b)).Messages, x => x.Id == m.Id);
        // For players a hidden message no longer exists, so neither a report nor the author's
        // delete finds it. The operator's list keeps it, marked Hidden.
        await Problems.Is(b.Post(Routes.ChatReport(m.Id), new { }), 404, ErrorCodes.NotFound);
        await Problems.Is(a.Http.DeleteAsync(Routes.ChatMessage(m.Id)), 404, ErrorCodes.NotFound);
        var after = (await op.GetFromJsonAsync<List<ChatReportedMessage>>(Routes.OperatorChatReports, Wire.Json))!;
        Assert.True(Assert.Single(after, r => r.Id == m.Id).Hidden);
    }

    [StoreFact]
    public async Task The_room_needs_a_game_session()
    {
        using var anon = f.Client();
        await Problems.Is(anon.GetAsync(Routes.ChatMessages), 401, ErrorCodes.NotAuthenticated);
        await Problems.Is(anon.PostAsJsonAsync(Routes.ChatMessages, new ChatPostRequest("やあ")), 401, ErrorCodes.NotAuthenticated);
        var p = await Player.CreateAsync(f);
        // This player has a session, so it is the negative sequence number that is refused.
        await Problems.Is(p.Http.GetAsync($"{Routes.ChatMessages}?after=-1"), 400, ErrorCodes.BadRequest);
    }
}

public sealed class SqliteChatEndpointTests(SqliteFixture f) : ChatEndpointTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresChatEndpointTests(PostgresFixture f) : ChatEndpointTests(f), IClassFixture<PostgresFixture>, IPostgresTests;
