/*
 * Keeps the sign-in between runs: Write turns a session into JSON, Read turns it back, and Delete
 * removes it. A missing, malformed or incomplete file reads as null, so the caller sees one case:
 * no session. I/O and permission errors end as log warnings and do not reach the caller. No state
 * is held between calls.
 */
using System.Text.Json;
using Koseki.Game.Platform;

namespace Koseki.Game.Social;

/// <summary>
/// The stored microblog session: one small JSON file that only the user can read (mode 600 where
/// the system has modes), written to a temporary file and renamed so it is never half written.
/// </summary>
internal static class SessionFile
{
    /// <summary>
    /// The property names are the JSON keys, matched by exact case; renaming one makes existing
    /// files read as incomplete.
    /// </summary>
    private sealed record Stored(long id, string screen_name, string token, string secret);

    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static MicroblogSession? Read(string path, ILog log)
    {
        try
        {
            if (!File.Exists(path)) return null;
            // Any bit beyond 600 counts: 644 leaves 044, so the mode is tightened before the
            // secrets are read.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~UserOnly) != 0)
            {
                File.SetUnixFileMode(path, UserOnly);
                log.Warn("microblog: the stored sign-in was readable by others; made it user-only");
            }
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path));
            // Keys absent from the JSON arrive as 0 or null without an exception, hence these
            // checks; only the screen name may be missing.
            if (s is null || s.id <= 0 || string.IsNullOrEmpty(s.token) || string.IsNullOrEmpty(s.secret)) return null;
            return new MicroblogSession(s.id, s.screen_name ?? "", s.token, s.secret);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warn($"microblog: the stored sign-in could not be read ({e.GetType().Name}); signing in again when needed");
            return null;
        }
    }

    public static void Write(string path, MicroblogSession session, ILog log)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
            using (var fs = new FileStream(tmp, options))
            {
                // UnixCreateMode applies only to a newly created file; a leftover .tmp keeps its
                // old mode, so it is set again before the secrets are written.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UserOnly);
                JsonSerializer.Serialize(fs, new Stored(session.Id, session.ScreenName, session.Token, session.Secret));
                // Forces the bytes to disk before the rename puts them in place of the old file.
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"microblog: the sign-in could not be stored ({e.GetType().Name}); it lasts for this run only");
        }
    }

    public static void Delete(string path, ILog log)
    {
        // A missing file raises nothing; a missing directory does, and is logged.
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warn($"microblog: {e.Message}"); }
    }
}
