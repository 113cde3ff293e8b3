using Koseki.Server.Storage;
using Microsoft.Extensions.Options;

namespace Koseki.Server.Endpoints;

/// <summary>
/// Removes what the server no longer needs, a small batch per transaction so no write waits long:
/// expired sessions, SMS and rate counters, and change requests, ledger rows, analytics events and
/// phone verifications past their retention. Every node may run it; the statements do not collide.
/// </summary>
public sealed class RetentionSweep(IGameStore store, TimeProvider time, IOptions<ServerOptions> options, ILogger<RetentionSweep> log)
    : BackgroundService
{
    /// <summary>Batches of one kind per run; what is left waits for the next run.</summary>
    private const int MaxBatchesPerKind = 100;
    private const long Day = 86_400_000;

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(1, options.Value.SweepIntervalSeconds)), time);
        while (await timer.WaitForNextTickAsync(ct))
        {
            try
            {
                await RunOnceAsync(ct);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Retention sweep failed: {Kind}: {Message}", e.GetType().Name, e.Message);
            }
        }
    }

    /// <summary>One sweep of every kind; returns the rows removed per kind.</summary>
    public async Task<Dictionary<string, int>> RunOnceAsync(CancellationToken ct = default)
    {
        var o = options.Value;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var batch = Math.Max(1, o.SweepBatchSize);
        var removed = new Dictionary<string, int>();
        foreach (var (kind, cutoff) in Cutoffs(o, now))
        {
            var total = 0;
            for (var i = 0; i < MaxBatchesPerKind && !ct.IsCancellationRequested; i++)
            {
                var n = await store.SweepAsync(kind, cutoff, batch);
                total += n;
                if (n < batch) break;
            }
            removed[kind.ToString()] = total;
        }
        if (removed.Values.Any(n => n > 0))
            log.LogInformation("Retention sweep removed {Removed}", string.Join(", ", removed.Where(p => p.Value > 0).Select(p => $"{p.Key} {p.Value}")));
        return removed;
    }

    private static IEnumerable<(SweepKind, long)> Cutoffs(ServerOptions o, long now)
    {
        yield return (SweepKind.Sessions, now);
        yield return (SweepKind.SmsOutbox, now);
        yield return (SweepKind.LimitCounters, now - 2 * Day);
        yield return (SweepKind.ChangeRequests, now - (long)(o.ChangeRequestRetentionDays * Day));
        if (o.LedgerRetentionDays > 0) yield return (SweepKind.Ledger, now - (long)(o.LedgerRetentionDays * Day));
        if (o.AnalyticsRetentionDays > 0) yield return (SweepKind.Analytics, now - (long)(o.AnalyticsRetentionDays * Day));
        if (o.VerificationRetentionDays > 0) yield return (SweepKind.Verifications, now - (long)(o.VerificationRetentionDays * Day));
    }
}
