using System.Diagnostics;

namespace Koseki.Desktop;

/// <summary>
/// The start-up timeline. "first-frame NAME UNIX_MS" is the line the start-up measurement looks
/// for; each step is also logged as milliseconds since the process started.
/// </summary>
public static class StartupMarker
{
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public static double SinceStart => (DateTime.UtcNow - ProcessStart).TotalMilliseconds;

    public static string Step(string what) => $"start-up: {what} at {SinceStart:F0} ms";

    public static void FirstFrame(string program)
    {
        Console.Out.WriteLine($"first-frame {program} {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
        Console.Out.Flush();
    }
}
