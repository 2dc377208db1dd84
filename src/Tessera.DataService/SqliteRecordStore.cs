/*
 * Supplies the SQLite steps of a record store: opening a connection, preparing the database,
 * bounding a value in SQL and admitting a writer. Connections share one connection string and so
 * one pool, while a one-slot semaphore queues the writers of this instance. Disposal ends both, so
 * it must come after the last write.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tessera.DataService;

/// <summary>The embedded store: one SQLite file in WAL mode, one writer at a time, readers alongside.</summary>
internal sealed class SqliteRecordStore : RecordStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly string _path;

    public SqliteRecordStore(string path)
    {
        _path = Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Description => "SQLite " + _path;

    /// <summary>
    /// SQLite's two-argument max and min compare single values, so -3 becomes 0 and a number above
    /// the record limit becomes the limit.
    /// </summary>
    protected override string Clamp(string expression) => "max(0, min(" + DataCenter.RecordLimits.Count + ", " + expression + "))";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        return connection;
    }

    protected override async Task PrepareAsync(DbConnection connection, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;";
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The caller owns the slot until it disposes the returned object, exactly once: a second
    /// release would throw or let two writers in.
    /// </summary>
    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct).ConfigureAwait(false);
        return new Release(_writer);
    }

    public override ValueTask DisposeAsync()
    {
        // This connection is never opened; it only identifies the pool, whose idle connections
        // would otherwise keep the database file open.
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }
        _writer.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class Release(SemaphoreSlim semaphore) : IDisposable
    {
        public void Dispose() => semaphore.Release();
    }
}
