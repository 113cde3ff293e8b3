/*
 * Starts a payout call on the CloudService and hands its task to the host's main-thread queue
 * together with the caller's callbacks. Neither request method remembers a call in flight, so
 * holding back a second send is up to the caller, as Position does for ETH with _ethInFlight.
 */
using Koseki.Game.Backend.Functions;
using Koseki.Game.Platform;

namespace Koseki.Game.Payout;

/// <summary>The payout requests over <see cref="CloudService"/>. Every callback runs on the main thread; a missing one is skipped.</summary>
public sealed class PayoutRequests
{
    private readonly IMainThreadDispatcher _main;
    private readonly ILog _log;
    public CloudService service { get; }

    public PayoutRequests(CloudService service, HostContext host)
    {
        this.service = service;
        // A host without a main-thread queue fails here, at construction, not at the first
        // request.
        _main = host.MainThread ?? throw new InvalidOperationException("The host has no main-thread queue.");
        _log = host.Log;
    }

    public void AddEthRequest(EthRequest ethreq, Action? onComplete, Action<AggregateException>? onError)
    {
        _log.Info("add entry");
        _main.Continue(service.AddEthReqAsync(ethreq), _ => onComplete?.Invoke(), onError);
    }

    public void AddItemRequest(ItemRequest itemreq, Action? onComplete, Action<AggregateException>? onError)
    {
        _log.Info("add Item");
        _main.Continue(service.AddItemReqAsync(itemreq), _ => onComplete?.Invoke(), onError);
    }
}
