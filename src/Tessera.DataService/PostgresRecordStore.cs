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

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await _source.OpenConnectionAsync(ct).ConfigureAwait(false);

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
