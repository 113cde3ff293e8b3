/*
 * Drives HTTP calls and sums up their latencies, in milliseconds, as a Result. ConcurrentAsync
 * runs one sequential Loop per player and takes percentiles over all requests, while BurstAsync
 * starts a set of requests together and records one time per burst. Both warm up first and leave
 * that out of the result. Answers without a success status are counted, but an exception from a
 * call ends the measurement.
 */
using System.Diagnostics;

namespace Koseki.ServerBench;

public static class Measure
{
    /// <param name="CpuUs">This process's CPU time per request (client and server together): robust to a busy machine.</param>
    public sealed record Result(double PerSecond, double P50, double P99, double Max, int Errors, double CpuUs = 0);

    /// <summary><paramref name="players"/> loops of <paramref name="rounds"/> sequential requests each, all at once.</summary>
    public static async Task<Result> ConcurrentAsync(int players, int rounds, Func<int, Task<HttpClient>> client,
        Func<HttpClient, int, int, Task<HttpResponseMessage>> call)
    {
        var clients = await Task.WhenAll(Enumerable.Range(0, players).Select(client));
        // warm-up: JIT, connections, caches
        await Task.WhenAll(clients.Select((c, p) => Loop(c, p, -1, 10, call, null)));
        // One slot per request: player p writes only from p × rounds up, so the loops need no
        // lock. With 200 rounds, player 3 fills 600 to 799.
        var latencies = new double[players * rounds];
        var errors = 0;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var total = Stopwatch.StartNew();
        var counts = await Task.WhenAll(clients.Select((c, p) => Loop(c, p, 0, rounds, call, latencies.AsMemory(p * rounds, rounds))));
        total.Stop();
        var cpuUs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds / (players * rounds);
        errors = counts.Sum();
        Array.Sort(latencies);
        return new Result(players * rounds / total.Elapsed.TotalSeconds, Pct(latencies, 0.50), Pct(latencies, 0.99), latencies[^1], errors, cpuUs);
    }

    private static async Task<int> Loop(HttpClient c, int p, int offset, int rounds, Func<HttpClient, int, int, Task<HttpResponseMessage>> call, Memory<double>? into)
    {
        var errors = 0;
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            // A negative offset marks the warm-up and moves its indexes to 1,000,000 and up, so
            // request ids built from them stay apart from the measured ones, which count from 0.
            using var r = await call(c, p, offset < 0 ? 1_000_000 + i : i);
            // Read before the clock stops, so the latency covers the whole answer.
            await r.Content.ReadAsByteArrayAsync();
            sw.Stop();
            if (!r.IsSuccessStatusCode) errors++;
            if (into is { } m) m.Span[i] = sw.Elapsed.TotalMilliseconds;
        }
        return errors;
    }

    /// <summary>Fires a burst at once, start to last answer, <paramref name="times"/> times (a fresh client each).</summary>
    public static async Task<Result> BurstAsync(int times, Func<Task<HttpClient>> client, Func<HttpClient, Task<HttpResponseMessage>> single, int count,
        Func<HttpClient, IEnumerable<Task<HttpResponseMessage>>>? many = null)
    {
        var spans = new List<double>();
        var errors = 0;
        for (var t = 0; t < times + 1; t++)
        {
            var c = await client();
            var sw = Stopwatch.StartNew();
            // ToArray runs through the lazy sequence, which starts every request before the first
            // is awaited.
            var calls = many is not null ? many(c).ToArray() : Enumerable.Range(0, count).Select(_ => single(c)).ToArray();
            var answers = await Task.WhenAll(calls);
            sw.Stop();
            if (t == 0) continue; // warm-up
            errors += answers.Count(a => !a.IsSuccessStatusCode);
            foreach (var a in answers) a.Dispose();
            spans.Add(sw.Elapsed.TotalMilliseconds);
        }
        spans.Sort();
        // Each span is a whole burst, so P50 is the median burst and P99 and Max both hold the
        // slowest.
        return new Result(0, spans[spans.Count / 2], spans[^1], spans[^1], errors);
    }

    /// <summary>
    /// Needs ascending input and picks an element without interpolating: of 200 values, q 0.5 takes
    /// index 100, and q 1 would give 200 but is held at 199.
    /// </summary>
    private static double Pct(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
