/*
 * Drives the chat room through its visible controls, first alone without a server and then with
 * two players on one embedded server. InChat brings a player from login to a ready room; Type and
 * Send act on the input field, and Room and Shown read back the state and the drawn text. Nothing
 * moves unless a host is stepped, so each wait steps the player whose room should change, and a
 * message sent by one player is seen only after the other has been stepped.
 */
using System.Net.Http.Json;
using Koseki.Contracts;
using Koseki.Game.Audio;
using Koseki.Game.Chat;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;
using Koseki.Game.State;

namespace Koseki.EndToEnd.Tests.Game;

/// <summary>Two players in the chat scene, each a real game in a headless host, over the embedded server.</summary>
public sealed class ChatSceneTests
{
    /// <summary>
    /// The order matters: preferences are seeded while the player is built, the display name is set
    /// only once the login has settled, and the scene is loaded last. An empty status line is taken
    /// as the sign that the room is ready.
    /// </summary>
    private static Player InChat(ServerFixture server, string name)
    {
        var p = new Player(server, seed: s => { s.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1); s.SetInt(GlobalValue.Keys.TermsFLG, 1); s.SetString("rankName", name); });
        p.Until(() => p.LoggedIn);
        var named = false;
        p.Connection.Backend.UpdateUserTitleDisplayName(name, _ => named = true, e => throw new InvalidOperationException(e.ToString()));
        p.Until(() => named);
        p.Host.LoadScene(ChatScene.Name);
        p.Until(() => Room(p).statusText.text.Length == 0);
        return p;
    }

    /// <summary>
    /// Looks the room up again on each call, and works only while the chat scene is loaded.
    /// </summary>
    private static ChatRoom Room(Player p) => p.Host.FindComponent<ChatRoom>()!;

    /// <summary>Everything drawn, joined: a wrapped message is drawn as one text per line.</summary>
    private static string Shown(Player p) => string.Concat(p.Host.RenderedTexts());

    private static void Type(Player p, string text)
    {
        p.Host.Tap(p.Host.Get("Input").ScreenRect.Center);
        p.Host.Game.TypeText(text);
        p.Host.Step();
    }

    /// <summary>
    /// An emptied field together with an empty status line counts as a successful post. On a
    /// time-out the status, the input and the last five log lines go into the exception, so a
    /// refusal can be told from a missing answer.
    /// </summary>
    private static void Send(Player p, string text)
    {
        Type(p, text);
        Assert.True(p.Host.Click("Send"));
        try { p.Until(() => Room(p).input.text.Length == 0 && Room(p).statusText.text.Length == 0); }
        catch (TimeoutException) { throw new InvalidOperationException($"status '{Room(p).statusText.text}' input '{Room(p).input.text}' log {string.Join("\n", p.Host.Log.Lines.TakeLast(5))}"); }
        p.Host.StepSeconds(3.1f);   // past the post interval of the room
    }

    [Fact]
    public void Without_a_server_the_room_says_so_instead_of_waiting()
    {
        // No backend connection is made for this host, which is what puts the room in its offline
        // state: Send cannot be clicked, but Back still leads to the game scene.
        using var host = new HeadlessHost();
        Ambient.Use(host.Context);
        host.Audio.Clips[SoundNames.SeFolder] = [.. SoundNames.AllEffects];
        host.LoadScene(ChatScene.Name);
        host.Step(2);
        Assert.Equal(ChatRoom.Offline, host.Label("Status").text);
        Assert.False(host.Click("Send"));
        Assert.True(host.Click("Back"));
        host.Step(2);
        Assert.Equal(GameScene.Name, host.Game.ActiveScene!.Name);
    }

    [Fact]
    public void A_long_message_shows_its_end_inside_the_field()
    {
        using var host = new HeadlessHost();
        Ambient.Use(host.Context);
        host.LoadScene(ChatScene.Name);
        host.Tap(host.Get("Input").ScreenRect.Center);
        // Twelve times five characters plus three makes 63, the number the counter shows below.
        var text = string.Concat(Enumerable.Repeat("あいうえお", 12)) + "おわり";
        host.Game.TypeText(text);
        host.Step(2);
        var shown = host.Label("Input/Shown");
        // Only the drawn text is cut at the front to fit the field's width; the room's input keeps
        // the full message.
        Assert.StartsWith("…", shown.text);
        Assert.EndsWith("おわり|", shown.text);
        Assert.True(shown.PreferredWidth <= shown.Element.ScreenRect.W);
        Assert.Equal(text, host.FindComponent<ChatRoom>()!.input.text);
        Assert.Equal("63/200", host.Label("Count").text);
    }

    [Fact]
    public async Task Two_players_post_see_newer_messages_delete_report_and_an_operator_hide()
    {
        await using var server = await ServerFixture.StartAsync();
        // The name looks like a colour tag on purpose: it must be drawn as typed, not taken as
        // markup.
        using var a = InChat(server, "いわお<color=#ff0000>");
        using var b = InChat(server, "すずか");
        Assert.Contains(ChatRoom.Empty, Shown(a));

        // Composed Japanese text arrives whole, as the input method commits it.
        Send(a, "こんにちは、鉱石の世界！<3");
        b.Until(() => Room(b).Messages.Any(m => m.Text.StartsWith("こんにちは")));
        b.Host.Step();
        Assert.Contains("こんにちは、鉱石の世界！<3", Shown(b));
        Assert.Contains("いわお<color=#ff0000>", Shown(b));

        Send(b, "よろしく！ダイヤ出た？");
        a.Until(() => Room(a).Messages.Count == 2);
        // Messages run from oldest to newest, so the last of the two is B's.
        var fromB = Room(a).Messages.Last();

        // a blank message is refused in the room, and nothing goes out
        Type(a, "\u3000\u3000");
        Assert.True(a.Host.Click("Send"));
        Assert.Equal(ChatRules.Message(ChatRules.Refusal.Blank), Room(a).statusText.text);
        // One key press for each of the two wide spaces, which leaves the field empty again.
        a.Host.Game.Key(KeyCode.Backspace); a.Host.Game.Key(KeyCode.Backspace); a.Host.Step();

        // A reports B's message through the modal
        Assert.True(a.Host.Click("Msg" + fromB.Id + "/Report"));
        Assert.True(a.Host.IsVisible("ConfirmModal"));
        // Reporting and deleting share one modal, so each use also checks that the other action's
        // button is not offered.
        Assert.False(a.Host.IsVisible("DeleteYes"));
        Assert.True(a.Host.Click("ReportYes"));
        a.Until(() => Shown(a).Contains(ChatRoom.Reported));

        // B deletes own message; it leaves A's list with the next poll
        Assert.True(b.Host.Click("Msg" + fromB.Id + "/Delete"));
        Assert.False(b.Host.IsVisible("ReportYes"));
        Assert.True(b.Host.Click("DeleteYes"));
        b.Until(() => Room(b).Messages.All(m => m.Id != fromB.Id));
        a.Until(() => Room(a).Messages.All(m => m.Id != fromB.Id));

        // the operator hides A's first message; both rooms drop it
        var first = Room(b).Messages.Single();
        using var op = server.Operator();
        (await op.PostAsync(Routes.OperatorChatHide(first.Id), null)).EnsureSuccessStatusCode();
        a.Until(() => Room(a).Messages.Count == 0);
        b.Until(() => Room(b).Messages.Count == 0);
        a.Host.Step();
        Assert.DoesNotContain("こんにちは", Shown(a));
        var reports = await op.GetFromJsonAsync<List<ChatReportedMessage>>(Routes.OperatorChatReports, Wire.Json);
        // The report outlives the message: the one entry is B's, reported by A before B deleted
        // it. A's hidden message was never reported, so it is not listed.
        Assert.True(Assert.Single(reports!).Deleted);
    }
}
