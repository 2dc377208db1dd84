using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using DataCenter;

namespace Tessera.DataService;

/// <summary>
/// Where the service keeps players and their records: the same tables in SQLite and in PostgreSQL.
/// <code>
/// players(id, name, salt, token_hash, created_at)            -- id: the first token's public part; salt and hash
///                                                             -- are '' once that token moved to devices
/// record_values(player_id, record, field, entry, value)      -- entry: '' or a map field's entry; value: JSON
/// </code>
/// and the tables of the player's computers (RecordStore.Devices.cs) and of the daily challenge (RecordStore.Challenge.cs). Every upload is applied in one transaction: all of it or nothing. A field that only grows is written only
/// over a smaller value; an amount is added to its count (kept within 0 and the game's cap) in the same
/// statement that reads it, and the batch number of a device is a row of its own (field "seq", entry the
/// device), raised in the statement that tells whether the batch is new.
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

    private const string UpsertLarger = """
        INSERT INTO record_values (player_id, record, field, entry, value) VALUES (@p, @r, @f, @e, @v)
        ON CONFLICT (player_id, record, field, entry) DO UPDATE SET value = excluded.value
        WHERE CAST(record_values.value AS BIGINT) < CAST(excluded.value AS BIGINT)
        """;

    /// <summary>An entry written over the stored one only while that is still what was read (@s; none read: '').</summary>
    private const string UpsertOverSeen = """
        INSERT INTO record_values (player_id, record, field, entry, value) VALUES (@p, @r, @f, @e, @v)
        ON CONFLICT (player_id, record, field, entry) DO UPDATE SET value = excluded.value
        WHERE record_values.value = @s
        """;

    private const string ReadEntries = "SELECT entry, value FROM record_values WHERE player_id = @p AND record = @r AND field = @f";

    /// <summary>The most computers whose batch numbers one player keeps.</summary>
    public const int MaxDevices = 32;

    /// <summary>How many computers' numbers the player has, and whether one of them is @e's.</summary>
    private const string CountDevices = """
        SELECT COUNT(*), COALESCE(SUM(CASE WHEN entry = @e THEN 1 ELSE 0 END), 0) FROM record_values
        WHERE player_id = @p AND record = @r AND field = @f
        """;

    /// <summary>
    /// A device's batch number raised to @v when lower, and written for a new device only while the player
    /// has the numbers of fewer than @m: no row changes for a batch applied before or a
    /// device past the cap (<see cref="CountDevices"/> then tells which).
    /// </summary>
    private const string RaiseNumber = """
        INSERT INTO record_values (player_id, record, field, entry, value)
        SELECT @p, @r, @f, @e, @v
        WHERE EXISTS (SELECT 1 FROM record_values WHERE player_id = @p AND record = @r AND field = @f AND entry = @e)
            OR (SELECT COUNT(*) FROM record_values WHERE player_id = @p AND record = @r AND field = @f) < @m
        ON CONFLICT (player_id, record, field, entry) DO UPDATE SET value = excluded.value
        WHERE CAST(record_values.value AS BIGINT) < CAST(excluded.value AS BIGINT)
        """;

    /// <summary>The name of the row field that holds a device's last applied batch number.</summary>
    public const string NumberField = AmountBatch.SeqKey;

    /// <summary>An amount added to a stored count, kept within 0 and the game's cap; a player without the count starts at @v.</summary>
    private string AddAmount => $"""
        INSERT INTO record_values (player_id, record, field, entry, value) VALUES (@p, @r, @f, @e, @v)
        ON CONFLICT (player_id, record, field, entry) DO UPDATE SET value = CAST({Clamp("CAST(record_values.value AS BIGINT) + @a")} AS TEXT)
        """;

    /// <summary>SQL keeping the whole number <paramref name="expression"/> within 0 and the game's cap of counts.</summary>
    protected abstract string Clamp(string expression);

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
        await InitializeChallengeAsync(connection, ct).ConfigureAwait(false);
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
    /// revoked through any instance of the service is refused by all of them at once. For a missing token the
    /// row of <paramref name="standIn"/> is read and decoded in its place, so the answer takes as long either way.
    /// </summary>
    public async Task<PlayerCredential?> FindPlayerAsync(string id, PlayerCredential standIn, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, null,
            "SELECT COALESCE(d.player_id, ''), COALESCE(p.name, @n), COALESCE(d.salt, @s), COALESCE(d.token_hash, @h), COALESCE(d.name, ''), d.id IS NOT NULL"
            + " FROM (SELECT 1 AS one) AS o LEFT JOIN devices d ON d.id = @i LEFT JOIN players p ON p.id = d.player_id",
            ("i", id), ("n", standIn.Name), ("s", Convert.ToHexStringLower(standIn.Salt)), ("h", Convert.ToHexStringLower(standIn.Hash)));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            return null;
        }
        var found = new PlayerCredential(reader.GetString(0), reader.GetString(1), Convert.FromHexString(reader.GetString(2)), Convert.FromHexString(reader.GetString(3)), id, reader.GetString(4));
        return reader.GetBoolean(5) ? found : null;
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

    /// <summary>
    /// Applies <paramref name="batch"/> for the player in one transaction; false (and nothing changed) when it
    /// numbers its amounts for a computer beyond the <see cref="MaxDevices"/> the player has numbers of.
    /// </summary>
    /// <remarks>
    /// The statements go in as few trips to the store as the rules allow: the maps set whole, the batch
    /// numbers and the values together, then the amounts of the records whose number was new. The amounts
    /// wait for the numbers' answer because a batch sent again must not count twice, and on PostgreSQL only
    /// the number's row lock keeps a batch and its copy arriving together from both counting.
    /// </remarks>
    public async Task<bool> ApplyAsync(string playerId, Batch batch, CancellationToken ct = default)
    {
        if (batch.Count == 0)
        {
            return true;
        }
        // Everything is made before the writer's turn (SQLite takes one at a time), so the turn is spent on the store alone.
        var first = new List<Statement>();
        foreach (var (record, field) in batch.ReplacedMaps)
        {
            first.Add(new Statement("DELETE FROM record_values WHERE player_id = @p AND record = @r AND field = @f",
                [("p", playerId), ("r", record), ("f", field)]));
        }
        var numbersAt = first.Count;
        var numbers = batch.Numbers.ToList();
        foreach (var n in numbers)
        {
            first.Add(new Statement(RaiseNumber,
                [("p", playerId), ("r", n.Record), ("f", NumberField), ("e", n.Device), ("v", n.Seq.ToString(CultureInfo.InvariantCulture)), ("m", (long)MaxDevices)]));
        }
        var union = new List<StoredValue>();
        foreach (var v in batch.Values)
        {
            if (Batch.IsUnion(v))
            {
                union.Add(v);
                continue;
            }
            first.Add(new Statement(batch.IsMax(v) ? UpsertLarger : Upsert, [("p", playerId), ("r", v.Record), ("f", v.Field), ("e", v.Entry), ("v", v.Json)]));
        }
        var amounts = batch.Amounts.ToList();

        using var _ = await EnterWriteAsync(ct).ConfigureAwait(false);
        var kept = KeepsWriter;
        var connection = kept ? _keptWriter ??= await OpenAsync(ct).ConfigureAwait(false) : await OpenAsync(ct).ConfigureAwait(false);
        try
        {
            return await ApplyAsync(connection, kept, playerId, first, numbersAt, numbers, amounts, union, ct).ConfigureAwait(false);
        }
        catch when (kept)
        {
            // A connection that failed is not trusted with the next batch.
            await CloseWriterAsync().ConfigureAwait(false);
            throw;
        }
        finally
        {
            if (!kept)
            {
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    private async Task<bool> ApplyAsync(DbConnection connection, bool kept, string playerId, List<Statement> first, int numbersAt,
        List<BatchNumber> numbers, List<StoredAmount> amounts, List<StoredValue> union, CancellationToken ct)
    {
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        var changed = await RunAsync(connection, tx, first, kept, ct).ConfigureAwait(false);
        // A batch of amounts applied before (its answer lost on the way) is not applied again.
        var repeated = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < numbers.Count; i++)
        {
            if (changed[numbersAt + i] > 0)
            {
                continue;
            }
            // A player keeps the numbers of a few computers, not a row for every id an upload makes up.
            var n = numbers[i];
            await using (var devices = Command(connection, tx, CountDevices, ("p", playerId), ("r", n.Record), ("f", NumberField), ("e", n.Device)))
            await using (var reader = await devices.ExecuteReaderAsync(ct).ConfigureAwait(false))
            {
                if (await reader.ReadAsync(ct).ConfigureAwait(false) && reader.GetInt64(1) == 0 && reader.GetInt64(0) >= MaxDevices)
                {
                    return false;
                }
            }
            repeated.Add(n.Record);
        }
        var adds = new List<Statement>(amounts.Count);
        foreach (var a in amounts)
        {
            if (!repeated.Contains(a.Record))
            {
                adds.Add(new Statement(AddAmount, [("p", playerId), ("r", a.Record), ("f", a.Field), ("e", a.Entry),
                    ("v", Math.Clamp((long)a.Start + a.Add, 0, RecordLimits.Count).ToString(CultureInfo.InvariantCulture)), ("a", (long)a.Add)]));
            }
        }
        await UniteAsync(connection, tx, playerId, union, adds, ct).ConfigureAwait(false);
        await RunAsync(connection, tx, adds, kept, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Adds to <paramref name="writes"/> the entries of maps whose entries unite (the daily challenge's days) that
    /// keep over what is stored, as the game unites a download: a day another computer uploaded first is not
    /// overwritten by a later game of that day, nor dropped by a whole map that does not hold it.
    /// </summary>
    private static async Task UniteAsync(DbConnection connection, DbTransaction tx, string playerId, List<StoredValue> union, List<Statement> writes, CancellationToken ct)
    {
        var stored = new Dictionary<(string Record, string Field, string Entry), string>();
        foreach (var (record, field) in union.Select(v => (v.Record, v.Field)).Distinct())
        {
            await using var command = Command(connection, tx, ReadEntries, ("p", playerId), ("r", record), ("f", field));
            await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
            {
                stored[(record, field, reader.GetString(0))] = reader.GetString(1);
            }
        }
        foreach (var v in union)
        {
            var seen = stored.GetValueOrDefault((v.Record, v.Field, v.Entry), "");
            if (seen.Length == 0 || Keeps(v, seen))
            {
                writes.Add(new Statement(UpsertOverSeen, [("p", playerId), ("r", v.Record), ("f", v.Field), ("e", v.Entry), ("v", v.Json), ("s", seen)]));
            }
        }
    }

    /// <summary>Whether uploaded entry <paramref name="v"/> keeps over the stored <paramref name="seen"/> (one the game could not read gives way).</summary>
    private static bool Keeps(StoredValue v, string seen)
    {
        if (RecordSchema.Find(v.Record, v.Field) is not { } field)
        {
            return true;
        }
        using var upload = JsonDocument.Parse(v.Json);
        using var old = TryParse(seen);
        return old == null || field.Read(old.RootElement, entry: true) is not IUnionEntry theirs
            || field.Read(upload.RootElement, entry: true) is not IUnionEntry ours || ours.KeepsOver(theirs);
    }

    private static JsonDocument? TryParse(string json)
    {
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>One SQL statement with its parameters.</summary>
    private readonly record struct Statement(string Sql, (string Name, object Value)[] Parameters);

    /// <summary>
    /// Runs <paramref name="statements"/> in order and gives the rows each changed: in one trip where the
    /// driver sends a batch of statements (PostgreSQL), else one after another, each text prepared once (on
    /// the kept writer, once for good).
    /// </summary>
    private async Task<int[]> RunAsync(DbConnection connection, DbTransaction tx, List<Statement> statements, bool kept, CancellationToken ct)
    {
        var changed = new int[statements.Count];
        if (statements.Count == 0)
        {
            return changed;
        }
        if (connection.CanCreateBatch)
        {
            await using var batch = connection.CreateBatch();
            batch.Transaction = tx;
            foreach (var s in statements)
            {
                var command = batch.CreateBatchCommand();
                command.CommandText = s.Sql;
                foreach (var (name, value) in s.Parameters)
                {
                    var p = command.CreateParameter();
                    p.ParameterName = name;
                    p.Value = value;
                    command.Parameters.Add(p);
                }
                batch.BatchCommands.Add(command);
            }
            await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            for (var i = 0; i < statements.Count; i++)
            {
                changed[i] = batch.BatchCommands[i].RecordsAffected;
            }
            return changed;
        }
        var commands = kept ? _writerCommands : new Dictionary<string, DbCommand>(StringComparer.Ordinal);
        try
        {
            for (var i = 0; i < statements.Count; i++)
            {
                var s = statements[i];
                if (!commands.TryGetValue(s.Sql, out var command))
                {
                    commands[s.Sql] = command = Command(connection, tx, s.Sql, s.Parameters);
                }
                else
                {
                    command.Transaction = tx;
                    foreach (var (name, value) in s.Parameters)
                    {
                        command.Parameters[name].Value = value;
                    }
                }
                changed[i] = await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
        }
        finally
        {
            if (!kept)
            {
                await DisposeAllAsync(commands).ConfigureAwait(false);
            }
        }
        return changed;
    }

    private static async Task DisposeAllAsync(Dictionary<string, DbCommand> commands)
    {
        foreach (var command in commands.Values)
        {
            await command.DisposeAsync().ConfigureAwait(false);
        }
        commands.Clear();
    }

    /// <summary>
    /// Whether uploads are written through one connection kept open with its statements prepared: for a
    /// store that takes one writer at a time anyway (SQLite), where opening and preparing are most of a
    /// batch's turn besides the commit. Used only inside the writer's turn.
    /// </summary>
    protected virtual bool KeepsWriter => false;

    private DbConnection? _keptWriter;
    private readonly Dictionary<string, DbCommand> _writerCommands = new(StringComparer.Ordinal);

    /// <summary>Closes the kept writer connection, if one is open; the next upload opens another.</summary>
    protected async Task CloseWriterAsync()
    {
        await DisposeAllAsync(_writerCommands).ConfigureAwait(false);
        if (_keptWriter != null)
        {
            await _keptWriter.DisposeAsync().ConfigureAwait(false);
            _keptWriter = null;
        }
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
