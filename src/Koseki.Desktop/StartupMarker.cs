namespace Koseki.Desktop;

/// <summary>The line the start-up measurement looks for: "first-frame NAME UNIX_MS".</summary>
public static class StartupMarker
{
    public static void FirstFrame(string program)
    {
        Console.Out.WriteLine($"first-frame {program} {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
        Console.Out.Flush();
    }
}
