/*
 * Implements a rate limiter whose refill is computed from elapsed time instead of a timer.
 * Acquiring, statistics and the idle time all call Fill first, under one lock, so they see the
 * tokens earned up to that moment. Spent tokens come back only through time, never by disposing a
 * lease.
 */
using System.Threading.RateLimiting;

namespace Koseki.Server.Endpoints;

/// <summary>
/// A token bucket that fills on a <see cref="TimeProvider"/>: <c>perSecond</c> tokens a second up to
/// <c>burst</c>, worked out when a request asks (no timer). Refuses at once when empty (no queue).
/// </summary>
public sealed class ClockTokenBucket(TimeProvider time, int perSecond, int burst) : RateLimiter
{
    /// <summary>
    /// Guards _tokens, _filledAt and _fullSince, which change together; Fill relies on its caller
    /// holding it.
    /// </summary>
    private readonly object _gate = new();
    private readonly int _limit = Math.Max(1, burst);
    /// <summary>
    /// Tokens per millisecond, at least one token a second: 5 a second gives 0.005.
    /// </summary>
    private readonly double _perMs = Math.Max(1, perSecond) / 1000.0;
    private double _tokens = Math.Max(1, burst);
    private DateTimeOffset _filledAt = time.GetUtcNow();
    /// <summary>
    /// Null while the bucket is below its limit; it starts full, so idle time counts from
    /// construction.
    /// </summary>
    private DateTimeOffset? _fullSince = time.GetUtcNow();

    public override TimeSpan? IdleDuration
    {
        get
        {
            lock (_gate)
            {
                // Must run before _fullSince is read, since this call may be the one that finds
                // the bucket full again.
                var now = Fill();
                return _fullSince is { } since ? now - since : null;
            }
        }
    }

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (_gate)
        {
            Fill();
            return new RateLimiterStatistics { CurrentAvailablePermits = (long)_tokens };
        }
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        if (permitCount > _limit) throw new ArgumentOutOfRangeException(nameof(permitCount));
        lock (_gate)
        {
            Fill();
            // A request for zero permits is a probe: it needs one whole token, so 0.6 refuses it,
            // but takes none and leaves the idle time running.
            if (_tokens < Math.Max(1, permitCount)) return Lease.Refused;
            _tokens -= permitCount;
            if (permitCount > 0) _fullSince = null;
            return Lease.Granted;
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(permitCount));

    private DateTimeOffset Fill()
    {
        var now = time.GetUtcNow();
        // A clock set back earns nothing; the bucket goes on from the new time.
        var ms = Math.Max(0, (now - _filledAt).TotalMilliseconds);
        // Moves even when the bucket is full, so time spent full is not credited after a later
        // spend.
        _filledAt = now;
        if (_tokens < _limit)
        {
            _tokens = Math.Min(_limit, _tokens + ms * _perMs);
            // Set only on the change from below the limit to full, so later calls don't restart
            // the idle time.
            if (_tokens >= _limit) _fullSince = now;
        }
        return now;
    }

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        /// <summary>
        /// Leases carry no state beyond the outcome, so two shared instances serve all requests.
        /// </summary>
        public static readonly Lease Granted = new(true);
        public static readonly Lease Refused = new(false);
        public override bool IsAcquired => acquired;
        public override IEnumerable<string> MetadataNames => [];
        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
        protected override void Dispose(bool disposing) { }
    }
}
