/*
 * Checks that a start which cannot succeed ends with a clear message and exit code. The checks in
 * StartupChecks are called directly with made-up answers, and RunGame starts the built program as
 * a separate process to see the same result from outside. The process runs without a Wayland or X
 * display, so no window is expected to open.
 */
using System.Diagnostics;

namespace Koseki.Desktop.Tests;

public class StartupCheckTests
{
    [Fact]
    public async Task Without_a_display_the_game_exits_with_its_message_and_no_crash()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Directory.CreateTempSubdirectory("koseki-nodisplay-").FullName;
        try
        {
            // The frame count makes the run end by itself should a window open after all.
            var (code, stderr) = await RunGame(null, "--data-dir", data, "--frames", "5");
            Assert.Equal(DesktopApp.NoDisplayExitCode, code);
            Assert.Contains("koseki: no display found", stderr);
            Assert.Contains("\"Running without a display\" in README.md", stderr);
            Assert.Contains("no display found", File.ReadAllText(Path.Combine(data, "logs", "koseki.log")));
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// The second column is what the attempt to open the display would answer. The first two rows
    /// say true, so the message there can only come from the variable being unset or empty; :55 is
    /// set but does not open.
    /// </summary>
    [Theory]
    [InlineData(null, true, "DISPLAY is not set")]
    [InlineData("", true, "DISPLAY is not set")]
    [InlineData(":55", false, "cannot open DISPLAY=:55")]
    [InlineData(":0", true, null)]
    public void The_display_is_checked_before_the_window_opens(string? display, bool opens, string? problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Both the variable lookup and the attempt to open the display are passed in, so no real
        // display is touched.
        var message = StartupChecks.MissingDisplay(k => k == "DISPLAY" ? display : null, _ => opens);
        if (problem is null) { Assert.Null(message); return; }
        Assert.NotNull(message);
        Assert.Contains(problem, message);
        Assert.EndsWith(StartupChecks.NoDisplayHelp, message);
    }

    [Fact]
    public async Task An_unknown_scene_lists_the_scenes_there_are_and_exits_with_code_2()
    {
        Assert.Null(StartupChecks.UnknownScene(null));
        Assert.Null(StartupChecks.UnknownScene("Game"));
        var scenes = new Koseki.Game.Platform.SceneRegistry();
        // The expected list comes from the game's own registration, so adding a scene does not
        // break this test.
        Koseki.Game.GameStart.RegisterScenes(scenes);
        var names = string.Join(", ", scenes.Names);
        Assert.Contains("Start", names);
        Assert.Equal($"unknown scene 'Gmae'; the scenes are: {names}", StartupChecks.UnknownScene("Gmae"));
        // DISPLAY is removed here too, yet the scene message appears: the name is checked before a
        // display is needed.
        var (code, stderr) = await RunGame(null, "--scene", "Gmae");
        Assert.Equal(2, code);
        Assert.Contains($"koseki: unknown scene 'Gmae'; the scenes are: {names}", stderr);
    }

    /// <summary>Runs the built game with the arguments, DISPLAY removed (null) or set; its exit code and stderr.</summary>
    private static async Task<(int Code, string Stderr)> RunGame(string? display, params string[] args)
    {
        // Arguments are passed as a list, so a path with spaces needs no quoting. The program is
        // expected beside the test assembly.
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Koseki.Desktop.dll"), .. args])
        {
            RedirectStandardError = true, RedirectStandardOutput = true,
        };
        // Removed whatever DISPLAY is, so that a Wayland session on the developer's machine cannot
        // be picked up.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Reading stdout starts before stderr is awaited. If one pipe were left unread, the game
        // could fill it and block, and the wait for stderr would never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = await p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        await stdout;
        return (p.ExitCode, stderr);
    }
}
