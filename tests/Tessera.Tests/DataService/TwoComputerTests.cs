using System.Text.Json;
using DataCenter;
using Tessera.Desktop.Platform;
using Tessera.Tests.Data;

namespace Tessera.Tests.DataService;

/// <summary>
/// Two computers played with one token, each on its own data folder, against the real service: histories of
/// play offline and online, syncs in either order, a refused batch and the service going away, each ending
/// with the same records on both computers and on the service.
/// </summary>
public sealed class TwoComputerTests
{
    /// <summary>
    /// What both computers and the service hold at the end: levels passed and started, the best score, gold
    /// and props, the statistics' count of levels won (the next level is checked beside it), and the daily
    /// challenge's best and its counted game of each day ("day=score/rank", by day).
    /// </summary>
    public sealed record Outcome(int Maxlv, int Newlv, int Best, int Gold, int Hint, int Cancel, int Rotation, int Won, int ChallengeBest, string Days)
    {
        public override string ToString() => $"passed {Maxlv}, started {Newlv}, best {Best}, gold {Gold}, props {Hint}/{Cancel}/{Rotation}, won {Won}, challenge best {ChallengeBest}, days {Days}";
    }

    internal static string DaysText(IEnumerable<(string Day, int Score, int Rank)> days) =>
        string.Join(",", days.OrderBy(d => d.Day, StringComparer.Ordinal).Select(d => $"{d.Day}={d.Score}/{d.Rank}"));

    /// <summary>One computer: a data folder that plays session after session.</summary>
    private sealed class Computer(string name) : IDisposable
    {
        public string Name { get; } = name;

        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tessera-computer-" + name + "-" + Guid.NewGuid().ToString("N"));

        /// <summary>The player copies this computer's data folder whole onto <paramref name="other"/> (the game closed on both).</summary>
        public void CopyTo(Computer other)
        {
            Directory.CreateDirectory(other.Folder);
            foreach (var file in Directory.GetFiles(Folder))
            {
                File.Copy(file, Path.Combine(other.Folder, Path.GetFileName(file)), overwrite: true);
            }
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A run of the game on one computer: start-up with the download, play through the records as the game's screens do, quit.</summary>
    private sealed class Session : IDisposable
    {
        private readonly RunningService _service;

        public Session(Computer computer, RunningService service, string token)
        {
            _service = service;
            World = new DataWorld(() => new HttpClientTransport(TimeSpan.FromSeconds(2)), computer.Folder) { KeepFolder = true };
            World.UseService(service.Origin);
            DataManager.I.Logined(token);
            var loaded = false;
            DB.Init();
            DataManager.I.LoadData(() => loaded = true);
            World.RunUntil(() => loaded, 15, Explain);
        }

        public DataWorld World { get; }

        /// <summary>Wins <paramref name="levels"/> levels in a row, as the level controller and the victory dialog count them.</summary>
        public Session Pass(int levels)
        {
            var user = DB.User;
            for (var i = 0; i < levels; i++)
            {
                if (user.Curlv == user.Newlv)
                {
                    user.Newlv += 1;
                }
                DB.Stats.LevelStarted();
                DB.Stats.LevelPiecePlaced();
                DB.Stats.LevelSolved(user.Curlv + 1, 30f);
                if (user.Curlv >= user.Maxlv)
                {
                    user.Maxlv += 1;
                }
                user.Curlv += 1;
                World.Run(0.05f);
            }
            return this;
        }

        public Session Gold(int amount) => Prop(PropID.Money, amount);

        public Session Prop(PropID id, int amount)
        {
            DB.Bag.Modify(id, amount, true);
            World.Run(0.05f);
            return this;
        }

        /// <summary>A block-sudoku game ending on <paramref name="score"/>.</summary>
        public Session Score(int score)
        {
            DB.DataSudoku.CurScore = score;
            if (score > DB.DataSudoku.BestScore)
            {
                DB.DataSudoku.BestScore = score;
            }
            World.Run(0.05f);
            return this;
        }

        /// <summary>A daily-challenge game of <paramref name="day"/> ending on <paramref name="score"/> at <paramref name="at"/> (UTC), ranked when <paramref name="rank"/> is given.</summary>
        public Session Challenge(string day, int score, string at, int rank = 0)
        {
            var d = DateOnly.ParseExact(day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            // Practice once the day's counted game is known here (from this computer or the other): never ranked.
            var counted = DB.Stats.ChallengeFinished(d, score, DateTime.SpecifyKind(DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc));
            if (counted && rank > 0)
            {
                DB.Stats.ChallengeRanked(d, rank);
            }
            World.Run(0.05f);
            return this;
        }

        /// <summary>Plays on until the download is merged and every change is taken (the service must be up).</summary>
        public Session Settle()
        {
            World.Run(AssembleDB<User>.SendDelay * 2);
            World.RunUntil(() => DataManager.I.HasDownloaded && DataManager.I.DictCls.Values.All(s => s.Queued.Count == 0), 30, Explain);
            return this;
        }

        /// <summary>Plays on for a while of game time (uploads fail while the service is down).</summary>
        public Session Wait(float seconds)
        {
            for (var t = 0f; t < seconds; t += 0.5f)
            {
                World.Run(0.5f);
                Thread.Sleep(5);
            }
            return this;
        }

        public Session ServiceDown()
        {
            _service.Halt();
            return this;
        }

        public Session ServiceUp()
        {
            _service.Resume();
            return this;
        }

        public Outcome Records() => new(DB.User.Maxlv, DB.User.Newlv, DB.DataSudoku.BestScore,
            DB.Bag.GetProp(PropID.Money), DB.Bag.GetProp(PropID.Hint), DB.Bag.GetProp(PropID.Cancel), DB.Bag.GetProp(PropID.Rotation), DB.Stats.levelWon,
            DB.Stats.challengeBest, DaysText(DB.Stats.challengeDays.Select(e => (e.Key, e.Value.score, e.Value.rank))));

        private string Explain() => string.Join("\n", World.Log.TakeLast(40));

        public void Dispose() => World.Dispose();
    }

    /// <summary>The two computers and the service, for one history.</summary>
    private sealed class Histories
    {
        internal Computer A = null!;
        internal Computer B = null!;
        internal RunningService Service = null!;
        internal string Token = "";

        internal Session Run(Computer c) => new(c, Service, Token);

        /// <summary>A session on a computer whose service is away for the whole run (it starts, plays and quits offline).</summary>
        internal Session Offline(Computer c)
        {
            Service.Halt();
            return new Session(c, Service, Token);
        }

        internal void EndOffline(Session s)
        {
            s.Wait(3);
            s.Dispose();
            Service.Resume();
        }
    }

    /// <summary>
    /// A: earns 200 gold, spends 100 and a hint, passes 3 levels and scores 142; its challenge of the 14th ends on
    /// 300 at noon, then a practice game on 400. B: earns 50, spends a rotation, passes 2, scores 37; its
    /// challenge of the 13th ends on 90, and of the 14th on 250 an hour before A's, ranked 2nd. Together the
    /// days unite and the 14th keeps the game that ended first.
    /// </summary>
    private static readonly Outcome Together = new(Maxlv: 3, Newlv: 3, Best: 142, Gold: 650, Hint: 2, Cancel: 3, Rotation: 2, Won: 3,
        ChallengeBest: 400, Days: "2026-03-13=90/0,2026-03-14=250/2");

    /// <summary>The days when only A's challenge games were played.</summary>
    private const string DaysOfA = "2026-03-14=300/0";

    /// <summary>The days when B played after it had heard of A's game of the 14th: B's was practice.</summary>
    private const string DaysAThenB = "2026-03-13=90/0,2026-03-14=300/0";

    private static void PlayA(Session s) => s.Pass(3).Gold(200).Gold(-100).Prop(PropID.Hint, -1).Score(142)
        .Challenge("2026-03-14", 300, "2026-03-14T12:00:00").Challenge("2026-03-14", 400, "2026-03-14T12:30:00");

    private static void PlayB(Session s) => s.Pass(2).Gold(50).Prop(PropID.Rotation, -1).Score(37)
        .Challenge("2026-03-13", 90, "2026-03-13T20:00:00").Challenge("2026-03-14", 250, "2026-03-14T11:00:00", rank: 2);

    private static readonly Dictionary<string, (Action<Histories> Play, Outcome Expected)> Table = new()
    {
        ["A offline earns and spends while B plays online, then A syncs"] = (h =>
        {
            var a = h.Offline(h.A);
            PlayA(a);
            h.EndOffline(a);
            using (var b = h.Run(h.B))
            {
                PlayB(b.Settle());
                b.Settle();
            }
            using (var a2 = h.Run(h.A))
            {
                a2.Settle();
            }
        }, Together),
        ["both play offline, A syncs first"] = (h =>
        {
            var a = h.Offline(h.A);
            PlayA(a);
            h.EndOffline(a);
            var b = h.Offline(h.B);
            PlayB(b);
            h.EndOffline(b);
            using (var a2 = h.Run(h.A))
            {
                a2.Settle();
            }
            using (var b2 = h.Run(h.B))
            {
                b2.Settle();
            }
        }, Together),
        ["both play offline, B syncs first"] = (h =>
        {
            var a = h.Offline(h.A);
            PlayA(a);
            h.EndOffline(a);
            var b = h.Offline(h.B);
            PlayB(b);
            h.EndOffline(b);
            using (var b2 = h.Run(h.B))
            {
                b2.Settle();
            }
            using (var a2 = h.Run(h.A))
            {
                a2.Settle();
            }
        }, Together),
        ["B plays online first, then A, each syncing as it plays"] = (h =>
        {
            using (var b = h.Run(h.B))
            {
                PlayB(b.Settle());
                b.Settle();
            }
            using (var a = h.Run(h.A))
            {
                PlayA(a.Settle());
                a.Settle();
            }
        }, Together with { Maxlv = 5, Newlv = 5, Won = 5 }),
        ["B runs an older build that posts today's form with lower values after A synced"] = (h =>
        {
            using (var a = h.Run(h.A))
            {
                PlayA(a.Settle());
                a.Settle();
            }
            // What a build without the merge rules sends after playing two levels offline: the values as they stand.
            using (var http = new HttpClient())
            using (var reply = http.Send(RunningService.Request(HttpMethod.Post, h.Service.Url, h.Token,
                """{"User.maxlv":2,"User.newlv":2,"DataSudoku.bestScore":37,"DataSudoku.curScore":37}""")))
            {
                Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
            }
            using (var b = h.Run(h.B))
            {
                b.Settle().Gold(50).Prop(PropID.Rotation, -1);
                b.Settle();
            }
        }, Together with { Days = DaysOfA }),
        ["A's queue holds a batch an older build left, naming a field the service refuses"] = (h =>
        {
            // A batch of a field the game no longer has, with a level beside it.
            Directory.CreateDirectory(h.A.Folder);
            using (var seed = new DataWorld(folder: h.A.Folder) { KeepFolder = true })
            {
                seed.Store.SetString("DispatchQueueStorage.User", """[{"code":0,"msg":null,"data":{"oldLevelMap":7,"maxlv":1}}]""");
            }
            using (var a = h.Run(h.A))
            {
                PlayA(a.Settle());
                a.Settle();
                var refusals = a.World.Log.Where(l => l.Contains("refused a batch")).ToList();
                var line = Assert.Single(refusals);
                Assert.Contains("(code 3)", line);
                Assert.Contains("oldLevelMap", line);
                Assert.DoesNotContain("7", line.Replace("(code 3)", ""));
            }
            using (var b = h.Run(h.B))
            {
                PlayB(b.Settle());
                b.Settle();
            }
        }, Together with { Maxlv = 5, Newlv = 5, Won = 5, Days = DaysAThenB }),
        ["the service is down when A starts and comes back while A plays"] = (h =>
        {
            using (var b = h.Run(h.B))
            {
                PlayB(b.Settle());
                b.Settle();
            }
            h.Service.Halt();
            using (var a = h.Run(h.A))
            {
                PlayA(a);
                a.Wait(3);
                a.ServiceUp();
                a.Settle();
            }
        }, Together),
        ["B's data folder is a copy of A's, taken while A's play waited for upload; both play on offline, then sync"] = (h =>
        {
            var a = h.Offline(h.A);
            PlayA(a);
            h.EndOffline(a);
            h.A.CopyTo(h.B);
            var a2 = h.Offline(h.A);
            a2.Gold(30);
            h.EndOffline(a2);
            var b = h.Offline(h.B);
            PlayB(b);
            h.EndOffline(b);
            using (var a3 = h.Run(h.A))
            {
                a3.Settle();
            }
            using (var b2 = h.Run(h.B))
            {
                b2.Settle();
                // The batches it holds from before the copy are A's, counted once: B shows no gold it does not have.
                var records = b2.Records();
                Assert.Equal((680, 2, 2), (records.Gold, records.Hint, records.Rotation));
            }
        }, Together with { Maxlv = 5, Newlv = 5, Gold = 680, Won = 5, Days = DaysAThenB }),
        ["the service goes down while A plays and comes back"] = (h =>
        {
            using (var b = h.Run(h.B))
            {
                PlayB(b.Settle());
                b.Settle();
            }
            using (var a = h.Run(h.A))
            {
                a.Settle().Pass(1).Gold(200);
                a.Settle();
                a.ServiceDown().Pass(2).Gold(-100).Prop(PropID.Hint, -1).Score(142).Wait(4);
                a.ServiceUp();
                a.Settle();
            }
        }, Together with { Maxlv = 5, Newlv = 5, Won = 5, ChallengeBest = 250 }),
    };

    /// <summary>Every history of the table over one store (the PostgreSQL rows skipped without a server).</summary>
    private sealed class HistoriesAttribute : Xunit.Sdk.DataAttribute
    {
        private readonly string _store;

        public HistoriesAttribute(string store)
        {
            _store = store;
            if (store == RunningService.Postgres && PostgresDataAttribute.Unavailable.Value is { } reason)
            {
                Skip = reason;
            }
        }

        public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => Table.Keys.Select(name => new object[] { name, _store });
    }

    [Theory]
    [Histories(RunningService.Sqlite)]
    [Histories(RunningService.Postgres)]
    public void Both_computers_and_the_service_end_with_the_same_records(string history, string store)
    {
        var (play, expected) = Table[history];
        using var service = new RunningService(store);
        using var a = new Computer("a");
        using var b = new Computer("b");
        var h = new Histories { A = a, B = b, Service = service, Token = service.AddPlayer("ada") };

        play(h);

        Assert.Equal(expected, OnService(h));
        // Each computer starts once more: it downloads, merges and uploads what it has; nothing moves.
        foreach (var computer in new[] { a, b, a })
        {
            using var s = h.Run(computer).Settle();
            Assert.Equal(expected, s.Records());
            Assert.Equal(expected.Maxlv, DB.User.Curlv);
        }
        Assert.Equal(expected, OnService(h));
    }

    private static Outcome OnService(Histories h)
    {
        var data = GameSyncTests.ServiceData(h.Service, h.Token);
        var user = data.GetProperty("User");
        var prop = data.GetProperty("Bag").GetProperty("prop");
        int Count(string name) => prop.TryGetProperty(name, out var n) ? n.GetInt32() : new Bag().prop[name];
        return new Outcome(user.GetProperty("maxlv").GetInt32(), user.GetProperty("newlv").GetInt32(),
            data.GetProperty("DataSudoku").GetProperty("bestScore").GetInt32(), Count("Money"), Count("Hint"), Count("Cancel"), Count("Rotation"),
            data.GetProperty("Stats").GetProperty("levelWon").GetInt32(),
            data.GetProperty("Stats").TryGetProperty("challengeBest", out var best) ? best.GetInt32() : 0,
            DaysText(data.GetProperty("Stats").TryGetProperty("challengeDays", out var days)
                ? days.EnumerateObject().Select(d => (d.Name, d.Value.GetProperty("score").GetInt32(), d.Value.GetProperty("rank").GetInt32()))
                : []));
    }
}
