namespace Koseki.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = DesktopOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"koseki: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (StartupChecks.UnknownScene(options.Scene) is { } unknown)
        {
            Console.Error.WriteLine($"koseki: {unknown}");
            return 2;
        }
        var dataDir = DataFolder.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        DesktopApp app;
        try { app = new DesktopApp(options, dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"koseki: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }
        using (app) return app.Run();
    }
}
