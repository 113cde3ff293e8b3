/*
 * Compares the game server with a bare Kestrel endpoint on loopback, over SQLite and, when an
 * admin connection string is given, over PostgreSQL. RunAsync measures the bare endpoint first,
 * because its results go into each Store call as the yardstick for the ratios. Store starts a
 * server on a fresh directory, measures currency adds, inventory reads and start bursts in that
 * order, and prints them. Clients and servers share this process, so they also share its CPU time.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using Koseki.Contracts;
using Koseki.Server;
using Npgsql;

namespace Koseki.ServerBench;

public static class Runner
{
    public const int Players = 64;
    /// <summary>
    /// A pair is two requests, so one burst sends 234; the bare endpoint gets the same number.
    /// </summary>
    public const int BurstPairs = 117;

    public static async Task RunAsync(string? pgAdmin, int rounds)
    {
        Console.WriteLine($"Koseki server bench: {Players} players × {rounds} currency adds; start burst {BurstPairs} pairs + statistics; loopback");
        await using var bare = await BareServer.StartAsync();
        // All 64 loops share the one bare client, whose limit of 512 connections leaves room for
        // each to have its own.
        var bareAdds = await Measure.ConcurrentAsync(Players, rounds, _ => Task.FromResult(bare.Client), (c, p, i) => c.PostAsJsonAsync("const", new { i }));
        var bareBurst = await Measure.BurstAsync(5, () => Task.FromResult(bare.Client), c => c.PostAsJsonAsync("const", new { x = 1 }), BurstPairs * 2);
        Report("bare Kestrel", bareAdds, bareBurst, null, null);

        await Store("sqlite", new Dictionary<string, string?>(), rounds, bareAdds, bareBurst);
        if (pgAdmin is null) { Console.WriteLine("PostgreSQL: skipped (no --pg and no KOSEKI_TEST_PG)"); return; }
        // Eight random hex digits keep runs on the same server apart, and the name stays lower
        // case, so it works unquoted in the SQL.
        var db = "koseki_bench_" + Guid.NewGuid().ToString("N")[..8];
        await Admin(pgAdmin, $"CREATE DATABASE {db}");
        try
        {
            var cs = new NpgsqlConnectionStringBuilder(pgAdmin) { Database = db }.ToString();
            await Store("postgres", new Dictionary<string, string?> { ["Koseki:Storage"] = "postgres", ["Koseki:ConnectionString"] = cs }, rounds, bareAdds, bareBurst);
        }
        finally
        {
            // PostgreSQL refuses to drop a database that still has sessions, and pooled
            // connections keep theirs open. Clearing the pools closes the idle ones and FORCE ends
            // the rest. Being in finally, this also runs when the bench throws.
            NpgsqlConnection.ClearAllPools();
            await Admin(pgAdmin, $"DROP DATABASE IF EXISTS {db} WITH (FORCE)");
        }
    }

    /// <summary>
    /// Runs the three measurements against one storage backend. It adds the lifted limits to the
    /// caller's dictionary, so each call should get its own.
    /// </summary>
    private static async Task Store(string name, Dictionary<string, string?> settings, int rounds, Measure.Result bareAdds, Measure.Result bareBurst)
    {
        var dir = Path.Combine(Path.GetTempPath(), "koseki-bench-" + Guid.NewGuid().ToString("N"));
        // The per-session request limit is lifted: it would otherwise be what this measures.
        settings["Koseki:RatePerSecond"] = "1000000";
        settings["Koseki:RateBurst"] = "1000000";
        settings["Koseki:AddressRatePerSecond"] = "1000000"; // every bench player comes from 127.0.0.1
        settings["Koseki:AddressRateBurst"] = "1000000";
        await using (var server = await EmbeddedServer.StartAsync(dir, null, settings, CancellationToken.None))
        {
            using var shared = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { BaseAddress = server.BaseUrl };
            // Each call logs in a new random account with its own client and session. The adds,
            // the reads and every burst call it afresh, so none of them starts with an account
            // another has used. The parameter only fits the delegate that ConcurrentAsync expects.
            async Task<HttpClient> NewPlayer(int _)
            {
                var id = string.Concat(Enumerable.Range(0, 32).Select(_ => "0123456789abcdefghijklmnopqrstuvwxyz"[Random.Shared.Next(36)]));
                var login = (await (await shared.PostAsJsonAsync(Routes.Login, new LoginRequest(id, true))).Content.ReadFromJsonAsync<LoginResponse>(Wire.Json))!;
                var c = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { BaseAddress = server.BaseUrl };
                c.DefaultRequestHeaders.Authorization = new("Bearer", login.SessionTicket);
                return c;
            }
            // The ids are unique within a player: player 3 warms up with p3-1000000 to p3-1000009
            // and is measured from p3-0 on, so no add is taken for a resend.
            var adds = await Measure.ConcurrentAsync(Players, rounds, NewPlayer,
                (c, p, i) => c.PostAsJsonAsync(Routes.CurrencyAdd, new CurrencyChangeRequest($"p{p}-{i}", "PT", 1), Wire.Json));
            // The same players reading their balances: what every request costs before it writes anything.
            var reads = await Measure.ConcurrentAsync(Players, rounds, NewPlayer, (c, p, i) => c.GetAsync(Routes.Inventory));
            Console.WriteLine($"{name,-13} reads: {reads.PerSecond,8:0}/s  p50 {reads.P50,6:0.00} ms  p99 {reads.P99,6:0.00} ms  cpu {reads.CpuUs,5:0} µs/req  errors {reads.Errors}");
            // The single-call delegate and the count of 0 go unused because the last argument
            // supplies the requests. One new player sends all 234 at once, user data and
            // statistics in turn, in each of six passes, the first being warm-up.
            var burst = await Measure.BurstAsync(5, () => NewPlayer(0), c => Task.FromResult<HttpResponseMessage>(null!), 0,
                c => Enumerable.Range(0, BurstPairs).SelectMany(k => new[]
                {
                    c.PostAsJsonAsync(Routes.UserData, new UpdateUserDataRequest(new() { ["CC_kind" + k] = "1" }, null), Wire.Json),
                    c.PostAsJsonAsync(Routes.Statistics, new UpdateStatisticsRequest([new("TotalCount", k), new("ZukanCounts", 1), new("Current_PT", k)]), Wire.Json),
                }));
            Report(name, adds, burst, bareAdds, bareBurst);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static void Report(string name, Measure.Result adds, Measure.Result burst, Measure.Result? bareAdds, Measure.Result? bareBurst)
    {
        // Throughput is divided bare by this, latency this by bare, so each factor grows as this
        // server gets slower: 20,000/s against 5,000/s prints ×4.0. The bare endpoint's own report
        // passes null and gets no ratio.
        var ratio = bareAdds is null ? "" : $"  (bare/this: throughput ×{bareAdds.PerSecond / adds.PerSecond:0.0}, p50 ×{adds.P50 / bareAdds.P50:0.0}, p99 ×{adds.P99 / bareAdds.P99:0.0})";
        Console.WriteLine($"{name,-13} adds: {adds.PerSecond,9:0}/s  p50 {adds.P50,6:0.00} ms  p99 {adds.P99,6:0.00} ms  cpu {adds.CpuUs,5:0} µs/req  errors {adds.Errors}{ratio}");
        var bratio = bareBurst is null ? "" : $"  (×{burst.P50 / bareBurst.P50:0.0} of bare)";
        // The "of 5" is fixed text that matches the count both BurstAsync calls pass, so change
        // them together.
        Console.WriteLine($"{name,-13} start burst: median {burst.P50,7:0.0} ms  worst {burst.Max,7:0.0} ms of 5  errors {burst.Errors}{bratio}");
    }

    /// <summary>
    /// Runs one statement on a connection of its own and outside a transaction, as PostgreSQL
    /// demands for CREATE and DROP DATABASE. The connection string must name another database than
    /// the one being dropped.
    /// </summary>
    private static async Task Admin(string cs, string sql)
    {
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c); // generated database name only
        await cmd.ExecuteNonQueryAsync();
    }
}
