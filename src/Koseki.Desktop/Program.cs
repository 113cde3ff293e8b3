/*
 * Checks the arguments and the scene name before constructing the app, and turns each outcome into
 * an exit code: 0 for help, 2 for a bad argument or unknown scene, 1 for an unusable data folder,
 * otherwise whatever the app's run returns.
 */
namespace Koseki.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The program with its two output streams passed in (tests read them without touching the process's own).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var (options, error) = DesktopOptions.Parse(args);
        if (options is null)
        {
            stderr.WriteLine($"koseki: {error}");
            stderr.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (StartupChecks.UnknownScene(options.Scene) is { } unknown)
        {
            stderr.WriteLine($"koseki: {unknown}");
            return 2;
        }
        var dataDir = DataFolder.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        DesktopApp app;
        // Only construction sits inside the try, so an I/O error thrown later by Run is not
        // reported as a data folder problem.
        try { app = new DesktopApp(options, dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"koseki: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }
        using (app) return app.Run();
    }
}
