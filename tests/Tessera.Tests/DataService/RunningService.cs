using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Npgsql;
using Tessera.DataService;

namespace Tessera.Tests.DataService;

/// <summary>
/// The data service on 127.0.0.1 (a port of its own) over a fresh store: a SQLite file in a temporary
/// folder, or a database of its own in the PostgreSQL server of <see cref="PostgresDataAttribute"/>.
/// <see cref="Restart"/> stops it and starts it again over the same data.
/// </summary>
internal sealed class RunningService : IDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-service-" + Guid.NewGuid().ToString("N"));
    private readonly string? _database;
    private readonly TimeProvider? _clock;
    private readonly StringWriter _log = new();
    private readonly TextWriter _logWriter;
    private ServiceOptions _options;
    private RecordStore _store = null!;
    private WebApplication _app = null!;

    public RunningService(string store, ServiceOptions? options = null, TimeProvider? clock = null)
    {
        _clock = clock;
        _logWriter = TextWriter.Synchronized(_log);
        Directory.CreateDirectory(_folder);
        options ??= new ServiceOptions();
        if (store == Postgres)
        {
            _database = "tessera_" + Guid.NewGuid().ToString("N");
            Admin("CREATE DATABASE " + _database);
            options = options with { Postgres = new NpgsqlConnectionStringBuilder(PostgresDataAttribute.Server) { Database = _database }.ConnectionString };
        }
        _options = options with { Db = Path.Combine(_folder, "data-service.db"), Listen = options.Listen.Count == 1 && options.Listen[0] == ServiceOptions.DefaultListen ? ["http://127.0.0.1:0"] : options.Listen };
        Start();
    }

    /// <summary>A second instance of the service over the same store (the same PostgreSQL database), on a port of its own.</summary>
    private RunningService(RunningService first, TimeProvider? clock)
    {
        _clock = clock;
        _logWriter = TextWriter.Synchronized(_log);
        Directory.CreateDirectory(_folder);
        _options = first._options with { Listen = ["http://127.0.0.1:0"] };
        Start();
    }

    /// <summary>Another instance over this one's store; it leaves the store to this one when disposed.</summary>
    public RunningService Beside(TimeProvider? clock = null) => new(this, clock);

    /// <summary>The service's origin, as the game's settings take it (no path).</summary>
    public string Origin { get; private set; } = "";

    public string Url => Origin + DataServiceApp.Endpoint;

    public ServiceOptions Options => _options;

    /// <summary>The running service's store, for what no request can put there.</summary>
    public RecordStore Store => _store;

    /// <summary>Everything the service has logged so far, as it would reach its console.</summary>
    public string Log
    {
        get
        {
            lock (_logWriter)
            {
                return _log.ToString();
            }
        }
    }

    /// <summary>Adds a player through the service's own command and returns the token it printed.</summary>
    public string AddPlayer(string name)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ServiceCommandLine.AddPlayerAsync(_options, name, output, error).GetAwaiter().GetResult();
        Assert.True(code == 0, error.ToString());
        return output.ToString().Trim();
    }

    public void Restart()
    {
        Stop();
        Start();
    }

    /// <summary>The service is down (its port refuses connections) until <see cref="Resume"/>.</summary>
    public bool Down { get; private set; }

    public void Halt()
    {
        Stop();
        Down = true;
    }

    public void Resume()
    {
        Start();
        Down = false;
    }

    /// <summary>A plain HTTP client for requests the game would not make.</summary>
    public static HttpRequestMessage Request(HttpMethod method, string url, string? token, string? body = null)
    {
        var request = new HttpRequestMessage(method, url);
        if (token != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (body != null)
        {
            request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        }
        return request;
    }

    private void Start()
    {
        _store = Serve.OpenStore(_options);
        _store.InitializeAsync().GetAwaiter().GetResult();
        _app = DataServiceApp.Build(_options, _store, log: _logWriter, clock: _clock);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = DataServiceApp.Addresses(_app).First();
        // Kestrel reports the port it chose for port 0; a restart listens on the same one.
        Origin = address.TrimEnd('/');
        _options = _options with { Listen = [Origin] };
    }

    private void Stop()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _store.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static void Admin(string sql)
    {
        using var connection = new NpgsqlConnection(PostgresDataAttribute.Server);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        if (!Down)
        {
            Stop();
        }
        if (_database != null)
        {
            Admin("DROP DATABASE IF EXISTS " + _database + " WITH (FORCE)");
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A clock the test moves, for the service's <see cref="TimeProvider"/>.</summary>
internal sealed class MovableClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 14, 9, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The PostgreSQL row of a store theory: the server named by TESSERA_TEST_POSTGRES (an Npgsql connection
/// string to a throwaway cluster on loopback; .ci/run starts one). Without it, or when the server does not
/// answer, the row is skipped.
/// </summary>
public sealed class PostgresDataAttribute : Xunit.Sdk.DataAttribute
{
    public const string Variable = "TESSERA_TEST_POSTGRES";

    internal static readonly Lazy<string?> Unavailable = new(Probe);

    public PostgresDataAttribute()
    {
        if (Unavailable.Value is { } reason)
        {
            Skip = reason;
        }
    }

    public static string Server => Environment.GetEnvironmentVariable(Variable) ?? "";

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[RunningService.Postgres]];

    private static string? Probe()
    {
        if (string.IsNullOrWhiteSpace(Server))
        {
            return "no PostgreSQL server: set " + Variable + " (.ci/run starts a throwaway one)";
        }
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(Server) { Timeout = 5 };
            if (!System.Net.IPAddress.TryParse(builder.Host, out var ip) || !System.Net.IPAddress.IsLoopback(ip))
            {
                return Variable + " must name a server on a loopback address";
            }
            using var connection = new NpgsqlConnection(builder.ConnectionString);
            connection.Open();
            return null;
        }
        catch (Exception ex) when (ex is NpgsqlException or ArgumentException or InvalidOperationException)
        {
            return "the PostgreSQL server of " + Variable + " does not answer: " + ex.Message;
        }
    }
}
