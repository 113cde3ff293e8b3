/*
 * Brings a database up to the latest schema and gives the store its helpers for commands, reads
 * and write transactions. Read and Write open a connection for one unit of work, whose body then
 * goes through Query, Scalar or Exec to Cmd, where the parameters are bound. Write enters the
 * write gate before it opens the connection and commits after the body has returned. MigrateAsync
 * keeps the same order and adds the schema lock before it looks at the version.
 */
using System.Data.Common;

namespace Koseki.Server.Storage;

/// <summary>
/// The storage in portable SQL (SQLite and PostgreSQL both speak ON CONFLICT and RETURNING).
/// Subclasses give the connection, the few dialect words and how a unique violation looks.
/// Every query is parameterised.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    public abstract string Kind { get; }
    /// <summary>
    /// Takes the place of the {ID} mark in the schema statements, so one script serves databases
    /// that declare generated keys differently.
    /// </summary>
    protected abstract string IdentityColumn { get; }
    /// <summary>Appended to the account lock so concurrent changes of one account queue up.</summary>
    protected abstract string ForUpdate { get; }
    /// <summary>
    /// Must return an open connection, since transactions begin on it at once; the caller disposes
    /// it.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync();
    protected abstract bool IsUniqueViolation(Exception e);
    /// <summary>Taken around write transactions (SQLite has one writer; PostgreSQL needs nothing).</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync() => ValueTask.FromResult<IDisposable?>(null);
    /// <summary>Serialises schema changes between nodes starting at once.</summary>
    protected abstract Task LockSchemaAsync(DbConnection c, DbTransaction tx);

    public async Task MigrateAsync(SeedData seeds, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync();
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync(ct);
        await LockSchemaAsync(c, tx);
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS koseki_schema (version BIGINT NOT NULL)");
        // MAX over an empty table still returns one row holding NULL, which arrives as DBNull and
        // counts as version 0.
        var current = await Scalar(c, tx, "SELECT MAX(version) FROM koseki_schema");
        var version = current is null or DBNull ? 0 : Convert.ToInt32(current);
        if (version > Schema.Latest)
            throw new InvalidOperationException($"Database schema {version} is newer than this server ({Schema.Latest}).");
        // v is both the version reached and the index of the next script: a database at 4 runs
        // Versions[4] and is then recorded as 5. An empty script still raises the version.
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
            // Delete and insert together keep the table at a single row.
            await Exec(c, tx, "DELETE FROM koseki_schema");
            await Exec(c, tx, "INSERT INTO koseki_schema (version) VALUES (@v)", ("v", (long)(v + 1)));
        }
        // One commit covers all the steps, so a failure halfway leaves the old version and its
        // tables in place.
        await tx.CommitAsync(ct);
    }

    // ---- small helpers -------------------------------------------------------------------

    protected static DbCommand Cmd(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            // ADO.NET wants DBNull for an SQL NULL; a plain null reads as a parameter without a
            // value.
            p.Value = v ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        await using var cmd = Cmd(c, tx, sql, ps);
        return await cmd.ExecuteNonQueryAsync();
    }

    protected static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        await using var cmd = Cmd(c, tx, sql, ps);
        return await cmd.ExecuteScalarAsync();
    }

    protected static async Task<List<T>> Query<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> map,
        params (string, object?)[] ps)
    {
        await using var cmd = Cmd(c, tx, sql, ps);
        await using var r = await cmd.ExecuteReaderAsync();
        // The rows are read into a list before returning, so the reader is closed and the
        // connection free for the next command.
        var list = new List<T>();
        while (await r.ReadAsync()) list.Add(map(r));
        return list;
    }

    /// <summary>
    /// Converts whichever number type the driver returns; an SQL NULL throws here.
    /// </summary>
    protected static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
    protected static string S(DbDataReader r, int i) => r.GetString(i);
    protected static string? NS(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>Runs one read-only unit.</summary>
    protected async Task<T> Read<T>(Func<DbConnection, Task<T>> body)
    {
        await using var c = await OpenAsync();
        return await body(c);
    }

    /// <summary>Runs one write transaction.</summary>
    protected async Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> body)
    {
        // Disposal runs in reverse: transaction, connection, gate. If the body throws, the commit
        // is skipped and disposing the transaction rolls it back.
        using var gate = await EnterWriteAsync();
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        var result = await body(c, tx);
        await tx.CommitAsync();
        return result;
    }

    /// <summary>
    /// Wraps the body with a dummy result so both forms share one commit path.
    /// </summary>
    protected Task Write(Func<DbConnection, DbTransaction, Task> body) =>
        Write<bool>(async (c, tx) => { await body(c, tx); return true; });
}
