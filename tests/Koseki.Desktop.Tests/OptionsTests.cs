/*
 * Checks how the command line is read and where the data folder ends up. DesktopOptions.Parse
 * returns either options or an error text, and Program.Run turns such an error into an exit code
 * and a message on stderr. DataFolder.Resolve picks the folder from the argument or the
 * environment.
 */
using Koseki.Desktop;

namespace Koseki.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void Reads_every_option_in_both_spellings()
    {
        // A value may follow as the next argument or after an equals sign. The value of --set
        // holds an equals sign of its own and must arrive whole.
        var (o, error) = DesktopOptions.Parse(["--frames", "120", "--screenshot=/tmp/s.png", "--data-dir", "/tmp/kd", "--scene=Game", "--set", "AdFill=false"]);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/s.png", o.Screenshot);
        Assert.Equal("/tmp/kd", o.DataDir);
        Assert.Equal("Game", o.Scene);
        Assert.Equal(["AdFill=false"], o.Settings);
    }

    [Fact]
    public void No_arguments_means_run_until_closed()
    {
        var (o, error) = DesktopOptions.Parse([]);
        Assert.Null(error);
        // A null frame count stands for no limit.
        Assert.Null(o!.Frames);
        Assert.Null(o.Scene);
    }

    /// <summary>
    /// The first string is the full expected message, the rest are the arguments. 1e3 is refused
    /// because only plain whole numbers count, and --data-dir= with nothing behind it is treated as
    /// a missing value.
    /// </summary>
    [Theory]
    [InlineData("unknown argument '--fullscreen'", "--fullscreen")]
    [InlineData("unknown argument 'game'", "game")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a whole number of at least 1, not '1e3'", "--frames", "1e3")]
    [InlineData("--data-dir needs a value", "--data-dir=")]
    [InlineData("--set needs Name=Value, not 'AdFill'", "--set", "AdFill")]
    public void Mistakes_are_named(string message, params string[] args)
    {
        var (o, error) = DesktopOptions.Parse(args);
        // A failed parse gives no options at all, so a caller cannot go on with half of them.
        Assert.Null(o);
        Assert.Equal(message, error);
    }

    [Fact]
    public void Unknown_argument_exits_with_code_2()
    {
        // Its own writers: swapping the process's error stream would reach tests running beside it.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Run returns the exit code and does not end the process, which is why a test can call it.
        Assert.Equal(2, Program.Run(["--bogus"], stdout, stderr));
        Assert.StartsWith("koseki: ", stderr.ToString());
        Assert.Contains(DesktopOptions.Usage, stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    /// <summary>
    /// An explicit folder is used as it stands, while the others get koseki appended. An XDG path
    /// that is relative, empty or unset is passed over in favour of the home folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/explicit", "/xdg", "/home/p", "/tmp/explicit")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/koseki")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/koseki")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/koseki")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/koseki")]
    public void Data_folder_follows_argument_then_xdg_then_home(string? arg, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The environment comes in as a lookup function, so the process's own variables are
        // neither read nor changed.
        Assert.Equal(expected, DataFolder.Resolve(arg, k => env.GetValueOrDefault(k)));
    }
}
