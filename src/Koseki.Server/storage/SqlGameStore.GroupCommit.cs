using System.Data.Common;
using System.Threading.Channels;

namespace Koseki.Server.Storage;

/// <summary>
/// Group commit: every write is a unit of work queued on a writer ("lane"). A lane takes whatever
/// has queued while its last commit ran, runs each unit under its own savepoint in one transaction
/// and answers them all after the one commit. A unit that fails is rolled back to its savepoint
/// alone; its neighbours stay applied. Units of one account always go to the same lane, and a
/// batch runs them in account order, so lanes (and nodes) take account locks in one order.
/// </summary>
public abstract partial class SqlGameStore : IAsyncDisposable
{
    /// <summary>Most units in one transaction: enough to absorb a burst, short enough to keep locks brief.</summary>
    private const int MaxBatch = 128;
    private const int RetriesOnConflict = 5;

    private Lane[]? _lanes;
    private int _nextLane;

    /// <summary>How many writers commit in parallel (SQLite has one; PostgreSQL batches across several connections).</summary>
    protected virtual int WriterCount => 1;

    /// <summary>The database's clock, read once per batch, where nodes share one database; null where the node's clock is the database's.</summary>
    protected virtual Task<long?> DatabaseNowAsync(DbConnection c, DbTransaction tx) => Task.FromResult<long?>(null);

    /// <summary>Whether the writer keeps its commands for reuse (where the driver does not prepare on its own).</summary>
    protected virtual bool KeepsCommands => false;

    /// <summary>A deadlock or serialization failure: the unit is run again.</summary>
    protected virtual bool IsRetryable(Exception e) => false;

    /// <summary>Shifts the database's clock like the server's clock is shifted (tests move time this way; zero in production).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    private long ClockOffsetMs => ReferenceEquals(Time, TimeProvider.System) ? 0
        : Time.GetUtcNow().ToUnixTimeMilliseconds() - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>One queued write. <see cref="Run"/> gets the connection, the transaction and the batch's time.</summary>
    /// <summary>
    /// A write that is one statement and refuses by its result, never by an error: a run of them is
    /// sent in one round trip, without savepoints. <see cref="Map"/> reads its row (an exception is its refusal).
    /// The statement gets the clock offset as its last parameter, @clock_offset.
    /// </summary>
    private protected sealed record Statement(string Sql, (string Name, object? Value)[] Parameters, Func<DbDataReader, object?> Map);

    private sealed class Work(string? key, long now, Func<DbConnection, DbTransaction, long, Task<object?>> run, Statement? statement = null,
        bool checksFirst = false, bool needsClock = true)
    {
        /// <summary>Whether <see cref="Run"/> uses the time it is given (a plain write does not).</summary>
        public bool NeedsClock { get; } = needsClock;
        public Statement? Statement { get; } = statement;
        /// <summary>Refuses (by its result) only before its first write: it needs no savepoint, and a throw fails the batch.</summary>
        public bool ChecksFirst { get; } = checksFirst;
        public string? Key { get; } = key;
        public long Now { get; } = now;
        public Func<DbConnection, DbTransaction, long, Task<object?>> Run { get; } = run;
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public object? Result;
        public Exception? Error;
    }

    private sealed class Lane
    {
        public readonly Channel<Work> Queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
        public Task Loop = Task.CompletedTask;
        /// <summary>The writer's own connection, kept open with its commands prepared.</summary>
        public DbConnection? Connection;
    }

    private Lane[] Lanes
    {
        get
        {
            if (Volatile.Read(ref _lanes) is { } lanes) return lanes;
            var made = Enumerable.Range(0, Math.Max(1, WriterCount)).Select(_ => new Lane()).ToArray();
            if (Interlocked.CompareExchange(ref _lanes, made, null) is { } won) return won;
            foreach (var lane in made) lane.Loop = Task.Run(() => RunLaneAsync(lane));
            return made;
        }
    }

    /// <summary>Writes queued and not yet taken into a transaction.</summary>
    internal int QueuedWrites => Volatile.Read(ref _queued);
    private int _queued;

    /// <summary>Queues a write; completes after its transaction committed (or with its own failure).</summary>
    private async Task<T> Enqueue<T>(string? key, long now, Func<DbConnection, DbTransaction, long, Task<T>> run, bool needsClock = true)
    {
        var lanes = Lanes;
        if (lanes.Length == 0) throw new ObjectDisposedException(GetType().Name);
        var index = key is null ? (int)((uint)Interlocked.Increment(ref _nextLane) % lanes.Length)
            : (int)((uint)StringComparer.Ordinal.GetHashCode(key) % lanes.Length);
        var work = new Work(key, now, async (c, tx, t) => await run(c, tx, t), needsClock: needsClock);
        Interlocked.Increment(ref _queued);
        if (!lanes[index].Queue.Writer.TryWrite(work))
        {
            Interlocked.Decrement(ref _queued);
            throw new ObjectDisposedException(GetType().Name);
        }
        return (T)(await work.Done.Task)!;
    }

    /// <summary>
    /// Queues a write that checks everything before it writes and returns its refusal (an exception
    /// object) instead of throwing. Any exception it throws fails its whole batch (no half-change is kept).
    /// </summary>
    private protected async Task<object?> EnqueueCheckedFirst(string key, long now, Func<DbConnection, DbTransaction, long, Task<object?>> run)
    {
        var lanes = Lanes;
        if (lanes.Length == 0) throw new ObjectDisposedException(GetType().Name);
        var work = new Work(key, now, run, checksFirst: true);
        Interlocked.Increment(ref _queued);
        if (!lanes[(int)((uint)StringComparer.Ordinal.GetHashCode(key) % lanes.Length)].Queue.Writer.TryWrite(work))
        {
            Interlocked.Decrement(ref _queued);
            throw new ObjectDisposedException(GetType().Name);
        }
        return await work.Done.Task;
    }

    /// <summary>Queues a one-statement write (where the database pipelines them); completes after the commit.</summary>
    private protected async Task<object?> EnqueueStatement(string key, Statement statement)
    {
        var lanes = Lanes;
        if (lanes.Length == 0) throw new ObjectDisposedException(GetType().Name);
        var work = new Work(key, 0, (_, _, _) => throw new InvalidOperationException("A statement runs in a batch."), statement);
        Interlocked.Increment(ref _queued);
        if (!lanes[(int)((uint)StringComparer.Ordinal.GetHashCode(key) % lanes.Length)].Queue.Writer.TryWrite(work))
        {
            Interlocked.Decrement(ref _queued);
            throw new ObjectDisposedException(GetType().Name);
        }
        return await work.Done.Task;
    }

    private async Task RunLaneAsync(Lane lane)
    {
        var reader = lane.Queue.Reader;
        var batch = new List<Work>(MaxBatch);
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var w)) batch.Add(w);
            Interlocked.Add(ref _queued, -batch.Count);
            // Stable: one account's units keep their order of arrival.
            if (batch.Count > 1) batch.Sort(ByKey);
            for (var attempt = 1; ; attempt++)
            {
                foreach (var w in batch) { w.Result = null; w.Error = null; }
                try
                {
                    await RunBatchAsync(lane, batch);
                    break;
                }
                catch (Exception e) when (IsRetryable(e) && attempt < RetriesOnConflict)
                {
                    await Task.Delay(attempt * 5);
                }
                catch (Exception e)
                {
                    // Nothing of this batch is durable: every unit hears the failure (a resend replays nothing).
                    foreach (var w in batch) { w.Result = null; w.Error = e; }
                    break;
                }
            }
            foreach (var w in batch)
            {
                if (w.Error is null) w.Done.TrySetResult(w.Result);
                else w.Done.TrySetException(w.Error);
            }
        }
    }

    private static int ByKey(Work a, Work b) => string.CompareOrdinal(a.Key, b.Key);

    private async Task RunBatchAsync(Lane lane, List<Work> batch)
    {
        using var gate = await EnterWriteAsync();
        if (lane.Connection is null)
        {
            lane.Connection = await OpenAsync();
            if (KeepsCommands) KeepPrepared(lane.Connection);
        }
        var c = lane.Connection;
        try
        {
            await RunBatchAsync(c, batch);
        }
        catch
        {
            // The connection may be broken: the next batch starts on a fresh one.
            lane.Connection = null;
            ForgetPrepared(c);
            await c.DisposeAsync();
            throw;
        }
    }

    private async Task RunBatchAsync(DbConnection c, List<Work> batch)
    {
        await using var tx = await c.BeginTransactionAsync();
        long? dbNow = null;
        var offset = ClockOffsetMs;
        // Alone in its transaction a unit needs no savepoint: its failure rolls the whole back.
        var alone = batch.Count == 1;
        for (var i = 0; i < batch.Count;)
        {
            if (batch[i].Statement is not null)
            {
                var end = i;
                while (end < batch.Count && batch[end].Statement is not null) end++;
                await RunStatementsAsync(c, tx, batch, i, end, offset);
                i = end;
                continue;
            }
            var w = batch[i++];
            // Read once per batch, and only when a unit needs it (statements read the clock themselves).
            if (w.NeedsClock) dbNow ??= await DatabaseNowAsync(c, tx) ?? long.MinValue;
            var now = dbNow is { } t && t != long.MinValue ? t + offset : w.Now;
            if (w.ChecksFirst)
            {
                Settle(w, await w.Run(c, tx, now));
                continue;
            }
            for (var attempt = 1; ; attempt++)
            {
                if (!alone) await Exec(c, tx, "SAVEPOINT unit");
                try
                {
                    w.Result = await w.Run(c, tx, now);
                    if (!alone) await Exec(c, tx, "RELEASE SAVEPOINT unit");
                    break;
                }
                catch (Exception e) when (!alone)
                {
                    await Exec(c, tx, "ROLLBACK TO SAVEPOINT unit");
                    await Exec(c, tx, "RELEASE SAVEPOINT unit");
                    if (IsRetryable(e) && attempt < RetriesOnConflict) continue;
                    w.Error = e;
                    break;
                }
            }
        }
        await tx.CommitAsync();
    }

    /// <summary>Sends batch[from..to) in one round trip (one statement each, where the driver batches; else one by one).</summary>
    private static async Task RunStatementsAsync(DbConnection c, DbTransaction tx, List<Work> batch, int from, int to, long offset)
    {
        if (!c.CanCreateBatch)
        {
            for (var i = from; i < to; i++)
            {
                var s = batch[i].Statement!;
                var rows = await Query(c, tx, s.Sql, s.Map, [.. s.Parameters, ("clock_offset", offset)]);
                Settle(batch[i], rows[0]);
            }
            return;
        }
        await using var b = c.CreateBatch();
        b.Transaction = tx;
        for (var i = from; i < to; i++)
        {
            var s = batch[i].Statement!;
            var cmd = b.CreateBatchCommand();
            cmd.CommandText = s.Sql;
            foreach (var (n, v) in s.Parameters.Append(("clock_offset", offset)))
            {
                var p = cmd.CreateParameter();
                p.ParameterName = n;
                p.Value = v ?? DBNull.Value;
                cmd.Parameters.Add(p);
            }
            b.BatchCommands.Add(cmd);
        }
        await using var r = await b.ExecuteReaderAsync();
        for (var i = from; i < to; i++)
        {
            if (i > from) await r.NextResultAsync();
            if (!await r.ReadAsync()) throw new InvalidOperationException("A write statement returned no row.");
            Settle(batch[i], batch[i].Statement!.Map(r));
        }
    }

    private static void Settle(Work w, object? result)
    {
        if (result is Exception e) w.Error = e;
        else w.Result = result;
    }

    public virtual async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _lanes, []) is not { Length: > 0 } lanes) return;
        foreach (var lane in lanes) lane.Queue.Writer.TryComplete();
        await Task.WhenAll(lanes.Select(l => l.Loop));
        foreach (var lane in lanes)
        {
            if (lane.Connection is not { } c) continue;
            ForgetPrepared(c);
            await c.DisposeAsync();
        }
        GC.SuppressFinalize(this);
    }
}
