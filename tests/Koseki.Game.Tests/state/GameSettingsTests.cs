/*
 * Checks how GameSettings merges its sources: the app file, then the user file, the environment
 * and the command line, each overriding the one before. Every test writes JSON into its own temp
 * folders and calls the Load helper, which passes those folders and an explicit environment to
 * GameSettings.Load. Warnings are part of the contract, so the tests also read the log lines,
 * where a leading W marks a warning.
 */
using Koseki.Game.Platform.Settings;

namespace Koseki.Game.Tests.State;

public class GameSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("koseki-settings-").FullName;
    private readonly ListLog _log = new();
    private string BaseDir => Path.Combine(_dir, "app");
    private string ConfigHome => Path.Combine(_dir, "config");

    /// <summary>
    /// xUnit builds a new instance for each test case, so no settings file leaks into the next.
    /// Both folders must exist beforehand because File.WriteAllText does not create them.
    /// </summary>
    public GameSettingsTests()
    {
        Directory.CreateDirectory(BaseDir);
        Directory.CreateDirectory(Path.Combine(ConfigHome, "koseki"));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Write(string path, string json) => File.WriteAllText(path, json);
    private void AppFile(string json) => Write(Path.Combine(BaseDir, "appsettings.json"), json);
    private void UserFile(string json) => Write(Path.Combine(ConfigHome, "koseki", "settings.json"), json);

    private GameSettings Load(string[]? args = null, Dictionary<string, string>? env = null)
    {
        env ??= [];
        // Points the user file lookup at the temp folder, so the settings of whoever runs the
        // tests cannot change a result.
        env["XDG_CONFIG_HOME"] = ConfigHome;
        return GameSettings.Load(args ?? [], BaseDir, _log, env);
    }

    [Theory]
    [InlineData(false, false, false, "app")]
    [InlineData(true, false, false, "user")]
    [InlineData(true, true, false, "env")]
    [InlineData(true, true, true, "cli")]
    [InlineData(false, false, true, "cli")]
    public void Later_sources_override_earlier_ones(bool user, bool env, bool cli, string expected)
    {
        // ShareLink appears only here, so it shows that a later source replaces single values and
        // not the whole set.
        AppFile("""{ "TermsUrl": "app", "ShareLink": "kept" }""");
        if (user) UserFile("""{ "TermsUrl": "user" }""");
        var s = Load(cli ? ["--set", "TermsUrl=cli"] : [], env ? new() { ["KOSEKI_TERMS_URL"] = "env" } : null);
        Assert.Equal(expected, s.TermsUrl);
        Assert.Equal("kept", s.ShareLink);
    }

    [Fact]
    public void Secrets_come_only_from_the_environment_or_the_user_file_and_are_never_logged()
    {
        AppFile("""{ "MicroblogConsumerSecret": "committed-secret" }""");
        UserFile("""{ "MicroblogConsumerKey": "user-key-123" }""");
        // The command line is refused for secrets: AttributionDevKey stays empty and a warning is
        // logged.
        var s = Load(["--set", "AttributionDevKey=cli-key-456"], new() { ["KOSEKI_MICROBLOG_CONSUMER_SECRET"] = "env-secret-789" });

        Assert.Equal("user-key-123", s.MicroblogConsumerKey);
        Assert.Equal("env-secret-789", s.MicroblogConsumerSecret);
        Assert.Equal("", s.AttributionDevKey);
        // ToString is searched along with the log because both could print a secret.
        var everything = string.Join("\n", _log.Lines) + s.ToString();
        foreach (var secret in new[] { "committed-secret", "user-key-123", "cli-key-456", "env-secret-789" })
            Assert.DoesNotContain(secret, everything);
        Assert.Contains(_log.Lines, l => l.Contains("MicroblogConsumerSecret set from environment") && l.Contains("value hidden"));
        Assert.Contains(_log.Lines, l => l.StartsWith('W') && l.Contains("AttributionDevKey is a secret"));
        Assert.Contains("MicroblogConsumerSecret = ***", s.ToString());
    }

    [Fact]
    public void Unknown_names_and_bad_values_warn_and_are_ignored()
    {
        AppFile("""{ "NoSuchThing": "x", "AdFill": "maybe", "BannerAdUnitId": { "nested": 1 } }""");
        var s = Load(["--set", "Nope=1", "--set", "novalue"], new() { ["KOSEKI_WHATEVER"] = "1", ["OTHER"] = "1" });
        Assert.True(s.AdFill);
        Assert.Equal("", s.BannerAdUnitId);
        // The six are NoSuchThing, the AdFill text, the nested BannerAdUnitId, Nope, novalue and
        // KOSEKI_WHATEVER. OTHER lacks the KOSEKI_ prefix and is passed over silently.
        Assert.Equal(6, _log.Lines.Count(l => l.StartsWith('W')));
    }

    [Fact]
    public void A_broken_file_is_skipped_with_a_warning_and_missing_files_are_fine()
    {
        AppFile("{ \"TermsUrl\": ");
        // Uses the one-argument form of --set, and shows that later sources still apply after a
        // file fails to parse.
        var s = Load(["--set=AdFill=false"]);
        Assert.False(s.AdFill);
        Assert.Equal("", s.TermsUrl);
        Assert.Single(_log.Lines, l => l.StartsWith('W') && l.Contains("cannot read"));
    }

    [Fact]
    public void The_committed_defaults_load_cleanly_and_hold_no_secret()
    {
        // Climbs five folders from the test output to the repository root, so moving the project
        // or its output folder breaks this path.
        var repoFile = Path.Combine(AppContext.BaseDirectory, "../../../../../src/Koseki.Desktop/appsettings.json");
        File.Copy(repoFile, Path.Combine(BaseDir, "appsettings.json"));
        var s = Load();
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith('W'));
        Assert.Equal("", s.BackendUrl);
        Assert.StartsWith("https://", s.TermsUrl);
        foreach (var p in GameSettings.Properties.Where(p => GameSettings.IsSecret(p.Name)))
            Assert.Equal("", p.GetValue(s));
        // A new property ending in Url or Link fails here until it has a non-empty default or is
        // added to the exceptions.
        foreach (var p in GameSettings.Properties.Where(p => p.Name.EndsWith("Url") || p.Name.EndsWith("Link")))
            if (p.Name is not ("BackendUrl" or "MicroblogApiBaseUrl")) Assert.NotEqual("", p.GetValue(s));
    }
}
