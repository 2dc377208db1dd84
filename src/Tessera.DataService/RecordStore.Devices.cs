using System.Data.Common;
using System.Globalization;

namespace Tessera.DataService;

/// <summary>
/// A player's computers, the codes that link one more, and the failed tries at a code, all in the store so
/// that several instances of the service over one database act as one:
/// <code>
/// devices(id, player_id, name, salt, token_hash, created_at)   -- id: the token's public part; name unique per player
/// link_codes(code_hash, player_id, device_id, expires_at)      -- SHA-256 of the code; expires_at: Unix ms
/// link_attempts(id, address, at)                               -- tries at a code from one remote address; at: Unix ms
/// </code>
/// A code is taken by deleting its row, so it links one computer at most, whichever instance is asked.
/// </summary>
internal abstract partial class RecordStore
{
    /// <summary>The name of the computer a player was added with, on the command line or by signing up.</summary>
    public const string FirstDevice = "first";

    private const string DevicesSchema = """
        CREATE TABLE IF NOT EXISTS devices (
            id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            name TEXT NOT NULL,
            salt TEXT NOT NULL,
            token_hash TEXT NOT NULL,
            created_at TEXT NOT NULL,
            UNIQUE (player_id, name)
        );
        CREATE TABLE IF NOT EXISTS link_codes (
            code_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            device_id TEXT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS link_attempts (
            id TEXT PRIMARY KEY,
            address TEXT NOT NULL,
            at BIGINT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS link_attempts_address ON link_attempts (address, at);
        """;

    // A player added before computers had tokens of their own keeps the token: it becomes the first computer.
    private const string MoveFirstTokens = """
        INSERT INTO devices (id, player_id, name, salt, token_hash, created_at)
            SELECT id, id, 'first', salt, token_hash, created_at FROM players WHERE token_hash <> ''
            ON CONFLICT DO NOTHING;
        UPDATE players SET salt = '', token_hash = '' WHERE token_hash <> '';
        """;

    private async Task InitializeDevicesAsync(DbConnection connection, CancellationToken ct)
    {
        using var _ = await EnterWriteAsync(ct).ConfigureAwait(false);
        await using (var create = Command(connection, null, DevicesSchema))
        {
            await create.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await using (var move = Command(connection, tx, MoveFirstTokens))
        {
            await move.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Keeps a link code (its hash) made by the computer <paramref name="device"/>; expired codes go meanwhile.</summary>
    public async Task AddLinkCodeAsync(PlayerCredential device, string codeHash, long expiresAt, long now, CancellationToken ct = default)
    {
        using var _ = await EnterWriteAsync(ct).ConfigureAwait(false);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await using (var expired = Command(connection, tx, "DELETE FROM link_codes WHERE expires_at <= @now", ("now", now)))
        {
            await expired.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await using (var insert = Command(connection, tx, "INSERT INTO link_codes (code_hash, player_id, device_id, expires_at) VALUES (@h, @p, @d, @e)",
            ("h", codeHash), ("p", device.Id), ("d", device.DeviceId), ("e", expiresAt)))
        {
            await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes the code and adds a computer to its player with <paramref name="token"/>, named
    /// <paramref name="deviceName"/> (or that name with " (2)", " (3)"... when the player has one so named);
    /// in one transaction. None when no code has that hash or it has expired.
    /// </summary>
    public async Task<PlayerCredential?> RedeemLinkCodeAsync(string codeHash, long now, DeviceToken token, string deviceName, CancellationToken ct = default)
    {
        using var _ = await EnterWriteAsync(ct).ConfigureAwait(false);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        string? playerId;
        await using (var take = Command(connection, tx, "DELETE FROM link_codes WHERE code_hash = @h AND expires_at > @now RETURNING player_id", ("h", codeHash), ("now", now)))
        {
            playerId = await take.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
        }
        if (playerId == null)
        {
            return null;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        string playerName = "";
        await using (var read = Command(connection, tx, "SELECT p.name, d.name FROM players p LEFT JOIN devices d ON d.player_id = p.id WHERE p.id = @p", ("p", playerId)))
        await using (var reader = await read.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
            {
                playerName = reader.GetString(0);
                if (!reader.IsDBNull(1))
                {
                    names.Add(reader.GetString(1));
                }
            }
        }
        var name = UniqueName(deviceName, names);
        await InsertDeviceAsync(connection, tx, playerId, token, name, DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture), ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return new PlayerCredential(playerId, playerName, token.Salt, token.Hash, token.Id, name);
    }

    /// <summary>
    /// Counts one try at a code from <paramref name="address"/> and answers how many it made in the minute up to
    /// <paramref name="now"/>, this one included. The try is written before it is counted, so tries made at the
    /// same time through several instances all count. A try that links a computer is taken back
    /// (<see cref="ForgetLinkAttemptAsync"/>): only failures stay.
    /// </summary>
    public async Task<(string Attempt, long Count)> AddLinkAttemptAsync(string address, long now, CancellationToken ct = default)
    {
        var attempt = Guid.NewGuid().ToString("N");
        using (await EnterWriteAsync(ct).ConfigureAwait(false))
        {
            await using var connection = await OpenAsync(ct).ConfigureAwait(false);
            await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
            await using (var old = Command(connection, tx, "DELETE FROM link_attempts WHERE at <= @old", ("old", now - 60_000)))
            {
                await old.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            await using (var insert = Command(connection, tx, "INSERT INTO link_attempts (id, address, at) VALUES (@i, @a, @at)", ("i", attempt), ("a", address), ("at", now)))
            {
                await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        await using var reading = await OpenAsync(ct).ConfigureAwait(false);
        await using var count = Command(reading, null, "SELECT COUNT(*) FROM link_attempts WHERE address = @a AND at > @old", ("a", address), ("old", now - 60_000));
        return (attempt, Convert.ToInt64(await count.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture));
    }

    public async Task ForgetLinkAttemptAsync(string attempt, CancellationToken ct = default)
    {
        using var _ = await EnterWriteAsync(ct).ConfigureAwait(false);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var delete = Command(connection, null, "DELETE FROM link_attempts WHERE id = @i", ("i", attempt));
        await delete.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The computers of the player <paramref name="playerName"/> (name and when linked, by name), or none when there is no such player.</summary>
    public async Task<List<(string Name, string Created)>?> ListDevicesAsync(string playerName, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, null,
            "SELECT d.name, d.created_at FROM players p LEFT JOIN devices d ON d.player_id = p.id WHERE p.name = @n ORDER BY d.name", ("n", playerName));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        List<(string, string)>? devices = null;
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            devices ??= new List<(string, string)>();
            if (!reader.IsDBNull(0))
            {
                devices.Add((reader.GetString(0), reader.GetString(1)));
            }
        }
        return devices;
    }

    /// <summary>Takes the computer's token away, with the link codes it made; false when the player has no computer of that name.</summary>
    public Task<bool> RevokeDeviceAsync(string playerName, string deviceName, CancellationToken ct = default) =>
        RevokeAsync("DELETE FROM devices WHERE name = @d AND player_id = (SELECT id FROM players WHERE name = @n) RETURNING id", ct, ("d", deviceName), ("n", playerName));

    /// <summary>Takes the token of the computer that logged in with it away (it unlinked itself), with the link codes it made; false when it is gone already.</summary>
    public Task<bool> RevokeTokenAsync(PlayerCredential device, CancellationToken ct = default) =>
        RevokeAsync("DELETE FROM devices WHERE id = @i AND player_id = @p RETURNING id", ct, ("i", device.DeviceId), ("p", device.Id));

    private async Task<bool> RevokeAsync(string take, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        using var _ = await EnterWriteAsync(ct).ConfigureAwait(false);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        string? deviceId;
        await using (var delete = Command(connection, tx, take, parameters))
        {
            deviceId = await delete.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
        }
        if (deviceId == null)
        {
            return false;
        }
        await using (var codes = Command(connection, tx, "DELETE FROM link_codes WHERE device_id = @d", ("d", deviceId)))
        {
            await codes.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }

    private static async Task InsertDeviceAsync(DbConnection connection, DbTransaction tx, string playerId, DeviceToken token, string name, string created, CancellationToken ct)
    {
        await using var insert = Command(connection, tx, "INSERT INTO devices (id, player_id, name, salt, token_hash, created_at) VALUES (@i, @p, @n, @s, @h, @c)",
            ("i", token.Id), ("p", playerId), ("n", name), ("s", Convert.ToHexStringLower(token.Salt)), ("h", Convert.ToHexStringLower(token.Hash)), ("c", created));
        await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    private static string UniqueName(string name, HashSet<string> taken)
    {
        if (!taken.Contains(name))
        {
            return name;
        }
        for (var n = 2; ; n++)
        {
            var suffix = " (" + n.ToString(CultureInfo.InvariantCulture) + ")";
            var candidate = name[..Math.Min(name.Length, DeviceNames.MaxLength - suffix.Length)] + suffix;
            if (!taken.Contains(candidate))
            {
                return candidate;
            }
        }
    }
}
