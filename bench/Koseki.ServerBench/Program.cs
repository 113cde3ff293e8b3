using Koseki.ServerBench;

// Loopback throughput of the game server against a bare Kestrel endpoint, SQLite and (when a
// connection string is given) PostgreSQL. Bounded loops only.
//   dotnet run -c Release --project bench/Koseki.ServerBench [-- --pg "<admin connection string>"] [--rounds N]
var pg = Arg("--pg") ?? Environment.GetEnvironmentVariable("KOSEKI_TEST_PG");
var rounds = int.TryParse(Arg("--rounds"), out var r) ? r : 200;
// The shop's purchase round trip against a plain subtraction:  -- purchase [--rounds N]
if (args.Contains("purchase")) { await PurchaseBench.RunAsync(rounds); return; }
await Runner.RunAsync(pg, rounds);

string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
