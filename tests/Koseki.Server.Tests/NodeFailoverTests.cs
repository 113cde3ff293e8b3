using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Koseki.Contracts;
using Koseki.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Koseki.Server.Tests;

/// <summary>
/// Two server processes over one PostgreSQL behind the same clients; one is killed while they
/// credit. Every change answered 2xx is in the ledger once, and resends to the survivor replay.
/// </summary>
public sealed class NodeFailoverTests(PostgresFixture f) : IClassFixture<PostgresFixture>, IPostgresTests
{
    private const int Players = 12, ChangesEach = 40, KillAfterAnswers = 150;

    [StoreFact]
    public async Task A_node_killed_mid_load_loses_no_answered_change_and_applies_none_twice()
    {
        using var a = await NodeProcess.StartAsync(f.ConnectionString);
        using var b = await NodeProcess.StartAsync(f.ConnectionString);
        var answered = 0;
        var resent = 0;
        var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Logged in on a node: the nodes run on the real clock, the fixture's own server on a test clock.
        var players = await Task.WhenAll(Enumerable.Range(0, Players).Select(_ => a.LoginAsync(f)));

        async Task<Dictionary<string, ModifyCurrencyResponse>> Play(Player p, int index)
        {
            using var toA = a.Client(p.Ticket);
            using var toB = b.Client(p.Ticket);
            var answers = new Dictionary<string, ModifyCurrencyResponse>();
            for (var n = 0; n < ChangesEach; n++)
            {
                var change = new CurrencyChangeRequest($"p{index}-{n}", "PT", n + 1);
                // Alternate between the nodes; after a failure, resend the same change to the other one.
                for (var attempt = 0; ; attempt++)
                {
                    var node = (n + index + attempt) % 2 == 0 ? toA : toB;
                    try
                    {
                        using var r = await node.PostAsJsonAsync(Routes.CurrencyAdd, change, Wire.Json);
                        if (!r.IsSuccessStatusCode)
                        {
                            // Only a node going down may fail a change here (503 while its storage closes).
                            Assert.True(attempt < 20 && (int)r.StatusCode >= 500, $"{(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
                            Interlocked.Increment(ref resent);
                            continue;
                        }
                        answers[change.RequestId] = (await r.Content.ReadFromJsonAsync<ModifyCurrencyResponse>(Wire.Json))!;
                        if (Interlocked.Increment(ref answered) == KillAfterAnswers) { a.Kill(); killed.SetResult(); }
                        break;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        Assert.True(attempt < 20, "the surviving node never answered");
                        Interlocked.Increment(ref resent);
                    }
                }
            }
            return answers;
        }

        var results = await Task.WhenAll(players.Select(Play));
        await killed.Task;
        Assert.True(resent > 0); // every change meant for the dead node after the kill went to the survivor

        using var survivor = b.Client(null);
        await using var db = new NpgsqlConnection(f.ConnectionString);
        await db.OpenAsync();
        for (var i = 0; i < Players; i++)
        {
            var p = players[i];
            var answers = results[i];
            Assert.Equal(ChangesEach, answers.Count);
            // Once in the ledger per request id, and nothing that was not answered.
            var rows = await LedgerRows(db, p.PlayerId);
            Assert.Equal(answers.Keys.Order(), rows.Keys.Order());
            Assert.All(rows, r => Assert.Equal(1, r.Value));
            var balance = (await p.Balances())[Currencies.Pt];
            Assert.Equal(ChangesEach * (ChangesEach + 1) / 2, balance);
            var store = f.Server.Services.GetRequiredService<IGameStore>();
            Assert.All(await store.CheckLedgerAsync(p.PlayerId), c => Assert.Equal(c.Balance, c.LedgerSum));

            // A client that never saw an answer resends to the survivor: the first result comes back.
            survivor.DefaultRequestHeaders.Authorization = new("Bearer", p.Ticket);
            foreach (var rid in answers.Keys.Take(5))
            {
                var n = int.Parse(rid[(rid.IndexOf('-') + 1)..]);
                var again = await p.Ok<ModifyCurrencyResponse>(survivor.PostAsJsonAsync(Routes.CurrencyAdd, new CurrencyChangeRequest(rid, "PT", n + 1), Wire.Json));
                Assert.Equal(answers[rid] with { Replayed = true }, again);
            }
            Assert.Equal(balance, (await p.Balances())[Currencies.Pt]);
        }
    }

    [StoreFact]
    public async Task A_change_is_stamped_with_the_database_clock_not_the_nodes()
    {
        var p = await Player.CreateAsync(f);
        var store = f.Server.Services.GetRequiredService<IGameStore>();
        // A node whose clock says 1970: the change still gets the database's time (shifted by the test clock).
        var (json, _) = await store.ApplyChangeAsync(p.PlayerId, "clock", "clock", ctx => Task.FromResult(ctx.Now.ToString()), now: 0);
        var stamped = DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(json));
        Assert.InRange(stamped, f.Time.GetUtcNow() - TimeSpan.FromMinutes(5), f.Time.GetUtcNow() + TimeSpan.FromMinutes(5));
    }

    private static async Task<Dictionary<string, int>> LedgerRows(NpgsqlConnection db, string playerId)
    {
        await using var cmd = new NpgsqlCommand("SELECT request_id, COUNT(*) FROM ledger WHERE account_id = @a AND currency = 'PT' GROUP BY request_id", db);
        cmd.Parameters.AddWithValue("a", playerId);
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new Dictionary<string, int>();
        while (await r.ReadAsync()) rows[r.GetString(0)] = (int)r.GetInt64(1);
        return rows;
    }

    /// <summary>The server as its own process (the built Koseki.Server next to the tests), killed hard.</summary>
    private sealed class NodeProcess : IDisposable
    {
        private readonly Process _process;
        private readonly Uri _url;

        private NodeProcess(Process process, Uri url) { _process = process; _url = url; }

        public static async Task<NodeProcess> StartAsync(string connectionString)
        {
            var port = FreePort();
            var url = new Uri($"http://127.0.0.1:{port}/");
            var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Koseki.Server.dll"), "--urls", url.ToString().TrimEnd('/')])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            start.Environment["Koseki__Storage"] = "postgres";
            start.Environment["Koseki__ConnectionString"] = connectionString;
            start.Environment["Koseki__RatePerSecond"] = "100000";
            start.Environment["Koseki__RateBurst"] = "100000";
            start.Environment["Koseki__AddressRatePerSecond"] = "100000";
            start.Environment["Koseki__AddressRateBurst"] = "100000";
            start.Environment["Koseki__PostgresMaxPoolSize"] = "10";
            var process = Process.Start(start)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var node = new NodeProcess(process, url);
            using var probe = node.Client(null);
            // A cold start of a second runtime takes long on a loaded machine: this only bounds a hang.
            using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            while (true)
            {
                Assert.False(process.HasExited, "the server process ended at start");
                try
                {
                    using var r = await probe.GetAsync(Routes.Readiness, cts.Token);
                    if (r.IsSuccessStatusCode) return node;
                }
                catch (HttpRequestException) { }
                await Task.Delay(50, cts.Token);
            }
        }

        public async Task<Player> LoginAsync(ServerFixture fixture)
        {
            var id = Player.NewCustomId();
            using var anon = Client(null);
            var r = await anon.PostAsJsonAsync(Routes.Login, new LoginRequest(id, true));
            r.EnsureSuccessStatusCode();
            var login = (await r.Content.ReadFromJsonAsync<LoginResponse>(Wire.Json))!;
            return new Player(fixture.Client(login.SessionTicket), id, login.PlayerId, login.SessionTicket);
        }

        public HttpClient Client(string? bearer)
        {
            // A dead node fails at once (connection refused or reset); the time-out only bounds a hang,
            // so a live node that is slow under load is waited for rather than counted as gone.
            var c = new HttpClient { BaseAddress = _url, Timeout = TimeSpan.FromSeconds(60) };
            if (bearer is not null) c.DefaultRequestHeaders.Authorization = new("Bearer", bearer);
            return c;
        }

        public void Kill() => _process.Kill(entireProcessTree: true);

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }

        private static int FreePort()
        {
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            return ((IPEndPoint)l.LocalEndpoint).Port;
        }
    }
}
