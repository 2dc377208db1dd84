using System.Data.Common;
using System.Globalization;

namespace Tessera.DataService;

/// <summary>One counted result of a day's challenge: its place, the player's shown name (none: not chosen) and the score.</summary>
internal readonly record struct ChallengeStanding(long Rank, string PlayerId, string? Name, int Score);

/// <summary>
/// The daily challenge's board and the names players show on it:
/// <code>
/// display_names(player_id, name)                                  -- the name a player chose, checked (DisplayNames)
/// challenge_results(day, player_id, score, moves, accepted_at)    -- day: yyyy-MM-dd; accepted_at: Unix µs
/// challenge_results_rank ON (day, score DESC, accepted_at, player_id)
/// challenge_scores(day, score, results)                           -- how many results of the day have each score
/// </code>
/// One result a player a day: the first counted stays (the key is the day and the player). A better score ranks
/// first, and of equal scores the one accepted earlier; the player's id orders results accepted in the same
/// microsecond, so the order is total. A rank is 1 + the number of results before it: the better ones summed
/// from the day's tally of scores (a few hundred rows however many play), the equal ones counted on the index.
/// A result and its tally are written in one transaction.
/// </summary>
internal abstract partial class RecordStore
{
    private const string ChallengeSchema = """
        CREATE TABLE IF NOT EXISTS display_names (
            player_id TEXT PRIMARY KEY REFERENCES players(id),
            name TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS challenge_results (
            day TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players(id),
            score INTEGER NOT NULL,
            moves INTEGER NOT NULL,
            accepted_at BIGINT NOT NULL,
            PRIMARY KEY (day, player_id)
        );
        CREATE INDEX IF NOT EXISTS challenge_results_rank ON challenge_results (day, score DESC, accepted_at, player_id);
        CREATE TABLE IF NOT EXISTS challenge_scores (
            day TEXT NOT NULL,
            score INTEGER NOT NULL,
            results BIGINT NOT NULL,
            PRIMARY KEY (day, score)
        );
        """;

    /// <summary>How many results of the day come before one of score @s accepted at @a by player @p.</summary>
    private const string CountBefore = """
        SELECT COALESCE((SELECT SUM(results) FROM challenge_scores WHERE day = @d AND score > @s), 0)
             + (SELECT COUNT(*) FROM challenge_results WHERE day = @d AND score = @s
                AND (accepted_at, player_id) < (@a, @p))
        """;

    /// <summary>The player's score of the day and how many results come before it, in one trip; no row when they have none.</summary>
    private const string OwnStanding = """
        SELECT r.score,
               COALESCE((SELECT SUM(s.results) FROM challenge_scores s WHERE s.day = r.day AND s.score > r.score), 0)
             + (SELECT COUNT(*) FROM challenge_results b WHERE b.day = r.day AND b.score = r.score
                AND (b.accepted_at, b.player_id) < (r.accepted_at, r.player_id))
        FROM challenge_results r WHERE r.day = @d AND r.player_id = @p
        """;

    private async Task InitializeChallengeAsync(DbConnection connection, CancellationToken ct)
    {
        using var _ = await EnterWriteAsync(ct).ConfigureAwait(false);
        await using var create = Command(connection, null, ChallengeSchema);
        await create.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Keeps <paramref name="name"/> (already checked) as the name the player shows.</summary>
    public async Task SetDisplayNameAsync(string playerId, string name, CancellationToken ct = default)
    {
        using var _ = await EnterWriteAsync(ct).ConfigureAwait(false);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var upsert = Command(connection, null,
            "INSERT INTO display_names (player_id, name) VALUES (@p, @n) ON CONFLICT (player_id) DO UPDATE SET name = excluded.name",
            ("p", playerId), ("n", name));
        await upsert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The name the player chose, or none.</summary>
    public async Task<string?> DisplayNameAsync(string playerId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var read = Command(connection, null, "SELECT name FROM display_names WHERE player_id = @p", ("p", playerId));
        return await read.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
    }

    /// <summary>
    /// Counts the player's result of <paramref name="day"/> unless they have one: true with its rank when this
    /// one counts, false with the rank of the one that stays.
    /// </summary>
    public async Task<(bool Added, ChallengeStanding Standing)> AddChallengeResultAsync(string day, string playerId, int score, int moves, long acceptedAt, CancellationToken ct = default)
    {
        bool added;
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        if (AddResultAtOnce is { } atOnce)
        {
            await using var both = Command(connection, null, atOnce, ("d", day), ("p", playerId), ("s", score), ("m", moves), ("a", acceptedAt));
            added = await both.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1;
        }
        else
        {
            using var _ = await EnterWriteAsync(ct).ConfigureAwait(false);
            await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
            await using (var insert = Command(connection, tx,
                "INSERT INTO challenge_results (day, player_id, score, moves, accepted_at) VALUES (@d, @p, @s, @m, @a) ON CONFLICT (day, player_id) DO NOTHING",
                ("d", day), ("p", playerId), ("s", score), ("m", moves), ("a", acceptedAt)))
            {
                added = await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1;
            }
            if (added)
            {
                await using var tally = Command(connection, tx,
                    "INSERT INTO challenge_scores (day, score, results) VALUES (@d, @s, 1) ON CONFLICT (day, score) DO UPDATE SET results = challenge_scores.results + 1",
                    ("d", day), ("s", score));
                await tally.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        if (!added)
        {
            // The row that stopped this one is there to stay (results are never taken away).
            return (false, (await StandingAsync(connection, day, playerId, ct).ConfigureAwait(false))!.Value);
        }
        await using var count = Command(connection, null, CountBefore, ("d", day), ("s", score), ("a", acceptedAt), ("p", playerId));
        var before = Convert.ToInt64(await count.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        return (true, new ChallengeStanding(before + 1, playerId, null, score));
    }

    /// <summary>
    /// One statement that adds the result (@d, @p, @s, @m, @a) unless the player has one that day and then counts
    /// it in the tally, changing one row when it was added; none where the store has no such statement, and the
    /// two go in a transaction of their own.
    /// </summary>
    protected virtual string? AddResultAtOnce => null;

    /// <summary>The player's counted result of <paramref name="day"/> and its rank, or none.</summary>
    public async Task<ChallengeStanding?> ChallengeStandingAsync(string day, string playerId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        return await StandingAsync(connection, day, playerId, ct).ConfigureAwait(false);
    }

    private static async Task<ChallengeStanding?> StandingAsync(DbConnection connection, string day, string playerId, CancellationToken ct)
    {
        await using var own = Command(connection, null, OwnStanding, ("d", day), ("p", playerId));
        await using var reader = await own.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            return null;
        }
        return new ChallengeStanding(reader.GetInt64(1) + 1, playerId, null, reader.GetInt32(0));
    }

    /// <summary>The first <paramref name="limit"/> results of <paramref name="day"/>, best first.</summary>
    public async Task<List<ChallengeStanding>> ChallengeTopAsync(string day, int limit, CancellationToken ct = default)
    {
        var top = new List<ChallengeStanding>(limit);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var read = Command(connection, null,
            "SELECT r.player_id, n.name, r.score FROM challenge_results r LEFT JOIN display_names n ON n.player_id = r.player_id"
            + " WHERE r.day = @d ORDER BY r.score DESC, r.accepted_at, r.player_id LIMIT @l",
            ("d", day), ("l", limit));
        await using var reader = await read.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            top.Add(new ChallengeStanding(top.Count + 1, reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt32(2)));
        }
        return top;
    }
}
