using System.Globalization;
using System.Numerics;
using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Sudoku;
using Tessera.UI;

namespace Tessera.App;

/// <summary>
/// A block-sudoku bot that plays like a player, through the pointer's own path: it presses on a piece,
/// carries it over a spot where it fits and lets go; now and then it parks a piece in the deposit box or
/// switches the rotation state on and turns a piece by tapping it. Its moves are random but legal, drawn
/// from the game's one random source, so a seeded run replays exactly. It plays every move on a board of its
/// own (<see cref="SudokuBoard"/>, apart from the game's); a board or a score that then differs from the game's,
/// in its rules or on screen, stops it with a failure.
/// At game over it answers the dialogs (decline or revive, then restart) through their buttons.
/// </summary>
public sealed partial class SudokuAutoplayer : GameBot
{
    /// <summary>World units the pointer moves per frame while carrying a piece.</summary>
    public const float CarryStep = 90f;

    /// <summary>
    /// The run of "--bot sudoku": enter from the main menu, play to game over, revive for gold, play to the
    /// second game over, restart.
    /// </summary>
    public static GameBot AddScenario(Node node)
    {
        var bot = node.AddComponent<SudokuAutoplayer>();
        bot.games = 1;
        bot.reviveFirst = true;
        bot.restartAtEnd = true;
        bot.holdFrames = 6;
        bot.seed = 2026;
        return bot;
    }

    /// <summary>
    /// The run of "--bot challenge": enter today's daily challenge from the main menu, play it to game over
    /// (parking now and then, never a prop), and wait for the rank the data service gives the result.
    /// </summary>
    public static GameBot AddChallengeScenario(Node node)
    {
        var bot = node.AddComponent<SudokuAutoplayer>();
        bot.challenge = true;
        bot.games = 1;
        bot.rotateChance = 0;
        bot.holdFrames = 2;
        bot.seed = 2026;
        return bot;
    }

    /// <summary>Plays the daily challenge: entered through its menu button and panel, ended at its results panel.</summary>
    public bool challenge;

    /// <summary>The rank the service gave the challenge's result (0 until it has).</summary>
    public int challengeRank;

    /// <summary>Games to finish (each ends at a game over the bot does not revive); below 0 plays on for good.</summary>
    public int games = 1;

    /// <summary>Revive at the first game over of the scene run (for gold, in the revive dialog).</summary>
    public bool reviveFirst;

    /// <summary>Restart after the last game instead of stopping at its failure dialog.</summary>
    public bool restartAtEnd;

    /// <summary>Chance (0..1) that a move parks a piece when the box is empty.</summary>
    public float parkChance = 0.08f;

    /// <summary>Chance (0..1) that a move first switches the rotation state on and turns a piece.</summary>
    public float rotateChance = 0.05f;

    /// <summary>Seeds the game's random source when the bot starts (below 0 leaves it as it is), so a run replays.</summary>
    public int seed = -1;

    /// <summary>Frames the bot holds a piece over its spot before letting go (the landing shows meanwhile).</summary>
    public int holdFrames;

    public int gamesPlayed;
    public int movesMade;
    public int revives;

    /// <summary>The score of each game over, in order (a revived game reports again at its next game over).</summary>
    public readonly List<int> scores = new();

    /// <summary>What went wrong, when the bot gave up; none while all is well.</summary>
    public string? failure;

    private readonly SudokuBoard _board = new();
    private readonly List<SavedCell> _cells = new();
    private readonly List<(PartInfo part, int x, int y)> _moves = new();
    private readonly CellCoord[] _shape = new CellCoord[SudokuBoard.MaxBlocks];
    private readonly List<CellCoord> _places = new();
    private GameCtrl_sudoku? _ctrl;
    private bool _offerMadeBefore;

    private Operation_sudoku Op => _ctrl!.operation!;

    private static string NoButton(string what) =>
        $"the main menu shows no {what} button: block sudoku opens once ten levels are passed";

    protected override IEnumerator<Wait> Play()
    {
        if (seed >= 0)
        {
            GameRandom.Seed(seed);
        }
        // From the main menu, enter through its button (a dialog lying over it is tapped away first).
        Begin(challenge ? "enter the daily challenge" : "enter block sudoku");
        _ctrl = FindController();
        if (challenge && _ctrl?.challenge == null)
        {
            _ctrl = null;
            yield return Wait.For(ClearTheWayTo(() => SceneMgr.objCurScene, MainSceneTemplate.ChallengeButtonName));
            if (!Tappable(SceneMgr.objCurScene, MainSceneTemplate.ChallengeButtonName, out var entry))
            {
                Fail(NoButton("daily challenge"));
                yield break;
            }
            yield return Wait.For(Tap(entry));
            ChallengeEntryDialog? panel = null;
            for (var i = 0; i < 600 && panel?.btnPlay == null; i++)
            {
                panel = SudokuDialogs.Find<ChallengeEntryDialog>();
                yield return Wait.Frame;
            }
            if (panel?.btnPlay == null)
            {
                Fail("the daily challenge's panel did not open");
                yield break;
            }
            Pass((panel.textMine?.Text ?? "").Replace('\n', ' '));
            for (var i = 0; i < 600 && FindController()?.challenge == null; i++)
            {
                if (i % 20 == 0 && panel is { IsDestroyed: false } && Tappable(panel.btnPlay.Node, "", out var play))
                {
                    yield return Wait.For(Tap(play));
                }
                yield return Wait.Frame;
            }
        }
        else if (_ctrl == null)
        {
            yield return Wait.For(ClearTheWayTo(() => SceneMgr.objCurScene, MainSceneTemplate.SudokuButtonName));
            if (!Tappable(SceneMgr.objCurScene, MainSceneTemplate.SudokuButtonName, out var entrance))
            {
                Fail(NoButton("block-sudoku"));
                yield break;
            }
            yield return Wait.For(Tap(entrance));
        }
        // Then wait for the scene and its first batch.
        for (var i = 0; i < 3600 && (_ctrl == null || !_ctrl.IsBuilt); i++)
        {
            _ctrl = FindController();
            yield return Wait.Frame;
        }
        if (_ctrl == null || !_ctrl.IsBuilt)
        {
            Fail("block sudoku did not start");
            yield break;
        }
        yield return Wait.Seconds(0.8f);
        ResetModel();
        // A game continued from an earlier run may have had its revive offer already: none comes again.
        _offerMadeBefore = _ctrl.IsUseResurgence;
        Pass("the game is on, score " + Num(Score) + (_offerMadeBefore ? ", its revive offer already made" : ""));
        Begin("game 1");
        while (!failed && (games < 0 || gamesPlayed < games))
        {
            if (_ctrl.IsDestroyed)
            {
                Fail("the block-sudoku scene went away");
                yield break;
            }
            if (DataMgr.instance.gState == GameState.Fail)
            {
                yield return Wait.For(GameOver());
                continue;
            }
            if (Popping())
            {
                yield return Wait.Frame;
                continue;
            }
            if (!FindMoves())
            {
                // The tray's last piece fits nowhere: the box takes it (and brings a batch).
                var last = LoneTrayPiece();
                if (last != null && Op.getDepositBoxPart() == null)
                {
                    yield return Wait.For(Park(last));
                    continue;
                }
                // In rotation state a piece turned the wrong way can be turned on until it fits again.
                if (Op.GetCurRotationstate())
                {
                    yield return Wait.For(TurnUntilSomethingFits());
                    if (_moves.Count > 0 || failure != null)
                    {
                        continue;
                    }
                }
                // Nothing fits: the game must end within a second and a bit.
                for (var i = 0; i < 120 && DataMgr.instance.gState == GameState.Play; i++)
                {
                    yield return Wait.Frame;
                }
                if (DataMgr.instance.gState != GameState.Fail)
                {
                    Fail("no piece fits but the game did not end");
                }
                continue;
            }
            if (Op.getDepositBoxPart() == null && Chance(parkChance))
            {
                var tray = LoneTrayPiece() ?? AnyTrayPiece();
                if (tray != null)
                {
                    yield return Wait.For(Park(tray));
                    continue;
                }
            }
            if (Chance(rotateChance) && !Op.GetCurRotationstate())
            {
                yield return Wait.For(Rotate());
                if (failure != null)
                {
                    yield break;
                }
                continue;
            }
            var (part, x, y) = _moves[GameRandom.Range(0, _moves.Count)];
            yield return Wait.For(Place(part, x, y));
        }
    }

    private Game G => Node.Game!;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The score the game shows: the challenge's own, or block sudoku's.</summary>
    private int Score => _ctrl?.challenge?.Score ?? DB.DataSudoku?.CurScore ?? 0;

    private static GameCtrl_sudoku? FindController()
    {
        var scene = SceneMgr.objCurScene;
        return scene != null && !scene.IsDestroyed ? scene.GetComponent<GameCtrl_sudoku>() : null;
    }

    private bool Chance(float p) => p > 0 && GameRandom.Range(0, 1000) < (int)(p * 1000);

    private void Fail(string why)
    {
        failure ??= step + ": " + why;
        MDebug.LogError("sudoku bot: " + step + ": " + why);
        Check(false, why);
    }

    // ---- the bot's own board -------------------------------------------------------------------

    private void ResetModel()
    {
        Op.Board.SaveCells(_cells);
        _board.Restore(_cells, Score);
    }

    private int ExpectedScore => _board.Score;

    /// <summary>Whether a piece of the tray is still popping up.</summary>
    private bool Popping()
    {
        foreach (var part in _ctrl!.partMgr.partDict.Values)
        {
            if (part.tranform != null && !part.isScaleNormal && part.tranform.LocalScale.X < part.getScaleInPanel().X - 0.001f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Every legal (piece, first-block cell) pair by the bot's own board.</summary>
    private bool FindMoves()
    {
        _moves.Clear();
        foreach (var part in _ctrl!.partMgr.partDict.Values)
        {
            var n = Operation_sudoku.ShapeOf(part, _shape);
            _board.Places(_shape.AsSpan(0, n), _places);
            foreach (var c in _places)
            {
                _moves.Add((part, c.x, c.y));
            }
        }
        return _moves.Count > 0;
    }

    private bool BoardMatches(out string where)
    {
        var run = _ctrl?.challenge?.Run?.Game.Board;
        foreach (var cell in _ctrl!.partMgr.gridBGBlock.Values)
        {
            var mine = !_board.IsFree(cell.coord);
            if (mine != (cell.placePartID != -1) || mine != !Op.Board.IsFree(cell.coord) || (run != null && mine != !run.IsFree(cell.coord)))
            {
                where = cell.coord.ToString() + (mine ? " (the bot's board has a block there)" : " (the bot's board has it free)");
                return false;
            }
        }
        where = string.Empty;
        return true;
    }

    private void Check(string what)
    {
        var actual = Score;
        if (actual != ExpectedScore)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "after {0} the score is {1}, the rules give {2}", what, actual, ExpectedScore));
        }
        else if (!BoardMatches(out var where))
        {
            Fail("after " + what + " the board differs from the rules at " + where);
        }
    }

    // ---- game over -----------------------------------------------------------------------------

    private IEnumerator<Wait> GameOver()
    {
        if (challenge)
        {
            yield return Wait.For(ChallengeOver());
            yield break;
        }
        var score = DB.DataSudoku?.CurScore ?? 0;
        scores.Add(score);
        Pass("game over with score " + Num(score) + " after " + Num(movesMade) + " moves");
        var revive = reviveFirst && revives == 0 && !_offerMadeBefore;
        var last = games >= 0 && gamesPlayed + 1 >= games && !revive;
        if (revive)
        {
            Begin("revive");
            yield return Wait.For(SudokuDialogs.Revive(this));
            if (failure != null)
            {
                yield break;
            }
            revives++;
            // Revive clears rows 4 to 6 without score.
            _board.Revive();
            Check("the revive");
            if (failure != null)
            {
                yield break;
            }
            Pass("rows 4 to 6 cleared, score " + Num(DB.DataSudoku?.CurScore ?? 0));
            Begin("game " + Num(gamesPlayed + 1) + " after the revive");
            yield break;
        }
        gamesPlayed++;
        if (last && !restartAtEnd)
        {
            yield break;
        }
        Begin("restart");
        yield return Wait.For(SudokuDialogs.Restart(this));
        if (failure != null)
        {
            yield break;
        }
        // The new batch pops up over 0.6 s.
        yield return Wait.Seconds(0.7f);
        ResetModel();
        if (ExpectedScore != 0)
        {
            Fail("a restart left the score at " + ExpectedScore);
            yield break;
        }
        Pass("board empty, score 0, best " + Num(DB.DataSudoku?.BestScore ?? 0));
        if (games < 0 || gamesPlayed < games)
        {
            Begin("game " + Num(gamesPlayed + 1));
        }
    }

    /// <summary>The challenge's end: its results panel, then the service's rank for the day's counted game.</summary>
    private IEnumerator<Wait> ChallengeOver()
    {
        var mode = _ctrl?.challenge;
        scores.Add(Score);
        gamesPlayed++;
        Pass("game over with score " + Num(Score) + " after " + Num(movesMade) + " moves");
        Begin("the results");
        for (var i = 0; i < 600 && mode?.Results == null; i++)
        {
            yield return Wait.Frame;
        }
        if (mode?.Results == null || mode.Run == null)
        {
            Fail("no results panel opened");
            yield break;
        }
        if (mode.Run.Score != Score || mode.Broken)
        {
            Fail("the run and the board parted ways: the run scores " + Num(mode.Run.Score));
            yield break;
        }
        Pass((mode.Counted ? "counted" : "practice") + ", " + Num(mode.Run.Moves.Count) + " moves recorded");
        Begin("the rank");
        // The service answers within a few seconds; a failed post is tried again after 2 s, 4 s, ...
        for (var i = 0; i < 3600 && challengeRank == 0 && ChallengeClient.I.RefusalOf(mode.day) == null; i++)
        {
            challengeRank = DB.Stats?.ChallengeOf(mode.day)?.rank ?? 0;
            yield return Wait.Frame;
        }
        if (ChallengeClient.I.RefusalOf(mode.day) is { } refused)
        {
            Fail(refused);
            yield break;
        }
        if (challengeRank == 0)
        {
            Fail(SyncAccount.I.Token == null ? "this computer does not sync: no service to rank the game" : "the service gave no rank");
            yield break;
        }
        Pass("rank " + Num(challengeRank) + " on " + DailyChallenge.Key(mode.day) + " with " + Num(DB.Stats?.ChallengeOf(mode.day)?.score ?? 0));
        // The panel settles and the day's board comes in before the run ends.
        yield return Wait.Seconds(1.5f);
    }

    /// <summary>Taps a button the way a player does.</summary>
    internal IEnumerator<Wait> TapButton(MButton button) => Tap(button.Node);

    internal GameCtrl_sudoku? Controller => _ctrl;

    internal void GiveUp(string why) => Fail(why);
}
