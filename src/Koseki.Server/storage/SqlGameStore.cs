using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Koseki.Server.Storage;

/// <summary>
/// The storage in portable SQL (SQLite and PostgreSQL both speak ON CONFLICT and RETURNING).
/// Subclasses give the connection, the few dialect words and how a unique violation looks.
/// Every query is parameterised.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    public abstract string Kind { get; }
    protected abstract string IdentityColumn { get; }
    /// <summary>Appended to the account lock so concurrent changes of one account (from other nodes) queue up.</summary>
    protected abstract string ForUpdate { get; }
    protected abstract string ForUpdateOf(string alias);
    protected abstract ValueTask<DbConnection> OpenAsync();
    protected abstract bool IsUniqueViolation(Exception e);
    /// <summary>Taken around write transactions (SQLite has one writer; PostgreSQL needs nothing).</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync() => ValueTask.FromResult<IDisposable?>(null);
    /// <summary>Brings the dialect's own objects (functions) up to this server's version, under the schema lock.</summary>
    protected virtual Task AfterMigrateAsync(DbConnection c, DbTransaction tx) => Task.CompletedTask;

    /// <summary>Serialises schema changes between nodes starting at once.</summary>
    protected abstract Task LockSchemaAsync(DbConnection c, DbTransaction tx);

    public async Task MigrateAsync(SeedData seeds, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync();
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync(ct);
        await LockSchemaAsync(c, tx);
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS koseki_schema (version BIGINT NOT NULL)");
        var current = await Scalar(c, tx, "SELECT MAX(version) FROM koseki_schema");
        var version = current is null or DBNull ? 0 : Convert.ToInt32(current);
        if (version > Schema.Latest)
            throw new InvalidOperationException($"Database schema {version} is newer than this server ({Schema.Latest}).");
        for (var v = version; v < Schema.Latest; v++)
        {
            foreach (var sql in Schema.Versions[v]) await Exec(c, tx, sql.Replace("{ID}", IdentityColumn));
            if (v == 0)
            {
                foreach (var (k, val) in seeds.TitleData)
                    await Exec(c, tx, "INSERT INTO title_data (key, value) VALUES (@k, @v)", ("k", k), ("v", val));
                foreach (var (k, val) in seeds.RemoteConfig)
                    await Exec(c, tx, "INSERT INTO remote_config (key, value) VALUES (@k, @v)", ("k", k), ("v", val));
            }
            await Exec(c, tx, "DELETE FROM koseki_schema");
            await Exec(c, tx, "INSERT INTO koseki_schema (version) VALUES (@v)", ("v", (long)(v + 1)));
        }
        await AfterMigrateAsync(c, tx);
        await tx.CommitAsync(ct);
    }

    // ---- small helpers -------------------------------------------------------------------

    // A writer's long-lived connection keeps its commands prepared, one per statement text.
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Prepared = new();

    protected static DbCommand Cmd(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] ps)
    {
        DbCommand? cmd = null;
        if (Prepared.TryGetValue(c, out var cache) && !cache.TryGetValue(sql, out cmd))
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cache[sql] = cmd;
        }
        if (cmd is null)
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
        }
        cmd.Transaction = tx;
        cmd.Parameters.Clear();
        foreach (var (n, v) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            p.Value = v ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static ValueTask Done(DbConnection c, DbCommand cmd) => Prepared.TryGetValue(c, out _) ? ValueTask.CompletedTask : cmd.DisposeAsync();

    /// <summary>Keeps the commands of <paramref name="c"/> prepared until it is closed with <see cref="ForgetPrepared"/>.</summary>
    private protected static void KeepPrepared(DbConnection c) => Prepared.AddOrUpdate(c, new Dictionary<string, DbCommand>());

    private protected static void ForgetPrepared(DbConnection c)
    {
        if (!Prepared.TryGetValue(c, out var cache)) return;
        Prepared.Remove(c);
        foreach (var cmd in cache.Values) cmd.Dispose();
    }

    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        var cmd = Cmd(c, tx, sql, ps);
        try { return await cmd.ExecuteNonQueryAsync(); }
        finally { await Done(c, cmd); }
    }

    protected static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        var cmd = Cmd(c, tx, sql, ps);
        try { return await cmd.ExecuteScalarAsync(); }
        finally { await Done(c, cmd); }
    }

    protected static async Task<List<T>> Query<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> map,
        params (string, object?)[] ps)
    {
        var cmd = Cmd(c, tx, sql, ps);
        try
        {
            await using var r = await cmd.ExecuteReaderAsync();
            var list = new List<T>();
            while (await r.ReadAsync()) list.Add(map(r));
            return list;
        }
        finally { await Done(c, cmd); }
    }

    protected static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
    protected static string S(DbDataReader r, int i) => r.GetString(i);
    protected static string? NS(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>Runs one read-only unit.</summary>
    protected async Task<T> Read<T>(Func<DbConnection, Task<T>> body)
    {
        await using var c = await OpenAsync();
        return await body(c);
    }

    /// <summary>Runs one write in a group-committed transaction; completes once it is durable.</summary>
    protected Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> body) => Enqueue<T>(null, 0, (c, tx, _) => body(c, tx), needsClock: false);

    /// <summary>The same for the rows of one account: it queues behind that account's other writes.</summary>
    protected Task<T> Write<T>(string accountId, Func<DbConnection, DbTransaction, Task<T>> body) =>
        Enqueue<T>(accountId, 0, (c, tx, _) => body(c, tx), needsClock: false);

    protected Task Write(Func<DbConnection, DbTransaction, Task> body) =>
        Write<bool>(async (c, tx) => { await body(c, tx); return true; });

    protected Task Write(string accountId, Func<DbConnection, DbTransaction, Task> body) =>
        Write<bool>(accountId, async (c, tx) => { await body(c, tx); return true; });
}
