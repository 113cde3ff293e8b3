/*
 * Keeps the rows of the last successful ranking read in Entries, where display code picks them up.
 * AddEntry only sends and leaves Entries unchanged, so a new score shows up there only after a
 * later read. Both read methods go through Read and differ only in the line logged on failure.
 */
using Koseki.Game.Backend.Functions;
using Koseki.Game.Platform;

namespace Koseki.Game.Backend.Ranking;

/// <summary>The ranking client over <see cref="CloudService"/>. Every callback runs on the main thread; a missing one is skipped.</summary>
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
        // Checked here so a host without a queue fails at construction, not at the first call.
        _main = host.MainThread ?? throw new InvalidOperationException("The host has no main-thread queue.");
        _log = host.Log;
    }

    public void AddEntry(RankingEntry entry, Action? onComplete, Action<AggregateException>? onError)
    {
        _log.Info("add entry");
        _main.Continue(service.AddEntryAsync(entry), _ => onComplete?.Invoke(), onError);
    }

    public void UpdateEntries(Action? onComplete, Action<AggregateException>? onError) => Read("error update", onComplete, onError);

    /// <summary>The same read as <see cref="UpdateEntries"/>; the entry is not used.</summary>
    public void getMyRank(RankingEntry entry, Action? onComplete, Action<AggregateException>? onError) => Read("error getRank", onComplete, onError);

    private void Read(string failureLine, Action? onComplete, Action<AggregateException>? onError) =>
        _main.Continue(service.GetTopEntriesAsync(FetchCount), entries =>
        {
            // Replaced before onComplete runs, so the handler sees the new rows; a failed read
            // keeps the old list.
            Entries = new List<RankingEntry>(entries);
            onComplete?.Invoke();
        }, e => { _log.Info(failureLine); onError?.Invoke(e); });
}
