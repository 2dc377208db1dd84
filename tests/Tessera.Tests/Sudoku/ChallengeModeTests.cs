/*
 * Plays the daily challenge inside a whole headless game and compares what is shown, stored and
 * sent. Linked starts a game whose requests are answered by a StubService and whose sync account
 * holds a token; PlayChallenge closes open dialogs and steps frames until the bot is done; the
 * tests then read the scene, the stored statistics and the requests the stub kept. The stub's
 * reply fields can be swapped between steps, so one test can meet a refusal first and an
 * acceptance later.
 */
using System.Text.RegularExpressions;
using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Resume;
using Tessera.Sudoku;
using Tessera.Templates;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Sudoku;

/// <summary>
/// The daily challenge in the whole game, headless: entered from the menu, played by the bot through the pointer,
/// its result sent to a scripted service. The board shown is the run's at every move; gold, props and block
/// sudoku's own scores and saved game are never touched; the day's first finished game counts, later ones are practice.
/// </summary>
public sealed class ChallengeModeTests
{
    /// <summary>A scripted data service: records, the challenge's endpoints, answers the test sets.</summary>
    internal sealed class StubService
    {
        /// <summary>
        /// Called after the post has been recorded. The default rank of 7 is what the tests look
        /// for in the panel and in the stored day.
        /// </summary>
        public Func<HttpRequest, HttpResponse> Result = _ => Ranked(7);

        public List<HttpRequest> Posts { get; } = [];

        /// <summary>
        /// Raw bodies in order of arrival, those answered with a refusal included.
        /// </summary>
        public List<string> Names { get; } = [];

        public HttpResponse NameReply = new(200, """{"code":1,"msg":"ok","data":{"name":"Ada L"}}""", null);

        /// <summary>
        /// The reply's score is fixed at 1 whatever was played, so a stored score equal to the sent
        /// one did not come from this answer.
        /// </summary>
        public static HttpResponse Ranked(int rank) => new(200, "{\"code\":1,\"msg\":\"ok\",\"data\":{\"rank\":" + rank + ",\"score\":1}}", null);

        /// <summary>
        /// Status 0 with an error text is a request that got no HTTP answer, unlike a refusal,
        /// which has a status and a body.
        /// </summary>
        public static readonly HttpResponse Offline = new(0, "", HttpErrors.Aborted + ": connection refused");

        /// <summary>
        /// Requests are told apart by path, and by method only for the records and the name. Host
        /// and query are ignored, and a path that matches nothing gets a 404 with a body.
        /// </summary>
        public HttpResponse? Answer(HttpRequest r)
        {
            var path = new Uri(r.Url).AbsolutePath;
            if (path == "/data")
            {
                // Nothing is stored: a GET finds no records even after a write was acknowledged.
                return new HttpResponse(200, r.Method == "GET" ? """{"code":1,"msg":"ok","data":{}}""" : """{"code":1,"msg":"ok"}""", null);
            }
            // The pattern takes any digits and dashes as the day; the test checks the date itself
            // by replaying the posted body.
            if (Regex.IsMatch(path, "^/challenge/[0-9-]+/result$"))
            {
                Posts.Add(r);
                return Result(r);
            }
            if (path.EndsWith("/top", StringComparison.Ordinal))
            {
                // The second name holds markup and, once the JSON escape is decoded, a control
                // character.
                return new HttpResponse(200, """{"code":1,"msg":"ok","data":{"day":"D","top":[{"rank":1,"name":"Ada","score":900},{"rank":2,"name":"<b>Bo</b>\u0007","score":800}]}}""", null);
            }
            if (path == "/player/name" && r.Method == "PUT")
            {
                Names.Add(r.Body ?? "");
                return NameReply;
            }
            if (path.EndsWith("/me", StringComparison.Ordinal))
            {
                return new HttpResponse(200, """{"code":1,"msg":"no result","data":{"played":false}}""", null);
            }
            return new HttpResponse(404, """{"code":2,"msg":"not found"}""", null);
        }
    }

    /// <summary>
    /// One secret store goes to both the host and the sync account, with the token written before
    /// either sees it. The responder is set before the account begins, so a request made from then
    /// on already reaches the stub.
    /// </summary>
    internal static TestGame Linked(StubService service, MemoryPreferenceStore? preferences = null)
    {
        var secrets = new MemorySecretStore();
        secrets.Write("t0ken");
        var game = TestGame.Start(g => DB.User.Curlv = 10, preferences: preferences, services: new HostParts(Secrets: secrets), beforeOpen: g =>
        {
            g.Host.Http.Responder = service.Answer;
            Settings.Current.SetDataService("http://127.0.0.1:9");
            SyncAccount.I.Begin(secrets, g.Host.Preferences);
        });
        return game;
    }

    /// <summary>
    /// The frame limit turns a stuck bot into a failed assertion instead of an endless loop; the
    /// message carries the bot's step and the last 30 log lines.
    /// </summary>
    private static SudokuAutoplayer PlayChallenge(TestGame game, int frames = 200_000)
    {
        CloseDialogs(game);
        var bot = (SudokuAutoplayer)SudokuAutoplayer.AddChallengeScenario(game.Host.Root.AddChild("Bot"));
        bot.botName = "challenge";
        for (var i = 0; i < frames && !bot.done; i++)
        {
            game.Host.Step();
        }
        Assert.True(bot.done && bot.failure == null, "the bot: " + bot.step + " " + bot.failure + "\n" + string.Join("\n", game.Log.TakeLast(30)));
        return bot;
    }

    private static void CloseDialogs(TestGame game)
    {
        // Closing can change the list of showing dialogs, so the loop runs over a copy.
        foreach (var open in SceneMgr.showingDialogs.ToList())
        {
            open.GetComponent<DialogShow>()?.Close(null);
        }
        game.Host.StepSeconds(0.5f);
    }

    /// <summary>
    /// Looked up in the current scene at each call, so it stays right after a scene change, where a
    /// variable kept from before may not.
    /// </summary>
    private static ChallengeMode Mode(TestGame game) => game.Scene!.GetComponent<ChallengeMode>()!;

    /// <summary>
    /// Amounts in the order of the enum, gold among them, so two snapshots compare element by
    /// element.
    /// </summary>
    private static int[] Props() => [.. Enum.GetValues<PropID>().Select(DB.Bag.GetProp)];

    [Fact]
    public void A_challenge_played_through_the_pointer_shows_the_runs_board_counts_once_and_leaves_gold_props_and_block_sudoku_alone()
    {
        var service = new StubService();
        using var game = Linked(service);
        var props = Props();
        var endless = (DB.DataSudoku.BestScore, DB.DataSudoku.CurScore, game.Host.Preferences.GetString(ResumeStore.SudokuKey));

        var bot = PlayChallenge(game);

        var mode = Mode(game);
        var day = mode.day;
        Assert.True(mode.Counted);
        Assert.True(bot.movesMade > 10);
        // The board shown is the run's, cell for cell.
        var shown = game.Scene!.GetComponent<GameCtrl_sudoku>()!.operation!.Board;
        // Both coordinates run from 1 to 9, not from 0.
        for (var x = 1; x <= 9; x++)
        {
            for (var y = 1; y <= 9; y++)
            {
                Assert.Equal(shown.IsFree(new(x, y)), mode.Run!.Game.Board.IsFree(new(x, y)));
            }
        }
        // Posted once, a result the service's replay takes, ranked as it answered.
        var post = Assert.Single(service.Posts);
        Assert.Equal("Bearer t0ken", post.Headers["Authorization"]);
        var sent = ChallengeJson.Read(post.Body, out _)!;
        var verdict = ChallengeReplay.Check(sent, day);
        Assert.True(verdict.Accepted, verdict.Message);
        Assert.Equal(mode.Run!.Score, sent.score);
        Assert.Equal(7, bot.challengeRank);
        Assert.Equal(new ChallengeDay { score = sent.score, rank = 7 }.score, DB.Stats.ChallengeOf(day)!.score);
        Assert.Equal(7, DB.Stats.ChallengeOf(day)!.rank);
        Assert.Equal(sent.score, DB.Stats.challengeBest);
        Assert.Equal(1, DB.Stats.ChallengeStreak(day));
        Assert.Equal(props, Props());
        Assert.Equal(endless, (DB.DataSudoku.BestScore, DB.DataSudoku.CurScore, game.Host.Preferences.GetString(ResumeStore.SudokuKey)));
        // The results panel says so, and shows the day's board with the names as text.
        var results = mode.Results!;
        Assert.Equal("Counted", results.textKind!.Text);
        Assert.Contains("rank 7", results.textStatus!.Text);
        game.Host.StepSeconds(0.5f);
        Assert.Equal("Ada", results.board!.names[0].Text);
        // The tags stay visible as text and the control character is shown as a question mark.
        Assert.Equal("<b>Bo</b>?", results.board.names[1].Text);

        // Again: the same pieces from an empty board, practice, never sent.
        game.Tap(results.btnAgain!.Node);
        game.Host.StepSeconds(1f);
        Assert.Equal(0, mode.Score);
        Assert.False(mode.Finished);
        // Taken from the sent result, because mode's run belongs to the new game by now.
        var first = sent.moves[0];
        var again = PlayChallenge(game);
        Assert.False(Mode(game).Counted);
        Assert.Single(service.Posts);
        Assert.StartsWith("Practice", Mode(game).Results!.textKind!.Text);
        // The same bot starts again from an empty board, so an equal first piece shows that the
        // day's deal was repeated.
        Assert.Equal(first.piece, Mode(game).Run!.Moves[0].piece);
        // Practice can raise the best score but not the day's: after a counted 300 and a practice
        // 450, the best would be 450 and the day still 300.
        Assert.Equal(Math.Max(sent.score, Mode(game).Score), DB.Stats.challengeBest);
        Assert.Equal(sent.score, DB.Stats.ChallengeOf(day)!.score);
        Assert.Equal(props, Props());
        // No second result was posted, so this is the rank already held for the day.
        Assert.Equal(7, again.challengeRank);
        Assert.DoesNotContain(game.Log, l => l.Contains("ChallengeMode") && l.Contains("practice", StringComparison.Ordinal) && l.Contains("refuses"));
    }

    [Fact]
    public void The_board_name_is_checked_in_the_sync_panel_sent_once_it_passes_and_a_refusal_is_said()
    {
        var service = new StubService();
        using var game = Linked(service);
        CloseDialogs(game);
        game.Tap(game.Find(MainSceneTemplate.SettingButtonName));
        game.Host.StepSeconds(0.5f);
        game.Tap(SceneMgr.showingDialogs[^1].GetComponent<Tessera.Dialogs.SettingDialog>()!.btnSync!.Node);
        game.Host.StepSeconds(0.5f);
        var panel = SceneMgr.showingDialogs[^1].GetComponent<Tessera.Dialogs.SyncDialog>()!;
        Assert.True(panel.btnBoardName!.Node.ActiveInHierarchy);
        game.Tap(panel.btnBoardName.Node);
        game.Host.StepSeconds(0.3f);

        // The field is emptied first because keys add to its text; the step lets the typed
        // characters arrive before the save button is tapped.
        void TypeAndSave(string text)
        {
            panel.fieldBoardName!.SetText("");
            foreach (var c in text)
            {
                game.Host.Game.Keys.Type(c);
            }
            game.Host.Step();
            game.Tap(panel.btnBoardNameSend!.Node);
            game.Host.StepSeconds(0.3f);
        }

        // Two characters fail the check in the panel, so nothing reaches the service.
        TypeAndSave("Al");
        Assert.Equal("A name needs at least 3 characters.", panel.textMessage!.Text);
        Assert.Empty(service.Names);

        service.NameReply = new(400, """{"code":4,"msg":"that name has a character the board does not show","data":{"reason":"bad-character"}}""", null);
        TypeAndSave("Ada L");
        // The message may be broken over lines to fit the panel, so line breaks are read as
        // spaces.
        Assert.Contains("that name has a character the board does not show", panel.textMessage.Text.Replace("\n", " "));
        Assert.Equal("", SyncAccount.I.BoardName);

        service.NameReply = new(200, """{"code":1,"msg":"ok","data":{"name":"Ada L"}}""", null);
        TypeAndSave("  Ada L ");
        // Two equal bodies: the refused attempt was sent too, and the spaces around the second
        // entry were trimmed before sending.
        Assert.Equal(["""{"name":"Ada L"}""", """{"name":"Ada L"}"""], service.Names);
        Assert.Equal("Ada L", SyncAccount.I.BoardName);
        Assert.True(panel.pageStatus!.ActiveSelf);
    }

    [Fact]
    public void The_challenge_hides_the_props_buttons_and_a_prop_or_revive_asked_for_anyway_does_nothing()
    {
        var service = new StubService();
        using var game = Linked(service);
        // With 500 gold in the bag, a revive that does nothing cannot be put down to a lack of
        // gold.
        DB.Bag.Modify(PropID.Money, 500, false);
        var props = Props();
        CloseDialogs(game);
        game.Tap(game.Find(MainSceneTemplate.ChallengeButtonName));
        game.Host.StepSeconds(0.6f);
        var entry = SceneMgr.showingDialogs[^1].GetComponent<ChallengeEntryDialog>()!;
        Assert.Equal("Play", entry.textPlay!.Text);
        game.Tap(entry.btnPlay!.Node);
        game.RunUntilScene(SudokuSceneTemplate.SceneName);
        game.Host.StepSeconds(1f);
        var ctrl = game.Scene!.GetComponent<GameCtrl_sudoku>()!;
        Assert.NotNull(ctrl.challenge);

        Assert.False(game.Find("BottomBar/" + SudokuSceneTemplate.RefreshButtonName).ActiveInHierarchy);
        Assert.False(game.Find("BottomBar/" + SudokuSceneTemplate.RotateButtonName).ActiveInHierarchy);
        // These calls go straight to the controller, past the hidden buttons, so the controller
        // itself has to turn them down.
        ctrl._frushPart();
        ctrl.SetPartRotateState(false, 0);
        // A revive belongs to a failed game, so that state is set by hand; it must still be Fail
        // afterwards.
        DataMgr.instance.SetGameState(GameState.Fail);
        ctrl._revive();
        Assert.Equal(GameState.Fail, DataMgr.instance.gState);
        Assert.False(ctrl.operation!.GetCurRotationstate());
        Assert.Equal(props, Props());
    }
}
