using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Koseki.Contracts;
using Koseki.Server.Endpoints;
using Koseki.Server.Microblog;
using Koseki.Server.Sms;
using Koseki.Server.Storage;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Koseki.Server;

/// <summary>Builds the server: services, storage, limits and endpoints. Program.cs and the embedded host share it.</summary>
public static class ServerApp
{
    public static WebApplication Build(WebApplicationBuilder builder)
    {
        var options = builder.Configuration.GetSection("Koseki").Get<ServerOptions>() ?? new ServerOptions();
        CheckSettings(options);
        builder.Services.Configure<ServerOptions>(builder.Configuration.GetSection("Koseki"));
        builder.Services.TryAddTimeProvider();
        // A test may bring its own store (one that fails on purpose, say).
        if (!builder.Services.Any(d => d.ServiceType == typeof(IGameStore)))
            builder.Services.AddSingleton<IGameStore>(sp => CreateStore(options, builder.Environment.ContentRootPath, sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(sp => (IPayoutStore)sp.GetRequiredService<IGameStore>());
        builder.Services.AddSingleton<ISmsSender, OutboxSmsSender>();
        builder.Services.AddSingleton(sp => sp.GetRequiredService<IGameStore>() as IChatStore
            ?? throw new InvalidOperationException("The store does not keep the chat."));
        builder.Services.Configure<ChatOptions>(builder.Configuration.GetSection("Koseki:Chat"));
        builder.Services.Configure<Microblog.MicroblogOptions>(builder.Configuration.GetSection("Koseki:Microblog"));
        builder.Services.AddSingleton(sp => (IMicroblogStore)sp.GetRequiredService<IGameStore>());
        builder.Services.AddProblemDetails();
        // The largest honest body is a 64-pair player-data push; nothing needs more than this.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 1_000_000);
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        builder.Services.Configure<JsonOptions>(o =>
        {
            o.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
            o.SerializerOptions.UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip;
            o.SerializerOptions.AllowDuplicateProperties = false;
        });
        builder.Services.AddSingleton<RateLimits>();
        builder.Services.AddSingleton<RetentionSweep>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<RetentionSweep>());
        builder.Services.AddRateLimiter(o =>
            o.OnRejected = async (ctx, ct) => await RateLimits.Limited(ctx.HttpContext).ExecuteAsync(ctx.HttpContext));
        builder.Services.AddOptions<RateLimiterOptions>().Configure<TimeProvider>((o, time) => o.GlobalLimiter = RateLimits.ByAddress(options, time));

        var app = builder.Build();
        // The outer error step answers what the audit step itself fails on (a body over the limit);
        // the audit stays outside the inner one, so it records the status the operator saw.
        app.Use(Pipeline.Errors);
        app.UseOperatorAudit();
        app.Use(Pipeline.Errors);
        app.UseRateLimiter();
        app.Use(Pipeline.CheckBody);
        app.MapGame();
        app.MapCurrency();
        app.MapShop();
        app.MapPlatformAuth();
        app.MapFunctions();
        app.MapPlatformConfig();
        app.MapOperator();
        app.MapChat();
        app.MapPayouts();
        app.MapConsole();
        app.MapMicroblog();
        return app;
    }

    /// <summary>Creates or brings the schema up to date and seeds a new database. Call before serving.</summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        var store = app.Services.GetRequiredService<IGameStore>();
        var o = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
        await store.MigrateAsync(Seeds.Create(o), ct);
        app.Logger.LogInformation("Storage {Kind} ready", store.Kind);
        if (string.IsNullOrEmpty(o.OperatorKey)) app.Logger.LogInformation("No operator key set: operator endpoints are off");
    }

    /// <summary>The operator key opens every operator endpoint: a short one could be guessed.</summary>
    public const int OperatorKeyMinLength = 32;

    /// <summary>Refuses to start on settings that would make the server unsafe or lose data.</summary>
    public static void CheckSettings(ServerOptions o)
    {
        if (!string.IsNullOrEmpty(o.OperatorKey) && o.OperatorKey.Length < OperatorKeyMinLength)
            throw new InvalidOperationException(
                $"Koseki:OperatorKey is {o.OperatorKey.Length} characters long; it must have at least {OperatorKeyMinLength} (long random text), " +
                "or be left unset to turn the operator endpoints off.");
        if (o.ChangeRequestRetentionDays < 2)
            throw new InvalidOperationException("Koseki:ChangeRequestRetentionDays must be at least 2: clients resend for one day less than it.");
    }

    public static IGameStore CreateStore(ServerOptions o, string contentRoot, TimeProvider? time = null) => o.Storage.ToLowerInvariant() switch
    {
        "sqlite" => new SqliteGameStore(string.IsNullOrWhiteSpace(o.ConnectionString)
            ? Path.Combine(contentRoot, "data", "koseki-server.db") : o.ConnectionString) { Time = time ?? TimeProvider.System },
        "postgres" or "postgresql" => new PostgresGameStore(string.IsNullOrWhiteSpace(o.ConnectionString)
            ? throw new InvalidOperationException("Koseki:ConnectionString must be set for PostgreSQL storage.") : o.ConnectionString,
            o.PostgresMaxPoolSize, o.PostgresWriters) { Time = time ?? TimeProvider.System },
        _ => throw new InvalidOperationException($"Unknown storage '{o.Storage}' (sqlite or postgres)."),
    };

    private static void TryAddTimeProvider(this IServiceCollection s)
    {
        if (!s.Any(d => d.ServiceType == typeof(TimeProvider))) s.AddSingleton(TimeProvider.System);
    }
}
