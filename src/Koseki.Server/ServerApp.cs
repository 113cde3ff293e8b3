using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Koseki.Contracts;
using Koseki.Server.Endpoints;
using Koseki.Server.Microblog;
using Koseki.Server.Sms;
using Koseki.Server.Storage;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;

namespace Koseki.Server;

/// <summary>Builds the server: services, storage, limits and endpoints. Program.cs and the embedded host share it.</summary>
public static class ServerApp
{
    public static WebApplication Build(WebApplicationBuilder builder)
    {
        var options = builder.Configuration.GetSection("Koseki").Get<ServerOptions>() ?? new ServerOptions();
        builder.Services.Configure<ServerOptions>(builder.Configuration.GetSection("Koseki"));
        builder.Services.TryAddTimeProvider();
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
        });
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = 429;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                RateLimitPartition.GetTokenBucketLimiter(PartitionKey(http), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.RateBurst,
                    TokensPerPeriod = options.RatePerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            o.OnRejected = async (ctx, ct) =>
                await ctx.HttpContext.Response.WriteAsJsonAsync(
                    new { status = 429, title = ErrorCodes.RateLimited, error = ErrorCodes.RateLimited, detail = "Too many requests; slow down." }, ct);
        });

        var app = builder.Build();
        // Outside the error handler, so the audit log records the status the operator saw.
        app.UseOperatorAudit();
        app.Use(Errors);
        app.UseRateLimiter();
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

    public static IGameStore CreateStore(ServerOptions o, string contentRoot, TimeProvider? time = null) => o.Storage.ToLowerInvariant() switch
    {
        "sqlite" => new SqliteGameStore(string.IsNullOrWhiteSpace(o.ConnectionString)
            ? Path.Combine(contentRoot, "data", "koseki-server.db") : o.ConnectionString) { Time = time ?? TimeProvider.System },
        "postgres" or "postgresql" => new PostgresGameStore(string.IsNullOrWhiteSpace(o.ConnectionString)
            ? throw new InvalidOperationException("Koseki:ConnectionString must be set for PostgreSQL storage.") : o.ConnectionString,
            o.PostgresMaxPoolSize, o.PostgresWriters) { Time = time ?? TimeProvider.System },
        _ => throw new InvalidOperationException($"Unknown storage '{o.Storage}' (sqlite or postgres)."),
    };

    // Per session on the endpoints that take one (the token stays in memory only), else per
    // address: a made-up bearer on login or an open endpoint must not buy a fresh bucket.
    private static string PartitionKey(HttpContext http) =>
        http.GetEndpoint()?.Metadata.GetMetadata<Http.SessionEndpoint>() is not null && Http.BearerToken(http) is { } token
            ? "s:" + token : "ip:" + http.Connection.RemoteIpAddress;

    private static void TryAddTimeProvider(this IServiceCollection s)
    {
        if (!s.Any(d => d.ServiceType == typeof(TimeProvider))) s.AddSingleton(TimeProvider.System);
    }

    private static async Task Errors(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
        }
        catch (Exception e) when (!http.Response.HasStarted && e is BadInput or BadHttpRequestException or JsonException or StoreRefusal)
        {
            var (status, code, detail) = e switch
            {
                BadInput b => (400, ErrorCodes.BadRequest, b.Message),
                StoreRefusal r => (r.Status, r.Code, r.Message),
                BadHttpRequestException b when b.StatusCode == 413 => (413, ErrorCodes.BadRequest, "The request body is too large."),
                _ => (400, ErrorCodes.BadRequest, "The request body is not JSON of the expected shape."),
            };
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Koseki.Requests")
                .LogInformation("{Method} {Path} refused: {Status} {Code}", http.Request.Method, http.Request.Path, status, code);
            http.Response.Clear();
            http.Response.StatusCode = status;
            await Http.Fail(status, code, detail).ExecuteAsync(http);
        }
        catch (System.Data.Common.DbException e) when (!http.Response.HasStarted)
        {
            // The database is down or overloaded: say so, so clients fail cleanly instead of on an empty 500.
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Koseki.Requests")
                .LogError("{Method} {Path} failed in storage: {Kind}: {Message}", http.Request.Method, http.Request.Path, e.GetType().Name, e.Message);
            http.Response.Clear();
            http.Response.StatusCode = 503;
            await Http.Fail(503, ErrorCodes.Unavailable, "Storage is unavailable; try again later.").ExecuteAsync(http);
        }
    }
}
