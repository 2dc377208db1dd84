using System.Globalization;
using System.Text.Json;
using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Resume;
using Tessera.Services;
using Tessera.Sudoku;

namespace Tessera.App;

/// <summary>What the monkey checks every frame: the saved game is current, every block marked, the counts, the clock, nothing left unsaved, the memory.</summary>
public sealed partial class MonkeyWatch
{
    // ---- every frame --------------------------------------------------------------------------

    /// <summary>Frames between two comparisons of the save with the game in play.</summary>
    public const int SaveCompareEveryFrames = 30;

    /// <summary>Frames without input, nothing pressed and nothing over play, before the save must show the game as it stands.</summary>
    public const int SettledFrames = 40;

    /// <summary>
    /// Counts the frame and checks every rule; the first broken one lands in <see cref="Broken"/>.
    /// <paramref name="quietFrames"/>: frames since the player last pressed, moved or typed anything.
    /// </summary>
    public void Check(Game game, bool paused, int quietFrames)
    {
        Frames++;
        Seconds += game.DeltaTime;
        if (Broken != null)
        {
            return;
        }
        if (_logFault != null)
        {
            Break("the log has an error line: " + _logFault);
            return;
        }
        CheckCounts();
        CheckChallenge();
        if (Broken != null)
        {
            return;
        }
        CheckClock(game, paused);
        CheckSaved();
        if (Frames % MemoryEveryFrames == 0)
        {
            CheckMemory(game);
        }
        if (Frames % SaveCompareEveryFrames == 0 && quietFrames >= SettledFrames && !game.Pointer.IsPressed && !paused && !Covered(game))
        {
            CheckSaveIsCurrent();
        }
    }

    /// <summary>
    /// A settled game in play is saved as it stands, so a crash now would lose nothing: the save shows its board,
    /// pieces, score and props (the clock goes on between saves and is left out).
    /// </summary>
    private void CheckSaveIsCurrent()
    {
        if (DataMgr.instance.gState != GameState.Play)
        {
            return;
        }
        string? differs = null;
        if (LevelController() is { Continuing: false } level && level.Pieces.IsBuilt && ResumeStore.HasLevel && Settled(level.Pieces.partDict))
        {
            differs = LevelDiffers(StorageMgr.GetString(ResumeStore.LevelKey, ""), level, clock: false);
        }
        else if (SudokuController() is { IsBuilt: true, challenge: null, operation: { } op } sudoku && ResumeStore.HasSudoku && Settled(op.partDict))
        {
            differs = SudokuDiffers(StorageMgr.GetString(ResumeStore.SudokuKey, ""), sudoku);
        }
        if (differs != null)
        {
            Break("the save is behind the settled game in play (a crash now would lose it): " + differs);
            return;
        }
        if (Tessera.UI.ColorMarks.Shown && UnmarkedBlock() is { } unmarked)
        {
            Break("colour marks are on but " + unmarked + " has no mark");
        }
    }

    /// <summary>A coloured block of the game in play without its colour mark, or none.</summary>
    private static string? UnmarkedBlock()
    {
        if (LevelController() is { } level)
        {
            return UnmarkedIn(level.Pieces.partDict);
        }
        if (SudokuController()?.operation is { } op)
        {
            foreach (var (cell, block) in op.havePlacedBlockDict)
            {
                if (!Marked(block.tranform))
                {
                    return "the block on the board at " + cell;
                }
            }
            return UnmarkedIn(op.partDict);
        }
        return null;
    }

    private static string? UnmarkedIn(Dictionary<int, PartInfo> parts)
    {
        foreach (var part in parts.Values)
        {
            foreach (var block in part.blockDict.Values)
            {
                if (!Marked(block.tranform))
                {
                    return "a block of piece " + Num(part.partID);
                }
            }
        }
        return null;
    }

    /// <summary>A block that shows one of the six piece colours carries its shown mark; any other block needs none.</summary>
    private static bool Marked(Node? block) =>
        block is not { IsDestroyed: false } || block.GetComponent<Image>() is not { } image || Tessera.UI.ColorMarks.ColorIndexOf(image.Texture) < 0
        || block.FindChildByName(Tessera.UI.ColorMarks.NodeName)?.GetComponent<Image>() is { Enabled: true };

    /// <summary>No piece is on its way anywhere (held, flying back, popping up or turning).</summary>
    private static bool Settled(Dictionary<int, PartInfo> parts)
    {
        foreach (var part in parts.Values)
        {
            if (part.tranform is { } node && Tweens.IsTweening(node))
            {
                return false;
            }
        }
        return true;
    }

    private void CheckCounts()
    {
        var bag = DB.Bag;
        if (bag?.prop == null || bag.Ass == null)
        {
            return;
        }
        while (_causes.Count > 0 && _causes.Peek() < Frames)
        {
            _causes.Dequeue();
        }
        var changed = false;
        for (var i = 0; i < Props.Length; i++)
        {
            var now = bag.GetProp(Props[i]);
            if (now < 0)
            {
                Break(IBag.NameOf(Props[i]) + " is " + Num(now) + ", below 0");
                return;
            }
            if (_countsToCompare && now != _countsAtQuit[i])
            {
                Break(IBag.NameOf(Props[i]) + " was " + Num(_countsAtQuit[i]) + " at the quit and is " + Num(now) + " after the start that followed");
                return;
            }
            if (_countsKnown && now != _counts[i])
            {
                if (!changed && _causes.Count == 0)
                {
                    Break(IBag.NameOf(Props[i]) + " went from " + Num(_counts[i]) + " to " + Num(now) + " with no tap, Enter or advert to explain it");
                    return;
                }
                changed = true;
            }
            _counts[i] = now;
        }
        if (changed)
        {
            _causes.Dequeue();
        }
        _countsKnown = true;
        _countsToCompare = false;
    }

    // The daily challenge being watched, and the gold and props when it began.
    private ChallengeMode? _challenge;
    private readonly int[] _challengeCounts = new int[Props.Length];

    /// <summary>
    /// In the daily challenge only play decides: gold and props never change while its scene is current, the
    /// board shown is always the run's, and the run never parts from the scene.
    /// </summary>
    private void CheckChallenge()
    {
        var mode = SudokuController()?.challenge;
        if (mode == null || DB.Bag?.prop == null)
        {
            _challenge = null;
            return;
        }
        if (mode != _challenge)
        {
            _challenge = mode;
            for (var i = 0; i < Props.Length; i++)
            {
                _challengeCounts[i] = DB.Bag.GetProp(Props[i]);
            }
            return;
        }
        for (var i = 0; i < Props.Length; i++)
        {
            if (DB.Bag.GetProp(Props[i]) != _challengeCounts[i])
            {
                Break(IBag.NameOf(Props[i]) + " went from " + Num(_challengeCounts[i]) + " to " + Num(DB.Bag.GetProp(Props[i])) + " in the daily challenge");
                return;
            }
        }
        if (mode.Broken)
        {
            Break("the daily challenge's run parted from the scene's game");
            return;
        }
        if (mode.Run is { } run && SudokuController()?.operation is { } op)
        {
            for (var x = 1; x <= SudokuBoard.Size; x++)
            {
                for (var y = 1; y <= SudokuBoard.Size; y++)
                {
                    var cell = new Model.CellCoord(x, y);
                    if (op.Board.IsFree(cell) != run.Game.Board.IsFree(cell))
                    {
                        Break("the daily challenge's board shows " + cell + (op.Board.IsFree(cell) ? " free" : " covered") + "; its run has it the other way");
                        return;
                    }
                }
            }
        }
    }

    /// <summary>Whether a dialog (one on its way out too), a top overlay (the level list, a message) or an advert card lies over the scene.</summary>
    public static bool Covered(Game game)
    {
        var dialogs = SceneMgr.showingDialogs;
        for (var i = 0; i < dialogs.Count; i++)
        {
            if (dialogs[i] is { IsDestroyed: false, ActiveInHierarchy: true })
            {
                return true;
            }
        }
        if (SceneMgr.tfTopRoot is { IsDestroyed: false } top)
        {
            var children = top.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].ActiveSelf && !children[i].IsDestroyed)
                {
                    return true;
                }
            }
        }
        return AdvertCard(game) != null;
    }

    /// <summary>The house advert's card on show, or none.</summary>
    public static Node? AdvertCard(Game game) =>
        game.Root.FindChildByName(HouseAdSdk.LayerName)?.FindChildByName(HouseAdSdk.CardName) is { IsDestroyed: false, ActiveInHierarchy: true } card ? card : null;

    private void CheckClock(Game game, bool paused)
    {
        var ctrl = LevelController();
        var clock = ctrl?.pTime;
        if (clock == null || clock.IsDestroyed || !clock.IsActiveAndEnabled || ctrl!.Pieces.lvdata is not { nTime: > 0 })
        {
            _coveredFrames = 0;
            _lastTimeLeft = -1;
            return;
        }
        var left = clock.TimeLeft;
        if (!ReferenceEquals(clock.pTweener, _lastCountdown))
        {
            // A new countdown (the next level, a restart, a revive) is no clock running.
            _lastCountdown = clock.pTweener;
            _lastTimeLeft = -1;
        }
        _coveredFrames = paused || Covered(game) ? _coveredFrames + 1 : 0;
        if (_coveredFrames > CoveredGraceFrames && _lastTimeLeft >= 0 && left < _lastTimeLeft - 0.0001f)
        {
            Break("the level clock ran from " + _lastTimeLeft.ToString("F2", CultureInfo.InvariantCulture) + " to "
                + left.ToString("F2", CultureInfo.InvariantCulture) + " s while " + (paused ? "the game was paused" : CoverName(game) + " lay over play"));
            return;
        }
        _lastTimeLeft = left;
    }

    private static string CoverName(Game game)
    {
        if (AdvertCard(game) != null)
        {
            return "an advert card";
        }
        var dialogs = SceneMgr.showingDialogs;
        for (var i = dialogs.Count - 1; i >= 0; i--)
        {
            if (dialogs[i] is { IsDestroyed: false, ActiveInHierarchy: true } open)
            {
                return "the dialog " + open.Name;
            }
        }
        return "an overlay";
    }

    private void CheckSaved()
    {
        var unsaved = Unsaved();
        _unsavedFrames = unsaved == null ? 0 : _unsavedFrames + 1;
        if (_unsavedFrames > UnsavedGraceFrames)
        {
            Break(unsaved + " has had no save for " + Num(_unsavedFrames) + " frames");
        }
    }

    /// <summary>The game in progress that has no save now, or none.</summary>
    private static string? Unsaved()
    {
        var state = DataMgr.instance.gState;
        // A game lost with a revive still on offer (the revive dialog, or the failure dialog's advert) is not over.
        var offer = state == GameState.Fail ? ReviveOnOffer() : null;
        if (LevelController() is { } level)
        {
            var inPlay = (state == GameState.Play && !level.Continuing) || offer != null;
            if (inPlay && level.Pieces.IsBuilt && !ResumeStore.HasLevel)
            {
                return "level " + Num(DataMgr.instance.curlevel) + (offer != null ? " with " + offer + " open" : " in play");
            }
            return null;
        }
        // A daily challenge is not kept across a quit: it needs no save.
        if (SudokuController() is { IsBuilt: true, challenge: null } sudoku)
        {
            var inPlay = state == GameState.Play || offer != null;
            if (inPlay && !ResumeStore.HasSudoku)
            {
                return "the block-sudoku game" + (offer != null ? " with " + offer + " open" : " in play");
            }
        }
        return null;
    }

    /// <summary>The dialog that offers a revive now (the revive offer, or a failure dialog with its revive button), or none.</summary>
    private static string? ReviveOnOffer()
    {
        var dialogs = SceneMgr.showingDialogs;
        for (var i = 0; i < dialogs.Count; i++)
        {
            if (dialogs[i] is not { IsDestroyed: false, ActiveInHierarchy: true } open || open.GetComponent<DialogBase>() is { IsClosing: true })
            {
                continue;
            }
            if (open.GetComponent<Tessera.Dialogs.ResurgenceDialog>() != null)
            {
                return "the revive offer";
            }
            if (open.GetComponent<Tessera.Dialogs.FailureDialog>() is { tfRoot: { } panel } && panel.FindChildByName(ReviveButtonName) is { ActiveSelf: true })
            {
                return "the failure dialog's revive";
            }
        }
        return null;
    }

    /// <summary>The failure dialogs' button that revives for an advert.</summary>
    public const string ReviveButtonName = "BtnRevive";

    private void CheckMemory(Game game)
    {
        var nodes = CountNodes(game.Root);
        var heap = GC.GetTotalMemory(false);
        if (Seconds < 60)
        {
            return;
        }
        if (_firstHeap < 0)
        {
            _firstHeap = GC.GetTotalMemory(true);
            _firstNodes = nodes;
            return;
        }
        if (nodes > _firstNodes + NodeGrowthAllowed)
        {
            Break("the scene tree grew from " + Num(_firstNodes) + " to " + Num(nodes) + " nodes");
        }
        else if (heap > _firstHeap + HeapGrowthAllowed && GC.GetTotalMemory(true) is var collected && collected > _firstHeap + HeapGrowthAllowed)
        {
            Break("the managed heap grew from " + Mb(_firstHeap) + " to " + Mb(collected) + " MB");
        }
    }

    private static int CountNodes(Node node)
    {
        var n = 1;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            n += CountNodes(children[i]);
        }
        return n;
    }
}
