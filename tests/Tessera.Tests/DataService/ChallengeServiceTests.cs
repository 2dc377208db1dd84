/*
 * Exercises the daily challenge over HTTP: results are posted, replayed by the service, ranked and
 * read back. PlayGreedy produces finished games with the game's own rules, Copy lets a test forge
 * one without touching its source, and Post and Call send requests and unpack the common reply
 * form. Each test starts a RunningService with a movable clock, because the service's time decides
 * which days are open and which of two equal scores came first. The internal helpers also serve
 * the page tests.
 */
using System.Net;
using System.Text.Json;
using Tessera.DataService;
using Tessera.Model;
using Tessera.Sudoku;

namespace Tessera.Tests.DataService;

/// <summary>
/// The daily challenge against the real service, on both stores: real games played with the game's own rules
/// are replayed, counted and ranked; forged, late and repeated results are refused with their reason and leave
/// nothing behind.
/// </summary>
public sealed class ChallengeServiceTests
{
    /// <summary>
    /// Several tests write this date out in their request paths and in an expected log line, so a
    /// change here must be made there as well.
    /// </summary>
    internal static readonly DateOnly Day = new(2026, 12, 26);

    private static readonly HttpClient Http = new();

    internal sealed record Reply(HttpStatusCode Status, int Code, string Message, JsonElement Data)
    {
        /// <summary>
        /// Gives an empty text when the reply has no data, when the data is no object, or when it
        /// names no reason, so a test can compare it without checking first.
        /// </summary>
        public string Reason => Data.ValueKind == JsonValueKind.Object && Data.TryGetProperty("reason", out var r) ? r.GetString()! : "";
    }

    /// <summary>
    /// Sends one request and reads the reply's code, msg and optional data. A reply without code or
    /// msg makes GetProperty throw, so each call also checks the common form. A missing data member
    /// becomes a default element, which Reason can handle.
    /// </summary>
    internal static Reply Call(RunningService service, HttpMethod method, string path, string? token = null, string? body = null)
    {
        using var reply = Http.Send(RunningService.Request(method, service.Origin + path, token, body));
        var root = JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement;
        return new Reply(reply.StatusCode, root.GetProperty("code").GetInt32(), root.GetProperty("msg").GetString()!,
            root.TryGetProperty("data", out var data) ? data.Clone() : default);
    }

    /// <summary>
    /// The day in the path comes from the argument and the date in the body from the result, so a
    /// test can make the two disagree.
    /// </summary>
    internal static Reply Post(RunningService service, string token, DateOnly day, ChallengeResult result) =>
        Call(service, HttpMethod.Post, "/challenge/" + DailyChallenge.Key(day) + "/result", token, ChallengeJson.Write(result));

    /// <summary>The clock at noon (UTC) of <see cref="Day"/>.</summary>
    internal static MovableClock Noon() => new() { Now = new DateTimeOffset(Day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero) };

    /// <summary>
    /// Plays a day's game to its end as a simple greedy player would: of every legal placement (tray or box) the one
    /// that completes the most groups, the first in scan order among equals; a park only when nothing fits.
    /// <paramref name="skip"/> passes over that many best placements now and then, so players differ.
    /// </summary>
    internal static ChallengeRun PlayGreedy(DateOnly day, int skip = 0)
    {
        var run = new ChallengeRun(day);
        var places = new List<CellCoord>();
        var groups = new List<SudokuGroup>();
        // One scratch array large enough for any shape is reused for each candidate, so only its
        // first shape.Length entries are valid at a time.
        var cells = new CellCoord[SudokuBoard.MaxBlocks];
        while (!run.IsOver)
        {
            // A slot of -1 means nothing fits. The starting value of -1 lies below that of any
            // real placement, so the first one found is taken.
            var best = (slot: -1, anchor: default(CellCoord), value: -1);
            var candidates = 0;
            // The upper bound is included: the box is searched last, after the tray slots.
            for (var slot = 0; slot <= SudokuGame.DepositSlot; slot++)
            {
                var shape = run.Game.ShapeIn(slot);
                run.Game.Board.Places(shape, places);
                foreach (var anchor in places)
                {
                    for (var i = 0; i < shape.Length; i++)
                    {
                        cells[i] = new CellCoord(anchor.x + shape[i].x, anchor.y + shape[i].y);
                    }
                    // Completed groups outweigh size: a shape of 4 cells that completes one group
                    // is worth 104, while 9 cells that complete none are worth 9. Size only
                    // decides between placements with the same number of groups.
                    var value = (run.Game.Board.FindCompleted(cells.AsSpan(0, shape.Length), groups) * 100) + shape.Length;
                    // A higher value wins whatever skip is. With skip 0 the first of equals stays.
                    // With a larger skip, equal ones are counted, and the first and then each
                    // (skip + 1)th after it replaces the choice: with skip 1 these are the first,
                    // third and fifth. The count starts again each turn but not when a better
                    // value turns up.
                    if (value > best.value || (skip > 0 && value == best.value && candidates++ % (skip + 1) == 0))
                    {
                        best = (slot, anchor, value);
                    }
                }
            }
            if (best.slot < 0)
            {
                // Nothing fits, so the first tray slot that still holds a piece is parked. The
                // assertion matters: a park that failed would leave the game unchanged and this
                // loop without an end.
                var lone = Enumerable.Range(0, SudokuGame.BatchSize).First(s => run.Game.PieceIn(s) != SudokuGame.Used);
                Assert.True(run.Park(lone));
                continue;
            }
            // The shape is read before Place, which uses the piece up. The cells are its offsets
            // moved to the chosen anchor, in the shape's own order.
            var placed = run.Game.ShapeIn(best.slot);
            var at = new CellCoord[placed.Length];
            for (var i = 0; i < placed.Length; i++)
            {
                at[i] = new CellCoord(best.anchor.x + placed[i].x, best.anchor.y + placed[i].y);
            }
            Assert.True(run.Place(best.slot, at).Placed);
        }
        return run;
    }

    /// <summary>
    /// Writing to JSON and reading back gives a separate object with its own move list, so a forged
    /// case does not spoil the game that later cases use.
    /// </summary>
    private static ChallengeResult Copy(ChallengeResult result) => ChallengeJson.Read(ChallengeJson.Write(result), out _)!;

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void Real_games_are_replayed_by_the_service_counted_and_ranked_best_first(string store)
    {
        var clock = Noon();
        using var service = new RunningService(store, clock: clock);
        // The same day deals the same pieces, so only the skip makes these games differ. Two may
        // still end with the same score, which the rank below allows for.
        var games = Enumerable.Range(0, 4).Select(k => PlayGreedy(Day, skip: k)).ToArray();
        var players = games.Select((_, k) => service.AddPlayer("p" + k)).ToArray();

        var counted = new List<(int Player, int Score)>();
        for (var k = 0; k < games.Length; k++)
        {
            clock.Now += TimeSpan.FromSeconds(1);
            var reply = Post(service, players[k], Day, games[k].Result());
            Assert.True(reply.Status == HttpStatusCode.OK, reply.Message);
            Assert.Equal(games[k].Score, reply.Data.GetProperty("score").GetInt32());
            // Its own entry is in the list but is not counted, as its score is not above itself
            // and its index not below itself. With scores 300, 500 and 300, the third player's
            // rank is 1 + 1 + 1 = 3.
            counted.Add((k, games[k].Score));
            // Its rank among those counted so far: better scores first, and of equal ones the earlier.
            var expected = 1 + counted.Count(c => c.Score > games[k].Score) + counted.Count(c => c.Score == games[k].Score && c.Player < k);
            Assert.Equal(expected, reply.Data.GetProperty("rank").GetInt64());
        }

        // The player's index stands for the time of arrival, since the results went in one second
        // apart in that order.
        var order = counted.OrderByDescending(c => c.Score).ThenBy(c => c.Player).ToList();
        var top = Call(service, HttpMethod.Get, "/challenge/2026-12-26/top").Data.GetProperty("top");
        Assert.Equal(order.Select(c => c.Score), top.EnumerateArray().Select(t => t.GetProperty("score").GetInt32()));
        Assert.Equal(Enumerable.Range(1, order.Count).Select(r => (long)r), top.EnumerateArray().Select(t => t.GetProperty("rank").GetInt64()));
        // No player here has set a name, so the list shows a made-up one with four digits.
        Assert.All(top.EnumerateArray(), t => Assert.Matches("^Player [0-9]{4}$", t.GetProperty("name").GetString()));
        for (var r = 0; r < order.Count; r++)
        {
            var me = Call(service, HttpMethod.Get, "/challenge/today/me", players[order[r].Player]).Data;
            Assert.Equal((true, r + 1L, order[r].Score), (me.GetProperty("played").GetBoolean(), me.GetProperty("rank").GetInt64(), me.GetProperty("score").GetInt32()));
        }
        Assert.Contains("counted " + games[0].Score + " in the challenge of 2026-12-26", service.Log);
    }

    [Fact]
    public void The_service_deals_each_day_the_pieces_the_game_deals()
    {
        // What the game dealt as it was played, piece by piece, is what the service's replay must deal to accept it.
        var clock = Noon();
        using var service = new RunningService(RunningService.Sqlite, clock: clock);
        var run = PlayGreedy(Day);
        // Guards the test itself: a game of a few moves would compare too few pieces to show that
        // both sides deal alike.
        Assert.True(run.Moves.Count > 10);

        Assert.Equal(HttpStatusCode.OK, Post(service, service.AddPlayer("ada"), Day, run.Result()).Status);
        // The same moves on the day before name pieces that day never dealt.
        clock.Now = clock.Now.AddDays(1);
        // The moves are relabelled with the following day and posted on that day, so path, date
        // and clock agree. The replay is then what refuses them, at a piece that day does not
        // deal.
        var yesterday = Copy(run.Result());
        yesterday.date = DailyChallenge.Key(Day.AddDays(1));
        Assert.Equal(ChallengeReplay.WrongPiece, Post(service, service.AddPlayer("bob"), Day.AddDays(1), yesterday).Reason);
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void Forged_late_early_and_repeated_results_are_refused_with_their_reason_and_nothing_is_kept(string store)
    {
        var clock = Noon();
        using var service = new RunningService(store, clock: clock);
        var game = PlayGreedy(Day);
        var yesterdays = PlayGreedy(Day.AddDays(-1));
        var tomorrows = PlayGreedy(Day.AddDays(1));
        // Each case's time is added to this noon. The late one adds 36 hours, from 12:00 on the
        // 26th to 00:00 on the 28th, exactly one day after the day's end. That moment is already
        // refused, while the last second before it is accepted further down.
        var noon = clock.Now;

        (string Name, DateOnly Day, Func<ChallengeResult> Result, TimeSpan At, HttpStatusCode Status, string Reason)[] cases =
        [
            ("score raised by 1", Day, () => { var r = Copy(game.Result()); r.score++; return r; }, default, HttpStatusCode.BadRequest, ChallengeReplay.ScoreMismatch),
            ("a move onto a covered cell", Day, () =>
            {
                var r = Copy(game.Result());
                // Only placements are picked out, since a park has no cells to exchange. The
                // second placement then takes two cells of the first, so the list keeps its length
                // and form and fails on the rules alone.
                var places = r.moves.Where(m => !m.park).ToList();
                (places[1].cells[0], places[1].cells[1]) = (places[0].cells[0], places[0].cells[1]);
                return r;
            }, default, HttpStatusCode.BadRequest, ChallengeReplay.IllegalMove),
            ("a move list cut short", Day, () => { var r = Copy(game.Result()); r.moves.RemoveAt(r.moves.Count - 1); return r; }, default, HttpStatusCode.BadRequest, ChallengeReplay.Unfinished),
            ("moves of another day", Day, () => { var r = Copy(yesterdays.Result()); r.date = DailyChallenge.Key(Day); return r; }, default, HttpStatusCode.BadRequest, ChallengeReplay.WrongPiece),
            ("a result dated another day", Day.AddDays(-1), () => game.Result(), default, HttpStatusCode.BadRequest, ChallengeReplay.WrongDay),
            ("late: a day after the day's end", Day, () => game.Result(), TimeSpan.FromHours(36), HttpStatusCode.BadRequest, ChallengeEndpoints.Late),
            ("a day not begun", Day.AddDays(1), () => tomorrows.Result(), default, HttpStatusCode.BadRequest, ChallengeEndpoints.Future),
            ("not a result", Day, () => new ChallengeResult { date = DailyChallenge.Key(Day), moves = null! }, default, HttpStatusCode.BadRequest, ChallengeReplay.BadForm),
        ];
        foreach (var c in cases)
        {
            clock.Now = noon + c.At;
            // A new player for each case, so that no case can be refused, or seem to have been
            // played, because of another.
            var token = service.AddPlayer("p" + Array.IndexOf(cases, c));
            var reply = Post(service, token, c.Day, c.Result());
            Assert.True((c.Status, ReplyCode.Refused, c.Reason) == (reply.Status, reply.Code, reply.Reason), c.Name + ": " + reply);
            Assert.False(string.IsNullOrWhiteSpace(reply.Message));
            // Asking for the player's own result proves that the refusal stored nothing.
            Assert.False(Call(service, HttpMethod.Get, "/challenge/" + DailyChallenge.Key(c.Day) + "/me", token).Data.GetProperty("played").GetBoolean(), c.Name);
        }

        clock.Now = noon;
        var ada = service.AddPlayer("ada");
        // The start of the token, which names the player, is kept and the rest is changed, so
        // knowing who the player is does not suffice. An empty token is refused the same way.
        Assert.Equal(HttpStatusCode.Unauthorized, Post(service, ada[..17] + new string('A', 43), Day, game.Result()).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, Post(service, "", Day, game.Result()).Status);
        // One byte over the limit. Spaces are no valid result either, so the code for too large
        // shows that the size is judged before the form.
        var tooLong = Call(service, HttpMethod.Post, "/challenge/2026-12-26/result", ada, new string(' ', ChallengeEndpoints.MaxResultBytes + 1));
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, ReplyCode.TooLarge), (tooLong.Status, tooLong.Code));
        Assert.Equal(ChallengeReplay.BadForm, Call(service, HttpMethod.Post, "/challenge/26-12-2026/result", ada, ChallengeJson.Write(game.Result())).Reason);
        // After all the refusals the day's list is still empty, which the ranks below rely on.
        Assert.Empty(Call(service, HttpMethod.Get, "/challenge/2026-12-26/top").Data.GetProperty("top").EnumerateArray());

        // The first counted result stays: the same one again, or a better game, is refused and the reply says which counts.
        var first = Post(service, ada, Day, game.Result());
        Assert.Equal(HttpStatusCode.OK, first.Status);
        foreach (var again in new[] { game.Result(), PlayGreedy(Day, skip: 2).Result() })
        {
            var reply = Post(service, ada, Day, again);
            Assert.Equal((HttpStatusCode.Conflict, ReplyCode.Refused, ChallengeEndpoints.Duplicate), (reply.Status, reply.Code, reply.Reason));
            // Both repeats are answered with the first result's rank and score, even when the
            // second game differs.
            Assert.Equal((1L, game.Score), (reply.Data.GetProperty("rank").GetInt64(), reply.Data.GetProperty("score").GetInt32()));
        }
        // A clock a few minutes ahead may send the next day's game just before it begins (UTC).
        clock.Now = new DateTimeOffset(Day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).AddMinutes(-4);
        Assert.Equal(HttpStatusCode.OK, Post(service, service.AddPlayer("early"), Day.AddDays(1), tomorrows.Result()).Status);
        // Up to a day after the day's end, a result still counts.
        clock.Now = new DateTimeOffset(Day.AddDays(2).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).AddSeconds(-1);
        Assert.Equal(HttpStatusCode.OK, Post(service, service.AddPlayer("bob"), Day, game.Result()).Status);
        var top = Call(service, HttpMethod.Get, "/challenge/2026-12-26/top?limit=100").Data.GetProperty("top");
        // Ada's first result and Bob's late one. The repeats added nothing, and the early result
        // belongs to the next day's list.
        Assert.Equal(2, top.GetArrayLength());
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void Of_equal_scores_the_earlier_result_ranks_first(string store)
    {
        var clock = Noon();
        using var service = new RunningService(store, clock: clock);
        // Sorted by score, so the first and last are the lowest and highest of six. The test needs
        // two different scores, which the assertion after it makes sure of.
        var games = Enumerable.Range(0, 6).Select(k => PlayGreedy(Day, skip: k)).OrderBy(g => g.Score).ToList();
        var (game, better) = (games[0], games[^1]);
        Assert.True(better.Score > game.Score);
        var (ada, bob, cy) = (service.AddPlayer("ada"), service.AddPlayer("bob"), service.AddPlayer("cy"));
        // Bob's name is sent with spaces around it and is expected without them in the list below.
        foreach (var (token, name) in new[] { (ada, "Ada"), (bob, " Bob "), (cy, "Cy_3") })
        {
            Assert.Equal(HttpStatusCode.OK, Call(service, HttpMethod.Put, ChallengeEndpoints.NamePath, token, JsonSerializer.Serialize(new { name })).Status);
        }

        // Bob sends first, Ada a minute later with the same score, then Cy a better one.
        Assert.Equal(1L, Post(service, bob, Day, game.Result()).Data.GetProperty("rank").GetInt64());
        clock.Now += TimeSpan.FromMinutes(1);
        Assert.Equal(2L, Post(service, ada, Day, game.Result()).Data.GetProperty("rank").GetInt64());
        clock.Now += TimeSpan.FromMinutes(1);
        Assert.Equal(1L, Post(service, cy, Day, better.Result()).Data.GetProperty("rank").GetInt64());

        // The final order is Cy, Bob, Ada. The limit of 2 cuts Ada off the list, but her own rank
        // is still given as 3.
        var top = Call(service, HttpMethod.Get, "/challenge/2026-12-26/top?limit=2").Data.GetProperty("top");
        Assert.Equal(["Cy_3", "Bob"], top.EnumerateArray().Select(t => t.GetProperty("name").GetString()));
        Assert.Equal(3L, Call(service, HttpMethod.Get, "/challenge/2026-12-26/me", ada).Data.GetProperty("rank").GetInt64());
        // A day without a result is no error: the reply is a normal 200 that says the player has
        // not played.
        var nobody = Call(service, HttpMethod.Get, "/challenge/2026-12-25/me", ada);
        Assert.Equal((HttpStatusCode.OK, "no result", false), (nobody.Status, nobody.Message, nobody.Data.GetProperty("played").GetBoolean()));
        // The values just outside 1 to 100, a negative one, a word, and a limit given twice are
        // all refused rather than adjusted to something usable.
        foreach (var limit in new[] { "0", "101", "-1", "ten", "1&limit=2" })
        {
            var refused = Call(service, HttpMethod.Get, "/challenge/2026-12-26/top?limit=" + limit);
            Assert.Equal((HttpStatusCode.BadRequest, ReplyCode.BadValue), (refused.Status, refused.Code));
        }
    }
}
