using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Koseki.Server;

/// <summary>
/// The server inside the game's own process: a free loopback port and a SQLite file in the
/// player's data folder. Dispose it to stop it.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const string DatabaseFileName = "koseki-server.db";
    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, Uri baseUrl) { _app = app; BaseUrl = baseUrl; }

    /// <summary>Where both clients point, e.g. http://127.0.0.1:54321/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>For tests and tools: the server's services (storage, options).</summary>
    public IServiceProvider Services => _app.Services;

    public static Task<EmbeddedServer> StartAsync(string dataDirectory, Action<string>? log, CancellationToken ct) =>
        StartAsync(dataDirectory, log, null, ct);

    /// <param name="settings">Extra "Koseki:..." settings (tests turn limits and keys on with these).</param>
    public static Task<EmbeddedServer> StartAsync(string dataDirectory, Action<string>? log,
        IReadOnlyDictionary<string, string?>? settings, CancellationToken ct) =>
        StartAsync(dataDirectory, log, settings, null, ct);

    /// <param name="services">Replaces services before the server starts (tests put a movable clock here).</param>
    internal static async Task<EmbeddedServer> StartAsync(string dataDirectory, Action<string>? log,
        IReadOnlyDictionary<string, string?>? settings, Action<IServiceCollection>? services, CancellationToken ct)
    {
        Directory.CreateDirectory(dataDirectory);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = dataDirectory, Args = [] });
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Koseki:Storage"] = "sqlite",
            ["Koseki:ConnectionString"] = Path.Combine(dataDirectory, DatabaseFileName),
            // The game's own microblog peer: sharing works on a machine with no outside service.
            ["Koseki:Microblog:Enabled"] = "true",
        });
        if (settings is not null) builder.Configuration.AddInMemoryCollection(settings);
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        if (log is not null) builder.Logging.AddProvider(new LineLoggerProvider(log));

        services?.Invoke(builder.Services);
        var app = ServerApp.Build(builder);
        await ServerApp.PrepareAsync(app, ct);
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var url = new Uri(address.EndsWith('/') ? address : address + "/");
        log?.Invoke($"Embedded server listening on {url}");
        return new EmbeddedServer(app, url);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>Turns the framework's log into single lines for the game's log.</summary>
    private sealed class LineLoggerProvider(Action<string> sink) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Line(sink, categoryName);
        public void Dispose() { }

        private sealed class Line(Action<string> sink, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel level) => level >= (category.StartsWith("Koseki", StringComparison.Ordinal) ? LogLevel.Information : LogLevel.Warning);
            public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
            {
                if (IsEnabled(level)) sink($"[server {level}] {format(state, e)}{(e is null ? "" : " — " + e.GetType().Name + ": " + e.Message)}");
            }
        }
    }
}
