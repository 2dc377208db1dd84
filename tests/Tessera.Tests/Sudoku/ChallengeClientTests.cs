/*
 * Drives ChallengeClient through whole exchanges with a stub of the service. A day's challenge is
 * played to its end and its result queued, then the game's clock is stepped so that the waits
 * between tries pass. Afterwards the posts the stub received, the client's waiting list, the rank
 * in DB.Stats and the log show what became of the result. The last two tests need no game and
 * check only how a board from the service and a typed display name are read.
 */
using DataCenter;
using Tessera.Platform;
using Tessera.Sudoku;
using Tessera.Tests.Support;

namespace Tessera.Tests.Sudoku;

/// <summary>
/// The challenge's result on its way to the service: posted once, kept and sent again while the service cannot be
/// reached, let go for good at a refusal or once the day is too old, and what the service answers read safely.
/// </summary>
public sealed class ChallengeClientTests
{
    /// <summary>
    /// The challenge's day follows UTC, not the player's local date.
    /// </summary>
    private static DateOnly Today(TestGame game) => DailyChallenge.DayOf(game.Host.Clock.UtcNow);

    private static ChallengeResult Finished(DateOnly day) => DailyChallengeTests.PlayToEnd(day, 5).Result();

    private static HttpResponse Reply(int status, string body) => new(status, body, null);

    /// <summary>
    /// The rows differ in whether an answer ends the sending. Offline, 503, 429 and a 200 whose
    /// body does not read all lead to another post. A 400 ends it with a refusal and leaves the
    /// rank at 0. A 409 for a duplicate ends it as a success, since the result is already counted,
    /// and its data supplies the rank, 2.
    /// </summary>
    public static TheoryData<string, HttpResponse[], int, int, string?> Answers => new()
    {
        // name, the answers in turn, posts made, the rank kept, the refusal shown
        { "taken at once", [ChallengeModeTests.StubService.Ranked(3)], 1, 3, null },
        { "offline twice, then taken", [ChallengeModeTests.StubService.Offline, ChallengeModeTests.StubService.Offline, ChallengeModeTests.StubService.Ranked(4)], 3, 4, null },
        { "the store down, then taken", [Reply(503, """{"code":7,"msg":"store"}"""), ChallengeModeTests.StubService.Ranked(5)], 2, 5, null },
        { "too many requests, then taken", [Reply(429, """{"code":6,"msg":"slow down"}"""), ChallengeModeTests.StubService.Ranked(6)], 2, 6, null },
        { "refused: the replay disagrees", [Reply(400, """{"code":8,"msg":"the result says 12; its moves score 11","data":{"reason":"score-mismatch"}}""")], 1, 0, "The board did not take this game: the result says 12; its moves score 11" },
        { "already counted (the first answer was lost)", [Reply(409, """{"code":8,"msg":"duplicate","data":{"reason":"duplicate","rank":2,"score":40}}""")], 1, 2, null },
        { "a reply that does not read, then taken", [Reply(200, "<html>"), ChallengeModeTests.StubService.Ranked(8)], 2, 8, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_counted_result_is_posted_until_the_service_answers_and_a_refusal_ends_it(string name, HttpResponse[] answers, int posts, int rank, string? refusal)
    {
        var service = new ChallengeModeTests.StubService();
        var turn = 0;
        // The last answer repeats once the list is used up, so a post too many shows in the count
        // instead of failing on the index.
        service.Result = _ => answers[Math.Min(turn++, answers.Length - 1)];
        using var game = ChallengeModeTests.Linked(service);
        var day = Today(game);
        var result = Finished(day);
        // The day has to be in the stats before the answer comes, as the rank is stored with it
        // and read back below through ChallengeOf.
        Assert.True(DB.Stats.ChallengeFinished(day, result.score, game.Host.Clock.UtcNow));

        ChallengeClient.I.Queue(result);
        // Waits of 2 s, 4 s ... at most, each cut by up to half; a minute covers every answer.
        for (var s = 0; s < 60; s++)
        {
            game.Host.StepSeconds(1f);
            // Keeps being called after the result is settled; the exact number of posts shows that
            // these later calls send nothing.
            ChallengeClient.I.SendWaiting();
        }

        Assert.True(posts == service.Posts.Count, name + ": " + service.Posts.Count + " posts");
        // Each new try must carry the same body as the first.
        Assert.All(service.Posts, p => Assert.Equal(ChallengeJson.Write(result), p.Body));
        Assert.Empty(ChallengeClient.I.Waiting);
        Assert.Equal(rank, DB.Stats.ChallengeOf(day)!.rank);
        Assert.Equal(refusal, ChallengeClient.I.RefusalOf(day));
        if (refusal != null)
        {
            // The one row with a refusal is the 400, so its status, code and reason can be written
            // out here.
            var line = Assert.Single(game.Log, l => l.Contains("refused the result"));
            Assert.Contains("HTTP 400, code 8, score-mismatch", line);
        }
    }

    [Fact]
    public void A_result_kept_while_offline_goes_at_the_next_start_and_one_too_old_for_the_service_is_let_go()
    {
        // The stub and the preferences outlive each game below. The waiting list is kept in the
        // preferences, and so passes from one start to the next.
        var service = new ChallengeModeTests.StubService { Result = _ => ChallengeModeTests.StubService.Offline };
        var preferences = new MemoryPreferenceStore();
        DateOnly day;
        ChallengeResult result;
        using (var game = ChallengeModeTests.Linked(service, preferences))
        {
            day = Today(game);
            result = Finished(day);
            ChallengeClient.I.Queue(result);
            game.Host.StepSeconds(3f);
            Assert.Single(ChallengeClient.I.Waiting);
        }
        // How many tries fit into three seconds depends on how far the waits were shortened, so
        // the number is noted here and later counts are measured from it.
        var offline = service.Posts.Count;
        Assert.True(offline >= 1);

        // The next start, the service back: the menu sends it.
        service.Result = _ => ChallengeModeTests.StubService.Ranked(1);
        using (var game = ChallengeModeTests.Linked(service, preferences))
        {
            game.Host.StepSeconds(1f);
            Assert.Equal(offline + 1, service.Posts.Count);
            Assert.Empty(ChallengeClient.I.Waiting);
        }

        // A result two days old is past the service's window: it is not sent, and not kept.
        using (var game = ChallengeModeTests.Linked(service, preferences))
        {
            var old = Finished(Today(game).AddDays(-2));
            ChallengeClient.I.Queue(old);
            game.Host.StepSeconds(1f);
            Assert.Equal(offline + 1, service.Posts.Count);
            Assert.Empty(ChallengeClient.I.Waiting);
            Assert.Contains(game.Log, l => l.Contains("too late for the service"));
        }
    }

    [Fact]
    public void Nothing_is_sent_while_this_computer_does_not_sync_and_the_board_shows_the_last_one_known()
    {
        // Started without the link to the service that the other tests set up, so the result must
        // stay on the waiting list.
        using var game = TestGame.Start(g => DB.User.Curlv = 10);
        var day = Today(game);
        ChallengeClient.I.Queue(Finished(day));
        game.Host.StepSeconds(2f);
        Assert.DoesNotContain(game.Host.Http.Requests, r => r.Url.Contains("/challenge/"));
        Assert.Single(ChallengeClient.I.Waiting);

        game.Host.Preferences.SetString(ChallengeClient.BoardKey, """{"day":"2026-03-12","top":[{"rank":1,"name":"Ada","score":5}],"myRank":0}""");
        ChallengeBoard? shown = null;
        // The callback has to run within the call, as its board is read on the next line. What
        // arrives is the kept board, under its own day.
        ChallengeClient.I.FetchBoard(day, b => shown = b);
        Assert.Equal("2026-03-12", shown!.day);
        Assert.Equal("Ada", shown.top[0].name);

        // A kept board that does not read is forgotten with one line.
        game.Host.Preferences.SetString(ChallengeClient.BoardKey, "{not json");
        Assert.Null(ChallengeClient.I.KnownBoard());
        Assert.Contains(game.Log, l => l.Contains("the kept board does not read"));
    }

    /// <summary>
    /// In the first row only Ada is left: the others have a rank of 0, no name, a score of -1 and a
    /// score written as text. A "top" that is missing or not a list gives no board at all. The 26
    /// letters are cut after 20 and get an ellipsis.
    /// </summary>
    [Theory]
    [InlineData("""{"top":[{"rank":1,"name":"Ada","score":9},{"rank":0,"name":"zero","score":9},{"rank":2,"score":8},{"rank":3,"name":"Cy","score":-1},{"rank":4,"name":"Di","score":"7"}]}""", "Ada")]
    [InlineData("""{"top":"none"}""", null)]
    [InlineData("""{"players":[]}""", null)]
    [InlineData("""{"top":[{"rank":1,"name":"ABCDEFGHIJKLMNOPQRSTUVWXYZ","score":9}]}""", "ABCDEFGHIJKLMNOPQRST…")]
    public void A_board_from_the_service_keeps_only_lines_it_can_show(string data, string? names)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(data);
        var board = ChallengeClient.ReadTop(doc.RootElement.Clone(), "2026-03-14");
        Assert.Equal(names, board == null ? null : string.Join(",", board.top.Select(l => l.name)));
    }

    /// <summary>
    /// Outer spaces go before the length is counted, so "   ab   " fails as two characters; 20
    /// letters pass and 21 do not. The single character ë passes, but an e followed by a combining
    /// mark fails, as the mark is no letter. U+3164 counts as a letter in Unicode yet shows as
    /// blank, so a plain letter test would let it through; it must be refused as well.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada Lovelace  ", "Ada Lovelace")]
    [InlineData("x_y-z 9", "x_y-z 9")]
    [InlineData("Zo\u00EB", "Zo\u00EB")]
    [InlineData("Zoe\u0308", null)]
    [InlineData("李小龍", "李小龍")]
    [InlineData("ab", null)]
    [InlineData("   ab   ", null)]
    [InlineData("abcdefghijklmnopqrstu", null)]
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnopqrst")]
    [InlineData("Ada.", null)]
    [InlineData("Ada\u200B", null)]
    [InlineData("Ada\u202E", null)]
    [InlineData("A\tda", null)]
    [InlineData("Ad\u3164a", null)]
    [InlineData("<script>", null)]
    [InlineData("Ada\uD800", null)]
    public void A_board_name_is_3_to_20_letters_digits_spaces_underscores_or_dashes(string typed, string? sent)
    {
        Assert.Equal(sent, DisplayName.Check(typed, out var problem));
        // The problem text is filled exactly when the name is refused, so a caller may test either
        // one.
        Assert.Equal(sent == null, problem.Length > 0);
    }
}
