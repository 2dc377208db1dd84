using System.Data.Common;
using Npgsql;

namespace Tessera.DataService;

/// <summary>The store for many players: PostgreSQL through Npgsql's pooled data source.</summary>
internal sealed class PostgresRecordStore : RecordStore
{
    private readonly NpgsqlDataSource _source;
    private readonly string _description;

    public PostgresRecordStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The service says the same few statements over and over: each connection keeps them prepared after
        // a few uses, so the server parses and plans them once (a connection string's own "Max Auto Prepare"
        // above 0 wins).
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 32;
        }
        _description = "PostgreSQL " + builder.Host + ":" + builder.Port + "/" + builder.Database;
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Description => _description;

    protected override string Clamp(string expression) => "GREATEST(0, LEAST(" + DataCenter.RecordLimits.Count + ", " + expression + "))";

    /// <summary>Why <paramref name="connectionString"/> is not an Npgsql connection string, or none; never with its values.</summary>
    public static string? WhyNotConnectionString(string connectionString)
    {
        try
        {
            _ = new NpgsqlConnectionStringBuilder(connectionString);
            return null;
        }
        catch (ArgumentException e)
        {
            return "the PostgreSQL connection string cannot be read (" + e.Message + "); it takes the form Host=...;Database=...;Username=...";
        }
    }

    /// <summary>A challenge result and its tally in one trip: the tally counts only a row the insert added.</summary>
    protected override string AddResultAtOnce => """
        WITH added AS (
            INSERT INTO challenge_results (day, player_id, score, moves, accepted_at) VALUES (@d, @p, @s, @m, @a)
            ON CONFLICT (day, player_id) DO NOTHING RETURNING day, score)
        INSERT INTO challenge_scores (day, score, results) SELECT day, score, 1 FROM added
        ON CONFLICT (day, score) DO UPDATE SET results = challenge_scores.results + 1
        """;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await _source.OpenConnectionAsync(ct).ConfigureAwait(false);

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
