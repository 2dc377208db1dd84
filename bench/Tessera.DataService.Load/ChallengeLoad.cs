using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tessera.Model;
using Tessera.Sudoku;

namespace Tessera.DataService.Load;

/// <summary>
/// The daily challenge under load: every player plays today's game (the day's pieces, placements of their own from
/// a seed of theirs: mostly the placement that clears most, now and then one at random) and posts it once; every
/// hundredth first posts it with its score raised by one, which must be refused. Four in five post first, as fast
/// as the connections go; then the rest post while other connections (<c>--askers</c>, 50) ask, one request after
/// another, for the day's top ten and for players' own ranks: half of the rest as fast as they go, half at a steady
/// rate (<c>--paced</c>, 1,000 a second). Afterwards every player must have been counted, the board must hold
/// the scores sent, best first, and sampled ranks must fall where the scores put them. Prints the replays one core makes per second,
/// the posts' throughput and latencies, and the queries' p50/p99: under the posts, with nothing else going on,
/// and the store's own time for them; each beside a yardstick (the login and one small read, GET /link/device).
/// <code>
/// dotnet run -c Release --project bench/Tessera.DataService.Load -- --challenge --store postgres [--players 100000] [--connections 300] [--askers 50] [--paced 1000]
/// </code>
/// </summary>
internal static class ChallengeLoad
{
    private sealed record Player(string Token, string Id, byte[] Result, byte[]? Forged, int Score);

    public static async Task<int> RunAsync(ServiceOptions options, RecordStore records, int count, int connections, int askers, int pacedRate)
    {
        var day = DailyChallenge.DayOf(DateTime.UtcNow);
        Console.WriteLine($"load: the challenge of {DailyChallenge.Key(day)}: {count} players from {connections} connections over {records.Description}; {Environment.ProcessorCount} cores, load average {LoadAverage()}");

        var made = Stopwatch.StartNew();
        var players = new Player[count];
        var credentials = new PlayerCredential[count];
        var tokens = new string[count];
        Parallel.For(0, count, p =>
        {
            (tokens[p], credentials[p]) = PlayerTokens.Create("load-" + p.ToString(CultureInfo.InvariantCulture));
        });
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (p, ct) =>
        {
            await records.AddPlayerAsync(credentials[p], ct);
        });
        Console.WriteLine($"load: {count} players added in {made.Elapsed.TotalSeconds:0.0} s");

        made.Restart();
        var moves = 0L;
        Parallel.For(0, count, p =>
        {
            var run = Play(day, (ulong)p * 0x9E3779B97F4A7C15UL + 1);
            var result = run.Result();
            Interlocked.Add(ref moves, result.moves.Count);
            var text = Encoding.UTF8.GetBytes(ChallengeJson.Write(result));
            byte[]? forged = null;
            if (p % 100 == 0)
            {
                result.score++;
                forged = Encoding.UTF8.GetBytes(ChallengeJson.Write(result));
            }
            players[p] = new Player(tokens[p], credentials[p].Id, text, forged, run.Score);
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load: {count} games played in {made.Elapsed.TotalSeconds:0.0} s on all cores; {moves / (double)count:0.0} moves and {players.Average(p => p.Result.Length) / 1024:0.0} KB a game, scores {players.Min(p => p.Score)}–{players.Max(p => p.Score)}"));

        MeasureReplays(day, players);

        await using var app = DataServiceApp.Build(options, records, quiet: true);
        await app.StartAsync();
        var origin = DataServiceApp.Addresses(app).First().TrimEnd('/');
        var post = origin + "/challenge/" + DailyChallenge.Key(day) + "/result";
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { Timeout = TimeSpan.FromSeconds(120) };

        var failures = 0;
        var first = count * 4 / 5;
        var posts = new ConcurrentBag<double>();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        await PostAllAsync(http, post, players, 0, first, connections, posts, () => Interlocked.Increment(ref failures));
        wall.Stop();
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        Report("post", posts.ToList(), wall.Elapsed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load: {first} results counted in {wall.Elapsed.TotalSeconds:0.0} s = {first / wall.Elapsed.TotalSeconds:0} /s, using {used.TotalSeconds:0.0} CPU-s of this process (service and clients) = {first / used.TotalSeconds:0} results per CPU-second"));

        // The rest post while a few connections ask for the board and for their own ranks, one request after
        // another; beside them a yardstick: the login and one small read (GET /link/device), under the same load.
        // Half of them as fast as the connections go, half at a steady rate.
        var tops = new ConcurrentBag<double>();
        var mes = new ConcurrentBag<double>();
        var yardstick = new ConcurrentBag<double>();
        var lastPosts = new ConcurrentBag<double>();
        var half = (first + count) / 2;
        foreach (var (from, to, rate) in new[] { (first, half, 0.0), (half, count, (double)pacedRate) })
        {
            tops.Clear();
            mes.Clear();
            yardstick.Clear();
            lastPosts.Clear();
            wall.Restart();
            await AskWhileAsync(http, origin, players, first, askers, tops, mes, yardstick, () => Interlocked.Increment(ref failures),
                PostAllAsync(http, post, players, from, to, connections, lastPosts, () => Interlocked.Increment(ref failures), rate));
            wall.Stop();
            Console.WriteLine("load: " + (to - from).ToString(CultureInfo.InvariantCulture) + " more posting " + (rate > 0 ? "at " + rate.ToString(CultureInfo.InvariantCulture) + " a second" : "as fast as they go")
                + " while " + askers.ToString(CultureInfo.InvariantCulture) + " connections ask:");
            Report("post", lastPosts.ToList(), wall.Elapsed);
            Report("top", tops.ToList(), wall.Elapsed);
            Report("me", mes.ToList(), wall.Elapsed);
            Report("device", yardstick.ToList(), wall.Elapsed);
        }

        // With every result in: the same questions with nothing else going on, then the store's own time for them.
        tops.Clear();
        mes.Clear();
        yardstick.Clear();
        wall.Restart();
        await AskWhileAsync(http, origin, players, count, askers, tops, mes, yardstick, () => Interlocked.Increment(ref failures), Task.Delay(TimeSpan.FromSeconds(5)));
        wall.Stop();
        Console.WriteLine("load: all " + count.ToString(CultureInfo.InvariantCulture) + " counted, " + askers.ToString(CultureInfo.InvariantCulture) + " connections asking and nothing else:");
        Report("top", tops.ToList(), wall.Elapsed);
        Report("me", mes.ToList(), wall.Elapsed);
        Report("device", yardstick.ToList(), wall.Elapsed);
        await StoreTimesAsync(records, DailyChallenge.Key(day), players);

        var wrong = await VerifyAsync(http, origin, players);
        await app.StopAsync();
        Console.WriteLine($"load: failed or wrong answers {failures}; wrong on the final board or in sampled ranks: {wrong}; load average {LoadAverage()}");
        return failures == 0 && wrong == 0 ? 0 : 1;
    }

    /// <summary>
    /// Until <paramref name="until"/> ends, <paramref name="askers"/> connections ask in turn for the top ten, for a
    /// random player's own rank (of the first <paramref name="played"/>), and for the yardstick.
    /// </summary>
    private static async Task AskWhileAsync(HttpClient http, string origin, Player[] players, int played, int askers,
        ConcurrentBag<double> tops, ConcurrentBag<double> mes, ConcurrentBag<double> yardstick, Action fail, Task until)
    {
        using var done = new CancellationTokenSource();
        var watching = until.ContinueWith(_ => done.Cancel(), TaskScheduler.Default);
        await Task.WhenAll(Enumerable.Range(0, askers).Select(w => Task.Run(async () =>
        {
            var random = new Random(w);
            for (var turn = w; !done.IsCancellationRequested; turn++)
            {
                var kind = turn % 3;
                var asker = players[random.Next(played)];
                var at = Stopwatch.GetTimestamp();
                using var request = new HttpRequestMessage(HttpMethod.Get, origin + kind switch { 0 => "/challenge/today/top?limit=10", 1 => "/challenge/today/me", _ => "/link/device" });
                if (kind != 0)
                {
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", asker.Token);
                }
                using var reply = await http.SendAsync(request);
                var text = await reply.Content.ReadAsStringAsync();
                (kind switch { 0 => tops, 1 => mes, _ => yardstick }).Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
                if (reply.StatusCode != HttpStatusCode.OK || !text.Contains(kind switch { 0 => "\"rank\":10,", 1 => "\"played\":true", _ => "\"device\"" }, StringComparison.Ordinal))
                {
                    fail();
                }
            }
        })));
        await watching;
    }

    /// <summary>The store's own time for the two questions, asked one after another with nothing else going on.</summary>
    private static async Task StoreTimesAsync(RecordStore records, string day, Player[] players)
    {
        var random = new Random(5);
        var own = new List<double>();
        var top = new List<double>();
        for (var i = 0; i < 2000; i++)
        {
            var at = Stopwatch.GetTimestamp();
            await records.ChallengeStandingAsync(day, players[random.Next(players.Length)].Id);
            own.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
            at = Stopwatch.GetTimestamp();
            await records.ChallengeTopAsync(day, 10);
            top.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
        }
        Console.WriteLine("load: the store alone, one question at a time:");
        Report("rank", own, TimeSpan.Zero);
        Report("top10", top, TimeSpan.Zero);
    }

    /// <summary>A game of <paramref name="day"/> to its end: three moves in four a greedy player's, the fourth at random.</summary>
    private static ChallengeRun Play(DateOnly day, ulong seed)
    {
        var run = new ChallengeRun(day);
        var pick = new SeededRandom(seed);
        var places = new List<CellCoord>();
        var groups = new List<SudokuGroup>();
        var legal = new List<(int Slot, CellCoord Anchor)>();
        Span<CellCoord> cells = stackalloc CellCoord[SudokuBoard.MaxBlocks];
        while (!run.IsOver)
        {
            legal.Clear();
            for (var slot = 0; slot <= SudokuGame.DepositSlot; slot++)
            {
                run.Game.Board.Places(run.Game.ShapeIn(slot), places);
                foreach (var p in places)
                {
                    legal.Add((slot, p));
                }
            }
            if (legal.Count == 0)
            {
                for (var slot = 0; slot < SudokuGame.BatchSize; slot++)
                {
                    if (run.Game.PieceIn(slot) != SudokuGame.Used && run.Park(slot))
                    {
                        break;
                    }
                }
                continue;
            }
            // Mostly the placement that clears most and covers most (the first found of equals, from a random start), else any.
            var start = pick.Next(0, legal.Count);
            var chosen = legal[start];
            if (pick.Next(0, 4) != 0)
            {
                var best = -1;
                for (var k = 0; k < legal.Count; k++)
                {
                    var (slot, anchor) = legal[(start + k) % legal.Count];
                    var blocks = Fill(run.Game.ShapeIn(slot), anchor, cells);
                    var value = (run.Game.Board.FindCompleted(cells[..blocks], groups) * 100) + blocks;
                    if (value > best)
                    {
                        (best, chosen) = (value, (slot, anchor));
                    }
                }
            }
            var n = Fill(run.Game.ShapeIn(chosen.Slot), chosen.Anchor, cells);
            run.Place(chosen.Slot, cells[..n]);
        }
        return run;
    }

    private static int Fill(ReadOnlySpan<CellCoord> shape, CellCoord anchor, Span<CellCoord> cells)
    {
        for (var i = 0; i < shape.Length; i++)
        {
            cells[i] = new CellCoord(anchor.x + shape[i].x, anchor.y + shape[i].y);
        }
        return shape.Length;
    }

    /// <summary>What one core does: read and replay results one after another on this thread, as the service does for each post.</summary>
    private static void MeasureReplays(DateOnly day, Player[] players)
    {
        var sample = Math.Min(players.Length, 20_000);
        for (var round = 0; round < 3; round++)
        {
            var wall = Stopwatch.StartNew();
            var started = Process.GetCurrentProcess().TotalProcessorTime;
            var accepted = 0;
            for (var p = 0; p < sample; p++)
            {
                var result = ChallengeJson.Read(Encoding.UTF8.GetString(players[p].Result), out _);
                if (ChallengeReplay.Check(result, day).Accepted)
                {
                    accepted++;
                }
            }
            wall.Stop();
            var used = Process.GetCurrentProcess().TotalProcessorTime - started;
            if (accepted != sample)
            {
                throw new InvalidOperationException($"{sample - accepted} of the games played were not accepted by the replay");
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"load: replay on one thread: {sample} results read and replayed in {wall.Elapsed.TotalSeconds:0.00} s = {sample / wall.Elapsed.TotalSeconds:0} replays/s ({wall.Elapsed.TotalMilliseconds * 1000 / sample:0} µs each; process CPU {used.TotalSeconds:0.00} s)"));
        }
    }

    /// <summary>Players <paramref name="from"/> to <paramref name="to"/> post, as fast as the connections go, or at <paramref name="rate"/> a second when above 0.</summary>
    private static async Task PostAllAsync(HttpClient http, string url, Player[] players, int from, int to, int connections, ConcurrentBag<double> latencies, Action fail, double rate = 0)
    {
        var next = from - 1;
        var start = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
        {
            int p;
            while ((p = Interlocked.Increment(ref next)) < to)
            {
                if (rate > 0 && TimeSpan.FromSeconds((p - from) / rate) - Stopwatch.GetElapsedTime(start) is { Ticks: > 0 } wait)
                {
                    await Task.Delay(wait);
                }
                var player = players[p];
                if (player.Forged != null)
                {
                    var (refusal, why) = await SendAsync(http, url, player.Token, player.Forged, latencies);
                    if (refusal != HttpStatusCode.BadRequest || !why.Contains("\"reason\":\"score-mismatch\"", StringComparison.Ordinal))
                    {
                        fail();
                    }
                }
                var (status, text) = await SendAsync(http, url, player.Token, player.Result, latencies);
                if (status != HttpStatusCode.OK || !text.Contains("\"score\":" + player.Score.ToString(CultureInfo.InvariantCulture) + "}", StringComparison.Ordinal))
                {
                    fail();
                }
            }
        })));
    }

    private static async Task<(HttpStatusCode, string)> SendAsync(HttpClient http, string url, string token, byte[] body, ConcurrentBag<double> latencies)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var at = Stopwatch.GetTimestamp();
        try
        {
            using var reply = await http.SendAsync(request);
            var text = await reply.Content.ReadAsStringAsync();
            latencies.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
            return (reply.StatusCode, text);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return (0, "");
        }
    }

    /// <summary>The board's first hundred must be the hundred best scores sent; sampled players' ranks must lie among those of their score.</summary>
    private static async Task<int> VerifyAsync(HttpClient http, string origin, Player[] players)
    {
        var wrong = 0;
        var scores = players.Select(p => p.Score).OrderDescending().ToArray();
        using (var doc = JsonDocument.Parse(await http.GetStringAsync(origin + "/challenge/today/top?limit=100")))
        {
            var top = doc.RootElement.GetProperty("data").GetProperty("top").EnumerateArray().Select(t => t.GetProperty("score").GetInt32()).ToArray();
            if (!top.SequenceEqual(scores.Take(100)))
            {
                wrong++;
            }
        }
        var random = new Random(11);
        for (var i = 0; i < 200; i++)
        {
            var player = players[random.Next(players.Length)];
            using var request = new HttpRequestMessage(HttpMethod.Get, origin + "/challenge/today/me");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
            using var reply = await http.SendAsync(request);
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            var rank = doc.RootElement.GetProperty("data").GetProperty("rank").GetInt64();
            var better = scores.Count(s => s > player.Score);
            var equal = scores.Count(s => s == player.Score);
            if (rank <= better || rank > better + equal)
            {
                wrong++;
            }
        }
        return wrong;
    }

    private static void Report(string what, List<double> ms, TimeSpan wall)
    {
        ms.Sort();
        double At(double q) => ms.Count == 0 ? 0 : ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        var rate = wall > TimeSpan.Zero ? string.Create(CultureInfo.InvariantCulture, $" in {wall.TotalSeconds:0.00} s = {ms.Count / wall.TotalSeconds,8:0} /s") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load: {what,-6} {ms.Count,7} requests{rate}; p50 {At(0.50):0.00} ms, p99 {At(0.99):0.00} ms, max {At(1):0.00} ms"));
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
