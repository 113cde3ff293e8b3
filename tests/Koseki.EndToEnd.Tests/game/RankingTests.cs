/*
 * Exercises the ranking popup, the display name and the name field's limits against the embedded
 * server, and supplies OnGameScreen, the signed-in starting point that PhoneTests uses as well.
 * Rivals are entered through CloudService without any screen, while the player under test goes
 * through the controller. Submitting an entry and reading the list run independently, so the tests
 * wait for the registration before relying on the player's own entry.
 */
using Koseki.Contracts;
using Koseki.Game.Backend.Functions;
using Koseki.Game.Backend.Ranking;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.EndToEnd.Tests.Game;

public sealed class RankingTests
{
    /// <summary>A player on the game screen, signed in to the platform.</summary>
    internal static Player OnGameScreen(ServerFixture server, Action<IPreferenceStore>? seed = null, DelegatingHandler? through = null)
    {
        // The caller's seed runs last and can therefore override the FIRSTLAUNCH value set here.
        var p = new Player(server, seed: s => { s.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1); seed?.Invoke(s); }, through: through);
        p.Until(() => p.LoggedIn);
        p.LoadGame();
        // The log line and the user are both awaited, because callers use auth.CurrentUser without
        // a check of their own.
        p.Until(() => p.Logged("Authentication completed") && p.Controller.auth?.CurrentUser != null);
        return p;
    }

    /// <summary>
    /// Every rival is a separate Player with its own store and anonymous sign-in, so the entries
    /// belong to different accounts.
    /// </summary>
    private static async Task Rival(ServerFixture server, string name, int score)
    {
        using var rival = new Player(server);
        rival.Until(() => rival.LoggedIn);
        await rival.Connection.Platform.SignInAnonymouslyAsync();
        await new CloudService(rival.Connection.Platform, rival.Host.Log).AddEntryAsync(new RankingEntry(name, score, "player"));
    }

    private static string[] Row(RankingEntryPanel? row) => [row!.nameText!.text, row.scoreText!.text];

    [Fact]
    public async Task A_first_ranking_asks_for_a_name_then_shows_the_top_three()
    {
        await using var server = await ServerFixture.StartAsync();
        // Four rivals for three rows: the one with 100 points must not be shown, and neither must
        // the new player with 0.
        foreach (var (name, points) in new[] { ("いわお", 500), ("すずか", 400), ("こはく", 300), ("めのう", 100) })
            await Rival(server, name, points);
        using var p = OnGameScreen(server);
        var c = p.Controller;

        c.onRanking();
        Assert.StartsWith("panel16", c.currentPopup!.Name);
        Assert.DoesNotContain(p.Host.Log.Lines, l => l == "add entry");   // nothing sent without a name (counted below)

        c.SetRankName("ほりほり");
        c.onRankFirst();
        Assert.StartsWith("panel10", c.currentPopup!.Name);
        var score = c.currentPopup.GetComponent<RankingScore>()!;
        // A row reads "-" until the list has arrived; the other two rows are compared only after
        // the third has been filled.
        p.Until(() => score.rankpanel3!.nameText!.text != "-");

        Assert.Equal(["いわお", "500"], Row(score.rankpanel));
        Assert.Equal(["すずか", "400"], Row(score.rankpanel2));
        Assert.Equal(["こはく", "300"], Row(score.rankpanel3));
        // The entry and the read go side by side: the first read may or may not hold the new entry.
        Assert.InRange(c.ranking.Entries.Count, 4, 5);
        p.Until(() => p.Logged("registered"));
        // One entry reached the server: the one with the name, none from the first, nameless press.
        Assert.Equal(1, p.Faults.Count(Routes.Function(FunctionNames.DefaultRegion, FunctionNames.AddEntry)));
        Assert.Equal("ほりほり", p.Store.GetString(GlobalValue.Keys.rankName, ""));
        var read = false;
        // This read starts after "registered" was logged, so unlike the first it must contain the
        // player's entry.
        c.ranking.UpdateEntries(() => read = true, e => throw e);
        p.Until(() => read);
        Assert.Contains(c.ranking.Entries, e => e.Name == "ほりほり" && e.Score == 0);
        Assert.Equal("uuid:" + p.Store.GetString(GlobalValue.Keys.user_id, ""), c.currentPopup.GetComponent<SetUserId>()!.uuidText!.text);
    }

    [Fact]
    public async Task The_display_name_goes_to_the_game_backend()
    {
        await using var server = await ServerFixture.StartAsync();
        // The name saved for the ranking is the one OnRegisterClicked sends, so no popup is needed
        // first.
        using var p = OnGameScreen(server, s => s.SetString(GlobalValue.Keys.rankName, "ほりほり"));
        p.Controller.OnRegisterClicked();
        p.Until(() => p.Controller.ShownToasts.Contains("ユーザ名の更新が成功しました"));
        Assert.True(p.Logged("ユーザ名の更新が成功しました : ほりほり"));
    }

    /// <summary>
    /// Both limits are tested from either side: 2 and 3 characters, 25 and 26.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("1234567890123456789012345", true)]
    [InlineData("12345678901234567890123456", false)]
    public async Task The_name_entry_takes_three_to_twenty_five_characters(string name, bool usable)
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = OnGameScreen(server);
        p.Controller.onRanking();
        var guard = p.Controller.currentPopup!.GetComponent<InputButtonFieldStatus>()!;
        // The field's own limit is lifted so that the 26-character name reaches the guard uncut.
        guard.nameText!.CharacterLimit = 0;
        guard.nameText.text = name;
        // The guard looks at the text once per frame, so the button and the message change only
        // after a step.
        p.Host.Step();
        Assert.Equal(usable, guard.myButton!.Interactable);
        Assert.Equal(usable ? "" : "プレイヤー名の長さは３文字以上にして下さい", guard.errorText!.text);
    }
}
