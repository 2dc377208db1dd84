using System.Globalization;
using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Sudoku;

/// <summary>
/// The daily challenge on the block-sudoku scene: put on the scene's root before it starts, it makes the game
/// the day's (UTC) challenge. The pieces come from the run's <see cref="SudokuGame"/> instead of the random
/// draw, and every placement and park is recorded into the <see cref="ChallengeRun"/> as it is made, so the
/// board shown is always the run's. Gold and props play no part: the prop buttons are hidden, nothing is bought
/// and there is no revive; game over ends the game with the results panel. The first finished game of the day
/// counts (its result goes to the service when this computer syncs), later ones are practice. A game left
/// unfinished is not kept: leaving the scene or quitting gives it up.
/// </summary>
public sealed class ChallengeMode : Component
{
    /// <summary>The day played; today (UTC) when the scene starts, unless set before.</summary>
    public DateOnly day;

    public ChallengeRun? Run { get; private set; }

    /// <summary>The run and the scene disagreed about a move (a fault): the game can only be practice.</summary>
    public bool Broken { get; private set; }

    /// <summary>The game has ended and its results are shown.</summary>
    public bool Finished { get; private set; }

    /// <summary>The finished game was the day's counted one.</summary>
    public bool Counted { get; private set; }

    /// <summary>The results panel of the finished game, while it is open.</summary>
    public ChallengeResultsDialog? Results { get; private set; }

    /// <summary>The mode on <paramref name="scene"/>'s root, or none in an ordinary game.</summary>
    public static ChallengeMode? Of(Node scene) => scene.GetComponent<ChallengeMode>();

    /// <summary>Opens the block-sudoku scene as today's challenge.</summary>
    public static ChallengeMode? Open()
    {
        var scene = SceneMgr.LoadScene(SceneNames.Sudoku);
        if (scene == null)
        {
            MDebug.LogWarning("ChallengeMode: block sudoku is not in this build");
            return null;
        }
        var mode = scene.AddComponent<ChallengeMode>();
        mode.day = DailyChallenge.DayOf(Game.Current?.Services.Clock.UtcNow ?? DateTime.UtcNow);
        return mode;
    }

    /// <summary>A fresh run of the day: the scene builds its first batch from it next.</summary>
    public void Begin()
    {
        if (day == default)
        {
            day = DailyChallenge.DayOf(Game?.Services.Clock.UtcNow ?? DateTime.UtcNow);
        }
        Run = new ChallengeRun(day);
        Broken = false;
        Finished = false;
        Counted = false;
    }

    // ---- what the scene asks and tells ---------------------------------------------------------

    /// <summary>The next batch the scene builds: the pieces on the run's tray, slot by slot.</summary>
    public List<PartInfo_config> Deal(int count)
    {
        var confs = new List<PartInfo_config>(SudokuGame.BatchSize);
        if (Run == null)
        {
            return confs;
        }
        var layout = DailyChallenge.Layout.partsCoords2;
        for (var slot = 0; slot < SudokuGame.BatchSize; slot++)
        {
            var piece = Run.Game.PieceIn(slot);
            if (piece != SudokuGame.Used && layout.TryGetValue(piece, out var conf))
            {
                conf.partIndex = piece;
                confs.Add(conf);
            }
        }
        if (confs.Count != count)
        {
            MDebug.LogError("ChallengeMode: the scene asked for " + count.ToString(CultureInfo.InvariantCulture) + " pieces; the run's tray holds " + confs.Count.ToString(CultureInfo.InvariantCulture));
            Broken = true;
        }
        return confs;
    }

    /// <summary>The scene placed <paramref name="piece"/> on <paramref name="cells"/>: the run makes the same move.</summary>
    public void Placed(PartInfo piece, ReadOnlySpan<CellCoord> cells)
    {
        if (Run == null)
        {
            return;
        }
        var slot = SlotOf(piece);
        if (slot < 0 || !Run.Place(slot, cells).Placed)
        {
            MDebug.LogError("ChallengeMode: the run refuses the placement of piece " + piece.partConfIndex.ToString(CultureInfo.InvariantCulture) + "; this game can only be practice");
            Broken = true;
        }
    }

    /// <summary>The scene parked <paramref name="piece"/> in the deposit box: the run parks it too.</summary>
    public void Parked(PartInfo piece)
    {
        if (Run == null)
        {
            return;
        }
        var slot = SlotOf(piece);
        if (slot < 0 || slot == SudokuGame.DepositSlot || !Run.Park(slot))
        {
            MDebug.LogError("ChallengeMode: the run refuses to park piece " + piece.partConfIndex.ToString(CultureInfo.InvariantCulture) + "; this game can only be practice");
            Broken = true;
        }
    }

    /// <summary>
    /// The run's slot of a scene piece: the deposit box for the parked one, else the first tray slot dealt that
    /// shape (two slots dealt the same shape are the same move either way).
    /// </summary>
    public int SlotOf(PartInfo piece)
    {
        if (Run == null)
        {
            return -1;
        }
        if (piece.IsDeposit())
        {
            return Run.Game.PieceIn(SudokuGame.DepositSlot) == piece.partConfIndex ? SudokuGame.DepositSlot : -1;
        }
        for (var slot = 0; slot < SudokuGame.BatchSize; slot++)
        {
            if (Run.Game.PieceIn(slot) == piece.partConfIndex)
            {
                return slot;
            }
        }
        return -1;
    }

    /// <summary>The score shown: the run's.</summary>
    public int Score => Run?.Score ?? 0;

    /// <summary>The best shown beside it: the best challenge score, or this game's once it is higher.</summary>
    public int Best => Math.Max(DB.Stats?.challengeBest ?? 0, Score);

    // ---- the end of a game ---------------------------------------------------------------------

    /// <summary>
    /// Game over: the result is taken (counted when it is the day's first finished game and the run followed the
    /// scene throughout), kept in the statistics, queued for the service, and the results panel opens.
    /// </summary>
    public void Finish()
    {
        if (Run == null || Finished)
        {
            return;
        }
        Finished = true;
        if (!Run.IsOver)
        {
            MDebug.LogError("ChallengeMode: the scene's game is over but the run's is not; this game can only be practice");
            Broken = true;
        }
        var result = Run.Result();
        var now = Game?.Services.Clock.UtcNow ?? DateTime.UtcNow;
        var stats = DB.Stats;
        Counted = !Broken && stats != null && stats.ChallengeFinished(day, result.score, now);
        // A challenge is a game played today, for the streak of days played too.
        stats?.DayPlayed();
        if (Broken && stats != null && result.score > stats.challengeBest)
        {
            stats.ChallengeBest = result.score;
        }
        MDebug.Log("ChallengeMode: the challenge of " + result.date + " ended with " + result.score.ToString(CultureInfo.InvariantCulture)
            + " after " + result.moves.Count.ToString(CultureInfo.InvariantCulture) + " moves, " + (Counted ? "counted" : "practice"), MDebug.Color.white);
        if (Counted)
        {
            ChallengeClient.I.Queue(result);
        }
        Results = ChallengeResultsDialog.Open(this);
    }

    /// <summary>Another game of the same day, from an empty board: practice once the day's game is counted.</summary>
    public void Again(GameCtrl_sudoku ctrl)
    {
        Results = null;
        ctrl._restart();
    }

    // ---- the scene's look in this mode ---------------------------------------------------------

    /// <summary>Hides the prop buttons and says which game this is where they stood.</summary>
    public void Dress(GameCtrl_sudoku ctrl)
    {
        if (ctrl.bottomBarCtrl is not { } bar)
        {
            return;
        }
        var caption = bar.Node.FindChildByName(CaptionName)?.GetComponent<Label>()
            ?? DialogStyle.Text(bar.Node, CaptionName, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1000, 90), "", DialogStyle.BodyFontSize, DialogStyle.SceneText, true);
        foreach (var child in bar.Node.Children)
        {
            child.SetActive(child == caption.Node);
        }
        var practice = DB.Stats?.ChallengeOf(day) != null;
        DialogStyle.SetText(caption, "Daily challenge " + DailyChallenge.Key(day) + (practice ? " (practice)" : ""));
    }

    public const string CaptionName = "ChallengeCaption";
}
