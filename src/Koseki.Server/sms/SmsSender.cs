using Koseki.Server.Endpoints;
using Koseki.Server.Security;
using Koseki.Server.Storage;

namespace Koseki.Server.Sms;

/// <summary>
/// Sends the verification text. A real gateway is one class implementing this, registered in
/// place of <see cref="OutboxSmsSender"/> (see docs/server.md).
/// </summary>
public interface ISmsSender
{
    Task SendAsync(string phoneNumber, string message, DateTimeOffset expiresAt, CancellationToken ct);
}

/// <summary>No gateway is reachable: the message waits in the operator's outbox until its code expires.</summary>
public sealed class OutboxSmsSender(IGameStore store, TimeProvider time, ILogger<OutboxSmsSender> log) : ISmsSender
{
    public async Task SendAsync(string phoneNumber, string message, DateTimeOffset expiresAt, CancellationToken ct)
    {
        await store.AddOutboxAsync(phoneNumber, message, expiresAt.ToUnixTimeMilliseconds(), time.NowMs());
        // The line names the number only masked and never carries the code.
        log.LogInformation("SMS to {Phone} placed in the outbox", Secrets.MaskPhone(phoneNumber));
    }
}
