using System.Data.Common;
using System.Globalization;

namespace Tessera.DataService;

/// <summary>
/// Where the service keeps players and their records: the same tables in SQLite and in PostgreSQL.
/// <code>
/// players(id, name, salt, token_hash, created_at)            -- id: the first token's public part; salt and hash
///                                                             -- are '' once that token moved to devices
/// record_values(player_id, record, field, entry, value)      -- entry: '' or a map field's entry; value: JSON
/// </code>
/// and the tables of the player's computers (RecordStore.Devices.cs). Every upload is applied in one
/// transaction: all of it or nothing.
/// </summary>
internal abstract partial class RecordStore : IAsyncDisposable
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS players (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            salt TEXT NOT NULL,
            token_hash TEXT NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS record_values (
            player_id TEXT NOT NULL REFERENCES players(id),
            record TEXT NOT NULL,
            field TEXT NOT NULL,
            entry TEXT NOT NULL,
            value TEXT NOT NULL,
            PRIMARY KEY (player_id, record, field, entry)
        );
        """;

    private const string Upsert = """
        INSERT INTO record_values (player_id, record, field, entry, value) VALUES (@p, @r, @f, @e, @v)
        ON CONFLICT (player_id, record, field, entry) DO UPDATE SET value = excluded.value
        """;

    /// <summary>A short text naming the store for the log (never a password).</summary>
    public abstract string Description { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Held around every write transaction (SQLite takes one writer at a time; others need nothing).</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Creates the tables when they are missing.</summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await PrepareAsync(connection, ct).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = Schema;
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await InitializeDevicesAsync(connection, ct).ConfigureAwait(false);
    }

    protected virtual Task PrepareAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Adds a player with its first computer (<paramref name="player"/>'s token); false when the name is taken.</summary>
    public async Task<bool> AddPlayerAsync(PlayerCredential player, CancellationToken ct = default)
    {
        var device = player.DeviceName.Length > 0 ? player.DeviceName : FirstDevice;
        using var _ = await EnterWriteAsync(ct).ConfigureAwait(false);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await using (var exists = Command(connection, tx, "SELECT COUNT(*) FROM players WHERE name = @n", ("n", player.Name)))
        {
            if (Convert.ToInt64(await exists.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture) > 0)
            {
                return false;
            }
        }
        var created = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        await using (var insert = Command(connection, tx, "INSERT INTO players (id, name, salt, token_hash, created_at) VALUES (@i, @n, '', '', @c)",
            ("i", player.Id), ("n", player.Name), ("c", created)))
        {
            await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await InsertDeviceAsync(connection, tx, player.Id, new DeviceToken(player.Id, "", player.Salt, player.Hash), device, created, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// The player and computer whose token has the public id <paramref name="id"/>, or none (an unknown or
    /// revoked token). The one lookup every login goes through: read from the store each time, so a computer
    /// revoked through any instance of the service is refused by all of them at once.
    /// </summary>
    public async Task<PlayerCredential?> FindPlayerAsync(string id, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, null,
            "SELECT d.player_id, p.name, d.salt, d.token_hash, d.name FROM devices d JOIN players p ON p.id = d.player_id WHERE d.id = @i", ("i", id));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            return null;
        }
        return new PlayerCredential(reader.GetString(0), reader.GetString(1), Convert.FromHexString(reader.GetString(2)), Convert.FromHexString(reader.GetString(3)), id, reader.GetString(4));
    }

    /// <summary>Every value stored for the player.</summary>
    public async Task<List<StoredValue>> ReadAsync(string playerId, CancellationToken ct = default)
    {
        var values = new List<StoredValue>();
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT record, field, entry, value FROM record_values WHERE player_id = @p ORDER BY record, field, entry", ("p", playerId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            values.Add(new StoredValue(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        }
        return values;
    }

    /// <summary>Applies <paramref name="batch"/> for the player in one transaction.</summary>
    public async Task ApplyAsync(string playerId, Batch batch, CancellationToken ct = default)
    {
        if (batch.Count == 0)
        {
            return;
        }
        using var _ = await EnterWriteAsync(ct).ConfigureAwait(false);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        foreach (var (record, field) in batch.ReplacedMaps)
        {
            await using var delete = Command(connection, tx, "DELETE FROM record_values WHERE player_id = @p AND record = @r AND field = @f",
                ("p", playerId), ("r", record), ("f", field));
            await delete.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await using (var upsert = Command(connection, tx, Upsert, ("p", playerId), ("r", ""), ("f", ""), ("e", ""), ("v", "")))
        {
            foreach (var v in batch.Values)
            {
                upsert.Parameters["r"].Value = v.Record;
                upsert.Parameters["f"].Value = v.Field;
                upsert.Parameters["e"].Value = v.Entry;
                upsert.Parameters["v"].Value = v.Json;
                await upsert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public abstract ValueTask DisposeAsync();
}
