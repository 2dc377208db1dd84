/*
 * Checks the listen addresses, opens and initializes the record store, then hosts the web app over
 * it until shutdown; the player and device commands open their store through the same OpenStore.
 */
namespace Tessera.DataService;

/// <summary>Runs the service until it is stopped (Ctrl+C or SIGTERM).</summary>
internal static class Serve
{
    /// <summary>
    /// A blank connection string counts as none, so it selects SQLite.
    /// </summary>
    public static RecordStore OpenStore(ServiceOptions options) =>
        string.IsNullOrWhiteSpace(options.Postgres) ? new SqliteRecordStore(options.Db) : new PostgresRecordStore(options.Postgres);

    public static async Task<int> RunAsync(ServiceOptions options, TextWriter output, TextWriter error, CancellationToken stop)
    {
        // Checked before the store is opened, so a bad address touches no data.
        if (!options.TryEndpoints(out _, out var problem))
        {
            error.WriteLine("data-service: " + problem);
            return ServiceCommandLine.UsageError;
        }
        await using var store = OpenStore(options);
        try
        {
            await store.InitializeAsync(stop).ConfigureAwait(false);
        }
        catch (System.Data.Common.DbException ex)
        {
            error.WriteLine("data-service: " + store.Description + " cannot be used: " + ex.Message);
            return 1;
        }
        // Declared after the store, so it is disposed first, while the store is still open.
        await using var app = DataServiceApp.Build(options, store);
        await app.StartAsync(stop).ConfigureAwait(false);
        output.WriteLine("data-service: keeping records in " + store.Description + "; listening on " + string.Join(", ", DataServiceApp.Addresses(app)) + DataServiceApp.Endpoint);
        await app.WaitForShutdownAsync(stop).ConfigureAwait(false);
        return 0;
    }
}
