using Koseki.Game.Platform;

namespace Koseki.Game.Backend.RankingBoards;

/// <summary>
/// The ranking client over <see cref="CloudService"/>; also the path of the payout requests. Every
/// callback runs on the main thread; a missing one is skipped.
/// </summary>
public sealed class RankingBoard
{
    public const int FetchCount = 5;

    private readonly IMainThreadDispatcher _main;
    private readonly ILog _log;
    public CloudService service { get; }
    public List<RankingEntry> Entries { get; private set; } = [];

    public RankingBoard(CloudService service, HostContext host)
    {
        this.service = service;
        _main = host.MainThread ?? throw new InvalidOperationException("The host has no main-thread queue.");
        _log = host.Log;
    }

    public void AddEntry(RankingEntry entry, Action? onComplete, Action<AggregateException>? onError)
    {
        _log.Info("add entry");
        Continue(service.AddEntryAsync(entry), _ => onComplete?.Invoke(), onError);
    }

    public void UpdateEntries(Action? onComplete, Action<AggregateException>? onError) => Read("error update", onComplete, onError);

    /// <summary>The same read as <see cref="UpdateEntries"/>; the entry is not used.</summary>
    public void getMyRank(RankingEntry entry, Action? onComplete, Action<AggregateException>? onError) => Read("error getRank", onComplete, onError);

    public void AddEthRequest(EthRequest ethreq, Action? onComplete, Action<AggregateException>? onError)
    {
        _log.Info("add entry");
        Continue(service.AddEthReqAsync(ethreq), _ => onComplete?.Invoke(), onError);
    }

    public void AddItemRequest(ItemRequest itemreq, Action? onComplete, Action<AggregateException>? onError)
    {
        _log.Info("add Item");
        Continue(service.AddItemReqAsync(itemreq), _ => onComplete?.Invoke(), onError);
    }

    private void Read(string failureLine, Action? onComplete, Action<AggregateException>? onError) =>
        Continue(service.GetTopEntriesAsync(FetchCount), entries =>
        {
            Entries = new List<RankingEntry>(entries);
            onComplete?.Invoke();
        }, e => { _log.Info(failureLine); onError?.Invoke(e); });

    private void Continue<T>(Task<T> task, Action<T> ok, Action<AggregateException>? fail) =>
        task.ContinueWith(t => _main.Post(() =>
        {
            if (t.IsCompletedSuccessfully) ok(t.Result);
            else fail?.Invoke(t.Exception ?? new AggregateException(new TaskCanceledException()));
        }), TaskScheduler.Default);
}
