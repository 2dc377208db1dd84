using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Npgsql;

namespace Tessera.DataService.Load;

/// <summary>
/// A bounded load test of the data service on loopback: it starts the service in this process over a fresh
/// store, adds the players, lets them post their batches and download from a fixed number of concurrent
/// connections, and stops by itself. Besides its batches each player sends a few the service must refuse
/// (a made-up prop, gold no game has, a level past the last, a date that is none), which must be refused
/// with their code; half of its batches carry numbered amounts of gold and a prop, and now and then one goes
/// twice (<c>--amounts no</c>: none, the batches of an older build). Afterwards every player's records must be what the merge rules make of what that player sent (the
/// larger value of a field that only grows, the last of any other, every amount counted once), with nothing
/// of another player's and nothing of a refused batch. Prints throughput and latencies.
/// <code>
/// dotnet run -c Release --project bench/Tessera.DataService.Load -- [--store sqlite|postgres] [--players 1000]
///     [--batches 20] [--downloads 2] [--refused 2] [--amounts yes|no] [--connections 300]
/// dotnet run -c Release --project bench/Tessera.DataService.Load -- --logins 20000 [--store ...]
/// dotnet run -c Release --project bench/Tessera.DataService.Load -- --challenge [--store ...] [--players 100000]
/// </code>
/// <c>--challenge</c> loads the daily challenge instead (<see cref="ChallengeLoad"/>).
/// <c>--logins N</c> measures the login instead: N refused downloads, half with an id nobody has and half with
/// a known id and a wrong secret, interleaved on one connection; both refusals should take the same time.
/// PostgreSQL needs TESSERA_LOAD_POSTGRES: a connection string to a server on loopback, where a throwaway
/// database is made for the run and dropped after it.
/// </summary>
public static class Program
{
    private const string PostgresVariable = "TESSERA_LOAD_POSTGRES";

    public static async Task<int> Main(string[] args)
    {
        var store = Arg(args, "--store", "sqlite");
        var players = int.Parse(Arg(args, "--players", "1000"), CultureInfo.InvariantCulture);
        var batches = int.Parse(Arg(args, "--batches", "20"), CultureInfo.InvariantCulture);
        var downloads = int.Parse(Arg(args, "--downloads", "2"), CultureInfo.InvariantCulture);
        var connections = int.Parse(Arg(args, "--connections", "300"), CultureInfo.InvariantCulture);
        var refused = int.Parse(Arg(args, "--refused", "2"), CultureInfo.InvariantCulture);
        var amounts = Arg(args, "--amounts", "yes") != "no";
        var logins = int.Parse(Arg(args, "--logins", "0"), CultureInfo.InvariantCulture);
        var limit = TimeSpan.FromMinutes(10);

        var folder = Path.Combine(Path.GetTempPath(), "tessera-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? database = null;
        // Every player comes from the same loopback address: the timing run's failed logins must not hold it back.
        var options = new ServiceOptions { Db = Path.Combine(folder, "data-service.db"), Listen = ["http://127.0.0.1:0"], FailedLoginBurst = int.MaxValue };
        if (store == "postgres")
        {
            var server = Environment.GetEnvironmentVariable(PostgresVariable);
            if (string.IsNullOrWhiteSpace(server) || !IPAddress.TryParse(new NpgsqlConnectionStringBuilder(server).Host, out var ip) || !IPAddress.IsLoopback(ip))
            {
                Console.Error.WriteLine("load: set " + PostgresVariable + " to a connection string of a PostgreSQL server on a loopback address");
                return 2;
            }
            database = "tessera_load_" + Guid.NewGuid().ToString("N");
            await AdminAsync(server, "CREATE DATABASE " + database);
            options = options with { Postgres = new NpgsqlConnectionStringBuilder(server) { Database = database, MaxPoolSize = 100 }.ConnectionString };
        }

        try
        {
            await using var records = Serve.OpenStore(options);
            await records.InitializeAsync();
            if (args.Contains("--challenge"))
            {
                return await ChallengeLoad.RunAsync(options, records, int.Parse(Arg(args, "--players", "100000"), CultureInfo.InvariantCulture), connections,
                    int.Parse(Arg(args, "--askers", "50"), CultureInfo.InvariantCulture), int.Parse(Arg(args, "--paced", "1000"), CultureInfo.InvariantCulture));
            }
            var tokens = new string[players];
            for (var i = 0; i < players; i++)
            {
                var (token, credential) = PlayerTokens.Create("load-" + i.ToString(CultureInfo.InvariantCulture));
                await records.AddPlayerAsync(credential);
                tokens[i] = token;
            }
            await using var app = DataServiceApp.Build(options, records, quiet: true);
            await app.StartAsync();
            var url = DataServiceApp.Addresses(app).First().TrimEnd('/') + DataServiceApp.Endpoint;
            if (logins > 0)
            {
                await TimeLoginsAsync(url, tokens, logins);
                await app.StopAsync();
                return 0;
            }
            Console.WriteLine($"load: {records.Description}; {players} players x ({batches} batches + {refused} refused + {downloads} downloads) from {connections} connections to {url}");

            var result = await RunAsync(url, tokens, batches, refused, amounts, downloads, connections, limit);
            var mismatches = await VerifyAsync(url, tokens, result.Expected, connections);
            await app.StopAsync();

            Report("all", result.All, result.Wall);
            Report("POST", result.Posts, result.Wall);
            Report("GET", result.Gets, result.Wall);
            Report("refused", result.Refusals, result.Wall);
            Console.WriteLine($"load: failed requests {result.Failures} (refused batches answered otherwise than with their code: {result.WrongRefusals}); players whose records differ from what the rules make of what they sent: {mismatches} of {players}");
            return result.Failures == 0 && result.WrongRefusals == 0 && mismatches == 0 && !result.TimedOut ? 0 : 1;
        }
        finally
        {
            if (database != null)
            {
                NpgsqlConnection.ClearAllPools();
                await AdminAsync(Environment.GetEnvironmentVariable(PostgresVariable)!, "DROP DATABASE IF EXISTS " + database + " WITH (FORCE)");
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed record Outcome(List<double> All, List<double> Posts, List<double> Gets, List<double> Refusals, TimeSpan Wall, int Failures, int WrongRefusals, bool TimedOut, Dictionary<string, string>[] Expected);

    /// <summary>Batches the service must refuse whole, with the code each must get; every one also holds a change it would otherwise take.</summary>
    private static readonly (string Body, int Code)[] Refused =
    [
        ("""{"User.maxlv":7,"Bag.prop.Gems":1}""", 3),
        ("""{"User.maxlv":7,"Bag.prop.Money":-50}""", 4),
        ("""{"User.newlv":100001,"DataSudoku.bestScore":7}""", 4),
        ("""{"DataSudoku.bestScore":2147483647}""", 4),
        ("""{"Other.openNum":7,"User.dailyTime":"tomorrow"}""", 4),
        ("""{"Bag":{"prop":{"Money":7,"x1":1}}}""", 3),
    ];

    private static async Task<Outcome> RunAsync(string url, string[] tokens, int batches, int refused, bool amounts, int downloads, int connections, TimeSpan limit)
    {
        using var http = Client(connections);
        using var stop = new CancellationTokenSource(limit);
        var expected = new Dictionary<string, string>[tokens.Length];
        var posts = new ConcurrentBag<double>();
        var gets = new ConcurrentBag<double>();
        var refusals = new ConcurrentBag<double>();
        var failures = 0;
        var wrongRefusals = 0;
        var next = -1;
        // The downloads spread evenly from the first step to the last, as a run of the game starts with one.
        var steps = batches + downloads;
        var getSteps = Enumerable.Range(0, downloads).Select(k => downloads == 1 ? 0 : (int)Math.Round(k * (steps - 1) / (double)(downloads - 1))).ToHashSet();
        // The refused batches go between the others, spread over the run.
        var refusedSteps = Enumerable.Range(0, refused).Select(k => 1 + ((k + 1) * (steps - 1) / (refused + 1))).ToHashSet();
        var wall = Stopwatch.StartNew();

        async Task Worker()
        {
            int p;
            while ((p = Interlocked.Increment(ref next)) < tokens.Length && !stop.IsCancellationRequested)
            {
                var random = new Random(p);
                var sent = expected[p] = new Dictionary<string, string>(StringComparer.Ordinal);
                var device = "load-device-" + p.ToString(CultureInfo.InvariantCulture);
                var seq = 0;
                Dictionary<string, string>? last = null;
                for (var step = 0; step < batches + downloads; step++)
                {
                    if (refusedSteps.Contains(step))
                    {
                        var (bad, code) = Refused[(p + step) % Refused.Length];
                        var at = Stopwatch.GetTimestamp();
                        var answered = await SendAsync(http, HttpMethod.Post, url, tokens[p], bad, stop.Token, expectedCode: code);
                        refusals.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
                        if (!answered)
                        {
                            Interlocked.Increment(ref wrongRefusals);
                        }
                    }
                    var isGet = getSteps.Contains(step);
                    string? body = null;
                    Dictionary<string, string>? batch = null;
                    var resent = false;
                    if (!isGet)
                    {
                        // Now and then a batch of amounts goes again, as after an answer lost on the way: it must count once.
                        resent = last != null && last.ContainsKey("Bag.seq") && step % 5 == 0;
                        batch = resent ? last! : Batch(random, p, step, amounts ? device : null, ref seq);
                        last = batch;
                        body = "{" + string.Join(",", batch.Select(kv => JsonSerializer.Serialize(kv.Key) + ":" + kv.Value)) + "}";
                    }
                    var started = Stopwatch.GetTimestamp();
                    var ok = await SendAsync(http, isGet ? HttpMethod.Get : HttpMethod.Post, url, tokens[p], body, stop.Token);
                    var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    (isGet ? gets : posts).Add(ms);
                    if (!ok)
                    {
                        Interlocked.Increment(ref failures);
                    }
                    else if (batch != null && !resent)
                    {
                        Apply(sent, batch);
                    }
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Task.Run(Worker)));
        wall.Stop();
        var all = posts.Concat(gets).Concat(refusals).ToList();
        return new Outcome(all, posts.ToList(), gets.ToList(), refusals.ToList(), wall.Elapsed, failures, wrongRefusals, stop.IsCancellationRequested, expected);
    }

    /// <summary>
    /// One to four changes as the game makes them, with values a game can reach; every batch carries the
    /// player's own mark. Every other batch also carries amounts of gold and a prop, numbered for the device,
    /// as a game of today's build sends its bag.
    /// </summary>
    private static Dictionary<string, string> Batch(Random random, int player, int step, string? device, ref int seq)
    {
        string[] keys = ["User.maxlv", "User.newlv", "User.adFree", "Bag.prop.Money", "Bag.prop.Hint", "Bag.prop.Rotation", "DataSudoku.bestScore", "Other.openNum", "Config.FailureUI"];
        // The mark is a day only this player and step give, as the daily gift would write it.
        var mark = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).AddDays((player * 64) + step);
        var batch = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["User.dailyTime"] = JsonSerializer.Serialize(DataCenter.DateForm.DateText(mark)),
        };
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            var key = keys[random.Next(keys.Length)];
            batch[key] = key == "User.adFree" ? (random.Next(2) == 1 ? "true" : "false") : random.Next(0, 100_000).ToString(CultureInfo.InvariantCulture);
        }
        if (device != null && random.Next(2) == 0 && !batch.ContainsKey("Bag.prop.Money"))
        {
            batch["Bag." + DataCenter.AmountBatch.AddPrefix + "Money"] = random.Next(-300, 300).ToString(CultureInfo.InvariantCulture);
            batch["Bag." + DataCenter.AmountBatch.AddPrefix + "Cancel"] = random.Next(-2, 3).ToString(CultureInfo.InvariantCulture);
            batch["Bag." + DataCenter.AmountBatch.DeviceKey] = JsonSerializer.Serialize(device);
            batch["Bag." + DataCenter.AmountBatch.SeqKey] = (++seq).ToString(CultureInfo.InvariantCulture);
        }
        return batch;
    }

    /// <summary>
    /// What an accepted batch leaves in the player's records by the game's merge rules: a value of a field that
    /// only grows when larger, any other value as sent, an amount added to the count (from the game's start
    /// count, within 0 and the cap), and the device's batch number beside the bag.
    /// </summary>
    private static void Apply(Dictionary<string, string> records, Dictionary<string, string> batch)
    {
        string? device = null;
        foreach (var (key, json) in batch)
        {
            var dot = key.IndexOf('.');
            var (record, rest) = (key[..dot], key[(dot + 1)..]);
            if (rest.StartsWith(DataCenter.AmountBatch.AddPrefix, StringComparison.Ordinal))
            {
                var entry = rest[DataCenter.AmountBatch.AddPrefix.Length..];
                var counts = RecordSchema.AmountsOf(record)!;
                var target = record + "." + counts.Name + "." + entry;
                var old = records.TryGetValue(target, out var had) ? long.Parse(had, CultureInfo.InvariantCulture) : RecordSchema.StartCount(counts, entry);
                records[target] = Math.Clamp(old + long.Parse(json, CultureInfo.InvariantCulture), 0, DataCenter.RecordLimits.Count).ToString(CultureInfo.InvariantCulture);
            }
            else if (rest == DataCenter.AmountBatch.DeviceKey)
            {
                device = JsonSerializer.Deserialize<string>(json);
            }
            else if (rest != DataCenter.AmountBatch.SeqKey)
            {
                var field = RecordSchema.Find(record, rest.Split('.')[0])!;
                var larger = field.Merge == DataCenter.DBMerge.Max && records.TryGetValue(key, out var before)
                    && long.Parse(before, CultureInfo.InvariantCulture) >= long.Parse(json, CultureInfo.InvariantCulture);
                if (!larger)
                {
                    records[key] = json;
                }
            }
        }
        if (device != null)
        {
            records["Bag." + RecordStore.NumberField + "." + device] = batch["Bag." + DataCenter.AmountBatch.SeqKey];
        }
    }

    /// <summary>Downloads every player's records and counts those that are not exactly what the player sent last.</summary>
    private static async Task<int> VerifyAsync(string url, string[] tokens, Dictionary<string, string>[] expected, int connections)
    {
        using var http = Client(connections);
        var mismatches = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, tokens.Length), new ParallelOptions { MaxDegreeOfParallelism = 50 }, async (p, ct) =>
        {
            using var request = Request(HttpMethod.Get, url, tokens[p], null);
            using var reply = await http.SendAsync(request, ct);
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct));
            var stored = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var record in doc.RootElement.GetProperty("data").EnumerateObject())
            {
                foreach (var field in record.Value.EnumerateObject())
                {
                    if (field.Value.ValueKind == JsonValueKind.Object)
                    {
                        foreach (var entry in field.Value.EnumerateObject())
                        {
                            stored[record.Name + "." + field.Name + "." + entry.Name] = entry.Value.GetRawText();
                        }
                    }
                    else
                    {
                        stored[record.Name + "." + field.Name] = field.Value.GetRawText();
                    }
                }
            }
            var want = expected[p] ?? new Dictionary<string, string>();
            if (stored.Count != want.Count || want.Any(kv => !stored.TryGetValue(kv.Key, out var v) || v != kv.Value))
            {
                Interlocked.Increment(ref mismatches);
            }
        });
        return mismatches;
    }

    private static HttpClient Client(int connections) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    })
    { Timeout = TimeSpan.FromSeconds(60) };

    private static HttpRequestMessage Request(HttpMethod method, string url, string token, string? body)
    {
        var request = new HttpRequestMessage(method, url);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        return request;
    }

    /// <summary>Sends one request; true when it was answered with <paramref name="expectedCode"/> (1, success, unless told otherwise).</summary>
    private static async Task<bool> SendAsync(HttpClient http, HttpMethod method, string url, string token, string? body, CancellationToken ct, int expectedCode = 1)
    {
        try
        {
            using var request = Request(method, url, token, body);
            using var reply = await http.SendAsync(request, ct);
            var text = await reply.Content.ReadAsStringAsync(ct);
            return reply.IsSuccessStatusCode == (expectedCode == 1) && text.StartsWith("{\"code\":" + expectedCode.ToString(CultureInfo.InvariantCulture) + ",", StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// Times refused logins one after another on one connection: an id nobody has against a known id with a
    /// wrong secret, interleaved so both see the same machine. Prints the median and the 90th percentile of each.
    /// </summary>
    private static async Task TimeLoginsAsync(string url, string[] tokens, int count)
    {
        using var http = Client(1);
        var unknown = new List<double>();
        var wrong = new List<double>();
        var random = new Random(7);
        for (var i = 0; i < count + 1000; i++)
        {
            var player = random.Next(tokens.Length);
            var other = tokens[(player + 1 + random.Next(tokens.Length - 1)) % tokens.Length];
            // The same shape either way: another player's secret, after a fresh id or after this player's id.
            var guess = (i % 2 == 1 ? Convert.ToHexStringLower(BitConverter.GetBytes(random.NextInt64())) + "." : tokens[player][..17]) + other[17..];
            using var request = Request(HttpMethod.Get, url, guess, null);
            var at = Stopwatch.GetTimestamp();
            using var reply = await http.SendAsync(request);
            await reply.Content.ReadAsStringAsync();
            var us = Stopwatch.GetElapsedTime(at).TotalMicroseconds;
            if (reply.StatusCode != HttpStatusCode.Unauthorized)
            {
                throw new InvalidOperationException("a guessed token was answered with " + reply.StatusCode);
            }
            // The first thousand warm the service up.
            if (i >= 1000)
            {
                (i % 2 == 1 ? unknown : wrong).Add(us);
            }
        }
        static string Figures(List<double> us)
        {
            us.Sort();
            return string.Create(CultureInfo.InvariantCulture, $"median {us[us.Count / 2]:0.0} µs, p90 {us[(int)(us.Count * 0.9)]:0.0} µs");
        }
        Console.WriteLine($"load: refused logins, {count / 2} each: an unknown id {Figures(unknown)}; a wrong secret {Figures(wrong)}");
    }

    private static void Report(string what, List<double> ms, TimeSpan wall)
    {
        ms.Sort();
        double At(double q) => ms.Count == 0 ? 0 : ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load: {what,-7} {ms.Count,7} requests in {wall.TotalSeconds:0.00} s = {ms.Count / wall.TotalSeconds,8:0} /s; p50 {At(0.50):0.00} ms, p99 {At(0.99):0.00} ms, max {At(1):0.00} ms"));
    }

    private static async Task AdminAsync(string server, string sql)
    {
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
