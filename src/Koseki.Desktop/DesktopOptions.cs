namespace Koseki.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        "usage: Koseki.Desktop [--frames N] [--screenshot FILE.png] [--data-dir DIR] [--scene NAME] [--set Name=Value]... [--verbose]\n" +
        "  --screenshot without --frames saves frame 60\n" +
        "  --verbose also shows the debug lines (each request, each dig) on the console\n" +
        "  quit with Escape or the window's close button";

    /// <summary>Run this many frames, then exit 0. Null: run until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last drawn frame to this PNG, then exit.</summary>
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public bool Help { get; init; }
    /// <summary>Debug lines on the console too (they always go to the log file).</summary>
    public bool Verbose { get; init; }
    /// <summary>"Name=Value" settings overrides, handed to the settings loader.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];

    /// <summary>Parses the arguments; on a mistake returns null and a message for the user.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg, value = "";
            bool inline = false;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; value = arg[(eq + 1)..]; inline = true; }

            if (name is "--help" or "-h" && !inline) { o = o with { Help = true }; continue; }
            if (name is "--verbose" && !inline) { o = o with { Verbose = true }; continue; }
            if (name is not ("--frames" or "--screenshot" or "--data-dir" or "--scene" or "--set"))
                return (null, $"unknown argument '{arg}'");
            if (!inline)
            {
                if (i + 1 >= args.Count) return (null, $"{name} needs a value");
                value = args[++i];
            }
            if (value.Length == 0) return (null, $"{name} needs a value");
            switch (name)
            {
                case "--frames":
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 1)
                        return (null, $"--frames needs a whole number of at least 1, not '{value}'");
                    o = o with { Frames = n };
                    break;
                case "--screenshot": o = o with { Screenshot = value }; break;
                case "--data-dir": o = o with { DataDir = value }; break;
                case "--scene": o = o with { Scene = value }; break;
                case "--set":
                    if (value.IndexOf('=') <= 0) return (null, $"--set needs Name=Value, not '{value}'");
                    o = o with { Settings = [.. o.Settings, value] };
                    break;
            }
        }
        return (o, null);
    }
}
