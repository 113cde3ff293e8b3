/*
 * Checks the parts that join the game to the desktop: which links may be opened and whether the
 * opener took them, how the log file is written and rotated, and how audio clips are listed, found
 * and played on a silent device. The log and audio tests each work in a temporary folder of their
 * own and delete it in a finally block, so a failed assertion leaves nothing behind.
 */
using Koseki.Desktop.Audio;
using Koseki.Desktop.Host;
using Koseki.Game.Platform;

namespace Koseki.Desktop.Tests;

public class HostTests
{
    /// <summary>
    /// Check returns the address in escaped form, or null for a refusal. A space is escaped to %20,
    /// while a line break makes the whole link refused.
    /// </summary>
    [Theory]
    [InlineData("https://koseki.example/terms", "https://koseki.example/terms")]
    [InlineData("http://koseki.example/a b", "http://koseki.example/a%20b")]
    [InlineData("mailto:help@koseki.example", "mailto:help@koseki.example")]
    [InlineData("line://ti/p/abc", "line://ti/p/abc")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("https://koseki.example/\nrm", null)]
    [InlineData("", null)]
    public void Only_web_mail_and_line_links_are_opened(string url, string? expected) =>
        Assert.Equal(expected, LinkPolicy.Check(url));

    /// <summary>
    /// The commands true and false exit at once with 0 and 1, which stands for an opener that
    /// accepts and one that refuses; the last path cannot be started at all.
    /// </summary>
    [Theory]
    [InlineData("true", true)]                       // handed over
    [InlineData("false", false)]                     // the opener refused at once (no browser)
    [InlineData("/nonexistent/koseki-opener", false)] // no opener at all
    public void A_link_counts_as_opened_only_when_the_opener_takes_it(string opener, bool opened)
    {
        var log = new Koseki.Game.Platform.Headless.MemoryLog();
        var device = new DesktopDevice(log, assumeOnline: true, opener);
        Assert.Equal(opened, device.OpenUrl("https://koseki.example/help"));
        // A line with "device:" is logged exactly when the link was not opened.
        Assert.Equal(!opened, log.Lines.Any(l => l.Contains("device:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Log_writes_one_line_per_entry_and_rotates()
    {
        var dir = Directory.CreateTempSubdirectory("koseki-log-").FullName;
        try
        {
            // The block ends before the file is read, so the log is closed by then.
            using (var log = new FileLog(dir, echoToStdout: false))
            {
                log.Info("first\nsecond");
                log.Warn("w");
                log.Error("e");
            }
            var lines = File.ReadAllLines(Path.Combine(dir, "logs", "koseki.log"));
            Assert.Equal(3, lines.Length);
            // The line break inside the message is written as a backslash and an n, which keeps
            // three entries on three lines.
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d INFO first\\nsecond$", lines[0]);
            Assert.Contains(" WARN w", lines[1]);
            Assert.Contains(" ERROR e", lines[2]);

            using (var log = new FileLog(dir, echoToStdout: false))
            {
                var big = new string('x', 1000);
                // Each entry is over 1000 bytes with its time and level, so MaxBytes / 1000 + 10
                // of them must pass the limit and force a rotation.
                for (int i = 0; i < FileLog.MaxBytes / 1000 + 10; i++) log.Info(big);
            }
            Assert.True(File.Exists(Path.Combine(dir, "logs", "koseki.log.1")));
            Assert.True(new FileInfo(Path.Combine(dir, "logs", "koseki.log")).Length < FileLog.MaxBytes);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Clips_are_listed_by_name_and_found_by_name()
    {
        var dir = Directory.CreateTempSubdirectory("koseki-audio-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Audio", "SE"));
            // se13 exists in two formats but must be listed once, and notes.txt is no clip.
            foreach (var f in new[] { "se2.wav", "se13.ogg", "se13.wav", "notes.txt" })
                File.WriteAllBytes(Path.Combine(dir, "Audio", "SE", f), []);
            var clips = new ClipLibrary(dir);
            // Names sort as text, not as numbers: se13 comes before se2 because '1' is below '2'.
            Assert.Equal(["se13", "se2"], clips.List("Audio/SE"));
            Assert.Empty(clips.List("Audio/BGM")); // absent folder
            Assert.EndsWith("se2.wav", clips.Find("se2"));
            Assert.Null(clips.Find("bgm3"));
            // A name with path parts is refused, although this one points back at the folder of a
            // real clip.
            Assert.Null(clips.Find("../SE/se2"));

            var silent = new SilentAudioDevice(clips);
            var ch = silent.CreateChannel();
            // Volume is held within 0 to 1, so 3 reads back as 1 and -1 as 0.
            ch.Volume = 3;
            Assert.Equal(1f, ch.Volume);
            ch.Volume = -1;
            Assert.Equal(0f, ch.Volume);
            ch.Loop = true;
            // The library has no bgm3, yet the silent channel reports it as playing until Stop
            // clears the state and the clip name.
            ch.Play("bgm3");
            Assert.True(ch.IsPlaying);
            Assert.Equal("bgm3", ch.Clip);
            ch.Stop();
            Assert.False(ch.IsPlaying);
            Assert.Null(ch.Clip);
        }
        finally { Directory.Delete(dir, true); }
    }
}
