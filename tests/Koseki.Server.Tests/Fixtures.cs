using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Koseki.Contracts;
using Koseki.Server;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Koseki.Server.Tests;

/// <summary>A clock the tests move instead of waiting.</summary>
public sealed class MovableTime : TimeProvider
{
    private DateTimeOffset _now = new(2026, 1, 10, 3, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() { lock (this) return _now; }
    public void Advance(TimeSpan by) { lock (this) _now += by; }
}

/// <summary>A real server on a loopback port, with its own fresh database.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Settings every test server shares. The buckets fill on the test's clock, which stands still
    /// unless a test moves it, and every player of a fixture comes from one loopback address: the
    /// address and operator ceilings (tested on servers of their own) would otherwise run dry over
    /// a class's tests. The background sweep waits a month (tests run it themselves), so it never
    /// runs in the middle of a test that counts what a sweep removes.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string?> TestSettings = new Dictionary<string, string?>
    {
        ["Koseki:AddressRateBurst"] = "1000000",
        ["Koseki:OperatorRateBurst"] = "1000000",
        ["Koseki:SweepIntervalSeconds"] = "2592000",
    };

    public const string OperatorKey = "test-operator-key-not-a-secret-0123456789";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "koseki-tests-" + Guid.NewGuid().ToString("N"));
    public MovableTime Time { get; } = new();
    public EmbeddedServer Server { get; private set; } = null!;
    public Uri BaseUrl => Server.BaseUrl;
    public List<string> LogLines { get; } = [];

    protected abstract Task<Dictionary<string, string?>> StorageSettingsAsync(string dir);
    /// <summary>A fresh server of the same kind, for a test that changes server-wide data.</summary>
    public abstract ServerFixture CreateSibling();
    protected virtual Task DropStorageAsync() => Task.CompletedTask;

    /// <summary>False when the store is not available here (its tests are skipped then).</summary>
    protected virtual bool Enabled => true;

    public async Task InitializeAsync()
    {
        if (!Enabled) return;
        var settings = await StorageSettingsAsync(_dir);
        foreach (var (k, v) in TestSettings) settings[k] = v;
        settings["Koseki:OperatorKey"] = OperatorKey;
        Server = await EmbeddedServer.StartAsync(_dir, line => { lock (LogLines) LogLines.Add(line); }, settings,
            s => s.AddSingleton<TimeProvider>(Time), CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        if (!Enabled) return;
        await Server.DisposeAsync();
        await DropStorageAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public HttpClient Client(string? bearer = null)
    {
        var c = new HttpClient { BaseAddress = BaseUrl };
        if (bearer is not null) c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return c;
    }

    public string LastErrors()
    {
        lock (LogLines) return string.Join("\n", LogLines.Where(l => l.Contains("Error")).TakeLast(3));
    }

    public HttpClient OperatorClient()
    {
        var c = Client();
        c.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, OperatorKey);
        return c;
    }
}

public sealed class SqliteFixture : ServerFixture
{
    public override ServerFixture CreateSibling() => new SqliteFixture();
    protected override Task<Dictionary<string, string?>> StorageSettingsAsync(string dir) =>
        Task.FromResult(new Dictionary<string, string?> { ["Koseki:Storage"] = "sqlite", ["Koseki:ConnectionString"] = Path.Combine(dir, "test.db") });
}

/// <summary>A fresh database on the PostgreSQL server of KOSEKI_TEST_PG, dropped afterwards.</summary>
public sealed class PostgresFixture : ServerFixture
{
    public const string EnvVar = "KOSEKI_TEST_PG";
    private string? _db;
    public override ServerFixture CreateSibling() => new PostgresFixture();
    protected override bool Enabled => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(EnvVar));

    protected override async Task<Dictionary<string, string?>> StorageSettingsAsync(string dir)
    {
        var admin = Environment.GetEnvironmentVariable(EnvVar)
                    ?? throw new InvalidOperationException(EnvVar + " is not set.");
        _db = "koseki_t_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {_db}", c); // generated name, not input
            await cmd.ExecuteNonQueryAsync();
        }
        return new Dictionary<string, string?> { ["Koseki:Storage"] = "postgres", ["Koseki:ConnectionString"] = ServerConnection(_db) };
    }

    /// <summary>
    /// The server's connection to <paramref name="database"/>. While every test class runs at once on
    /// a loaded machine a connection or a statement may wait far longer than the driver's defaults
    /// (15 s for a connection, 30 s for a statement) before it gets its turn.
    /// </summary>
    public static string ServerConnection(string database) =>
        new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable(EnvVar)) { Database = database, Timeout = 120, CommandTimeout = 300 }.ToString();

    /// <summary>Refuses every new connection to this fixture's database and ends the open ones.</summary>
    public async Task CutOffAsync()
    {
        await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable(EnvVar));
        await c.OpenAsync();
        await using (var cmd = new NpgsqlCommand($"ALTER DATABASE {_db} WITH ALLOW_CONNECTIONS false", c)) await cmd.ExecuteNonQueryAsync();
        await using (var cmd = new NpgsqlCommand($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{_db}'", c)) await cmd.ExecuteNonQueryAsync();
        NpgsqlConnection.ClearAllPools();
    }

    /// <summary>The connection string of this fixture's database (for nodes in their own processes).</summary>
    public string ConnectionString => ServerConnection(_db!);

    /// <summary>Another server node over the same database.</summary>
    public Task<EmbeddedServer> StartNodeAsync() =>
        EmbeddedServer.StartAsync(Path.Combine(Path.GetTempPath(), "koseki-node-" + Guid.NewGuid().ToString("N")), null,
            new Dictionary<string, string?>(TestSettings)
            {
                ["Koseki:Storage"] = "postgres",
                ["Koseki:ConnectionString"] = ConnectionString,
            }, s => s.AddSingleton<TimeProvider>(Time), CancellationToken.None);

    protected override async Task DropStorageAsync()
    {
        if (_db is null) return;
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable(EnvVar));
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_db} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>One logged-in player over HTTP.</summary>
public sealed record Player(HttpClient Http, string CustomId, string PlayerId, string Ticket)
{
    public static string NewCustomId()
    {
        const string chars = "0123456789abcdefghijklmnopqrstuvwxyz";
        return string.Concat(Enumerable.Range(0, 32).Select(_ => chars[System.Security.Cryptography.RandomNumberGenerator.GetInt32(36)]));
    }

    public static async Task<Player> CreateAsync(ServerFixture f)
    {
        var id = NewCustomId();
        using var anon = f.Client();
        var r = await anon.PostAsJsonAsync(Routes.Login, new LoginRequest(id, true));
        r.EnsureSuccessStatusCode();
        var login = (await r.Content.ReadFromJsonAsync<LoginResponse>(Wire.Json))!;
        return new Player(f.Client(login.SessionTicket), id, login.PlayerId, login.SessionTicket);
    }

    public Task<HttpResponseMessage> Post(string path, object body) => Http.PostAsJsonAsync(path, body, Wire.Json);

    public async Task<T> Ok<T>(Task<HttpResponseMessage> call)
    {
        var r = await call;
        var text = await r.Content.ReadAsStringAsync();
        Assert.True(r.IsSuccessStatusCode, $"{(int)r.StatusCode}: {text}");
        return JsonSerializer.Deserialize<T>(text, Wire.Json)!;
    }

    public Task<ModifyCurrencyResponse> Add(string code, int amount, string? rid = null) =>
        Ok<ModifyCurrencyResponse>(Post(Routes.CurrencyAdd, new CurrencyChangeRequest(rid ?? Guid.NewGuid().ToString("N"), code, amount)));

    public async Task<Dictionary<string, int>> Balances() =>
        (await Ok<InventoryResponse>(Http.GetAsync(Routes.Inventory))).VirtualCurrency;
}

public static class Problems
{
    /// <summary>Asserts the status and the error code of a refused request.</summary>
    public static async Task Is(Task<HttpResponseMessage> call, int status, string code)
    {
        var r = await call;
        var text = await r.Content.ReadAsStringAsync();
        Assert.True((int)r.StatusCode == status, $"expected {status}, got {(int)r.StatusCode}: {text}");
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(code, doc.RootElement.GetProperty("error").GetString());
    }
}
