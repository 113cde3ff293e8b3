using System.Threading.RateLimiting;
using Koseki.Contracts;
using Microsoft.Extensions.Options;

namespace Koseki.Server.Endpoints;

/// <summary>
/// Request limits of one node. Every request first spends from its address's bucket (before any
/// token is looked at, so made-up bearers buy nothing); a request with a session then spends from
/// its account's bucket (so more logins do not mean more requests); the operator endpoints have a
/// strict bucket of their own. The phone limits live in the database (<see cref="PhoneLimits"/>).
/// The buckets fill on the server's clock, like every other time the server decides on.
/// </summary>
public sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> _accounts;
    private readonly PartitionedRateLimiter<string> _operators;

    public RateLimits(IOptions<ServerOptions> options, TimeProvider time)
    {
        var o = options.Value;
        _accounts = Buckets(time, o.RatePerSecond, o.RateBurst);
        _operators = Buckets(time, o.OperatorRatePerSecond, o.OperatorRateBurst);
    }

    public static PartitionedRateLimiter<HttpContext> ByAddress(ServerOptions o, TimeProvider time) =>
        PartitionedRateLimiter.Create<HttpContext, string>(http =>
            RateLimitPartition.Get(http.Connection.RemoteIpAddress?.ToString() ?? "", _ => new ClockTokenBucket(time, o.AddressRatePerSecond, o.AddressRateBurst)));

    public bool TryAccount(string accountId) => Try(_accounts, accountId);
    public bool TryOperator(HttpContext http) => Try(_operators, http.Connection.RemoteIpAddress?.ToString() ?? "");

    /// <summary>The answer to a request over its limit.</summary>
    public static IResult Limited(HttpContext http)
    {
        http.Response.Headers.RetryAfter = "1";
        return Http.Fail(429, ErrorCodes.RateLimited, "Too many requests; slow down.");
    }

    private static bool Try(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    private static PartitionedRateLimiter<string> Buckets(TimeProvider time, int perSecond, int burst) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.Get(key, _ => new ClockTokenBucket(time, perSecond, burst)));

    public void Dispose()
    {
        _accounts.Dispose();
        _operators.Dispose();
    }
}
