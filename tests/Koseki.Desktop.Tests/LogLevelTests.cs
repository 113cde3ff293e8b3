/*
 * Checks that debug lines go to the log file in any case but to the console only when ConsoleDebug
 * is set, and that the --verbose option is parsed. A StringWriter takes the place of the console,
 * so the output can be read back as text.
 */
using Koseki.Desktop.Host;

namespace Koseki.Desktop.Tests;

public class LogLevelTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_reach_the_file_always_and_the_console_only_when_asked(bool verbose)
    {
        var dir = Directory.CreateTempSubdirectory("koseki-log-").FullName;
        var console = new StringWriter();
        try
        {
            // Declared inside the try, so the log is closed before the finally block deletes the
            // folder it writes to.
            using var log = new FileLog(dir, console: console) { ConsoleDebug = verbose };
            log.Debug("each dig");
            log.Info("started");
        }
        finally { Directory.Delete(dir, true); }
        Assert.Contains(" INFO started", console.ToString());
        // One comparison covers both rows: the debug line must be there when verbose is true and
        // absent when it is false.
        Assert.Equal(verbose, console.ToString().Contains(" DEBUG each dig", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_keeps_debug_lines()
    {
        var dir = Directory.CreateTempSubdirectory("koseki-log-").FullName;
        try
        {
            // ConsoleDebug is left unset here, and the log is closed at the end of this statement,
            // before the file is read.
            using (var log = new FileLog(dir, echoToStdout: false)) log.Debug("each dig");
            Assert.Contains(" DEBUG each dig", File.ReadAllText(Path.Combine(dir, "logs", "koseki.log")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Verbose_is_an_option()
    {
        Assert.True(DesktopOptions.Parse(["--verbose"]).Options!.Verbose);
        Assert.False(DesktopOptions.Parse([]).Options!.Verbose);
    }
}
