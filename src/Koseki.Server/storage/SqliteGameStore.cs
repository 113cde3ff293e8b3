/*
 * Supplies the base store with SQLite connections, dialect words and the write gate. The
 * constructor creates the folder and file and switches on WAL before the store opens other
 * connections. OpenAsync then hands out connections, while EnterWriteAsync admits one holder at a
 * time through _writer.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Koseki.Server.Storage;

/// <summary>The embedded default: one SQLite file, one writer at a time (WAL lets reads go on).</summary>
public sealed partial class SqliteGameStore : SqlGameStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteGameStore(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        // SQLite creates a missing file but not its folder.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30,
        }.ToString();
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // WAL mode is kept in the database file, so later connections needn't set it.
        cmd.CommandText = "PRAGMA journal_mode=WAL;";
        cmd.ExecuteNonQuery();
    }

    public override string Kind => "sqlite";
    /// <summary>
    /// Replaces the {ID} mark in the schema statements during MigrateAsync.
    /// </summary>
    protected override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";
    // One writer: the lane itself is the lock.
    protected override string ForUpdate => "";
    protected override string ForUpdateOf(string alias) => "";

    protected override async ValueTask<DbConnection> OpenAsync()
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync();
        return c;
    }

    protected override bool KeepsCommands => true;

    protected override bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteErrorCode: 19 };

    /// <summary>
    /// Not re-entrant: taking the gate again while holding it waits forever.
    /// </summary>
    protected override async ValueTask<IDisposable?> EnterWriteAsync()
    {
        await _writer.WaitAsync();
        return new Release(_writer);
    }

    // BEGIN on SQLite already takes the database's write lock (Microsoft.Data.Sqlite begins IMMEDIATE).
    protected override Task LockSchemaAsync(DbConnection c, DbTransaction tx) => Task.CompletedTask;

    private sealed class Release(SemaphoreSlim s) : IDisposable
    {
        /// <summary>
        /// Makes a second Dispose do nothing; releasing twice could admit two writers or throw.
        /// </summary>
        private int _done;
        public void Dispose() { if (Interlocked.Exchange(ref _done, 1) == 0) s.Release(); }
    }
}
