/*
 * Chooses and aims the monkey's moves in the level mode and in block sudoku. `ActInLevel` and
 * `ActInSudoku` each roll once per call and run a single action, so the odds are set by the widths
 * of the roll bands; `InLevelPlay` and `InSudokuPlay` tell whether a game is in a state to be
 * played. Aimed moves hand `Drag` a function, not a point, because the right pointer position
 * depends on where the piece sits after the lift, measured from `_pointer`. `_cells` and `_places`
 * are shared scratch buffers, overwritten by each sudoku placement.
 */
using System.Globalization;
using System.Numerics;
using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Sudoku;

namespace Tessera.App;

/// <summary>The monkey's play in the modes: pieces picked, dragged, placed right or anywhere, the tray swiped.</summary>
public sealed partial class MonkeyBot
{
    // ---- the level mode -----------------------------------------------------------------------

    private static bool InLevelPlay(GameCtrl_puzzle ctrl) =>
        DataMgr.instance.gState == GameState.Play && ctrl.Pieces.IsBuilt && !ctrl.Continuing
        && ctrl.operation != null && ReferenceEquals(ctrl.operation.Pieces, ctrl.Pieces);

    private IEnumerator<Wait> ActInLevel(GameCtrl_puzzle ctrl)
    {
        // The bands add up to 100: 50 place a piece correctly, 8 drag one anywhere, 5 drag one out
        // of the window, 5 swipe the tray, 6 press keys, 12 tap buttons, 2 press Escape, 3 pause
        // and 9 idle. Widening one takes its share from the next.
        var roll = GameRandom.Range(0, 100);
        if (roll < 50)
        {
            yield return Wait.For(PlaceRightPiece(ctrl.Pieces));
        }
        else if (roll < 58)
        {
            yield return Wait.For(DragSomewhere(RandomLevelPiece(ctrl.Pieces), leaveWindow: false));
        }
        else if (roll < 63)
        {
            yield return Wait.For(DragSomewhere(RandomLevelPiece(ctrl.Pieces), leaveWindow: true));
        }
        else if (roll < 68)
        {
            yield return Wait.For(SwipeTray(ctrl.Pieces));
        }
        else if (roll < 74)
        {
            yield return Wait.For(Keys(RandomKey(), RandomKey(), RandomKey()));
        }
        else if (roll < 86)
        {
            yield return Wait.For(Roll(300) ? DoubleTap(ctrl.Node) : TapButton(ctrl.Node, anyState: false));
        }
        else if (roll < 88)
        {
            yield return Wait.For(Keys(Key.Escape));
        }
        else if (roll < 91)
        {
            yield return Wait.For(Pause());
        }
        else
        {
            yield return Wait.For(Idle(5, 60));
        }
    }

    private static PartInfo? RandomLevelPiece(PartMgr_puzzle mgr) => RandomPiece(mgr.partDict, onBoard: false);

    /// <summary>
    /// Picks evenly among the pieces that have a node and are on or off the board as asked, in two
    /// passes so that no list is needed. Returns null when none qualifies.
    /// </summary>
    private static PartInfo? RandomPiece(Dictionary<int, PartInfo> parts, bool onBoard)
    {
        var count = 0;
        foreach (var part in parts.Values)
        {
            count += part.tranform != null && part.bIsPlace == onBoard ? 1 : 0;
        }
        if (count == 0)
        {
            return null;
        }
        var pick = GameRandom.Range(0, count);
        foreach (var part in parts.Values)
        {
            // `pick--` runs only for a piece that passes the other tests, so it counts matches and
            // not entries: with pick at 1, the first match lowers it to 0 and the second is
            // returned. Both passes must use the same condition.
            if (part.tranform != null && part.bIsPlace == onBoard && pick-- == 0)
            {
                return part;
            }
        }
        return null;
    }

    /// <summary>Carries the first piece not on its cells onto them, scrolling the tray to it first.</summary>
    private IEnumerator<Wait> PlaceRightPiece(PartMgr_puzzle mgr)
    {
        var piece = mgr.getHintPart();
        if (piece?.tranform == null)
        {
            yield return Wait.Frame;
            yield break;
        }
        // Gives up scrolling after 12 swipes and drags from wherever the piece is then. Frames
        // pass during each swipe and the piece's node can go away meanwhile, hence the null test
        // here and again after the loop.
        for (var i = 0; i < 12 && piece.tranform != null && !PuzzleAutoplayer.InView(mgr, piece); i++)
        {
            yield return Wait.For(SwipeTrayTowards(mgr, piece));
        }
        if (piece.tranform == null)
        {
            yield break;
        }
        Note("level " + Num(DataMgr.instance.curlevel) + ": piece " + Num(piece.partID) + " onto its cells");
        var start = piece.tranform.Position;
        // The lambda runs after the lift, when `_pointer` is the lifted position, so the target
        // accounts for how the piece hangs from the pointer at that moment.
        yield return Wait.For(Drag(start, () => PuzzleAutoplayer.PointerTarget(mgr, piece, _pointer), 60f, leaveWindow: false));
        yield return Wait.For(Idle(8, 12));
    }

    private IEnumerator<Wait> SwipeTray(PartMgr_puzzle mgr)
    {
        var panel = mgr.Panel_touchuMove;
        if (panel == null)
        {
            yield break;
        }
        if (Roll(400))
        {
            Note("wheel over the tray");
            // The pointer has to be over the tray before the wheel turns. The amount is -3 to 3,
            // so a turn of zero can occur.
            Pointer(panel.Position, false);
            G.Pointer.AddWheel(new Vector2(0, GameRandom.Range(-3, 4)));
            yield return Wait.Frame;
            yield break;
        }
        // Half the tray's width less a margin of 40, so the press starts inside the tray: a width
        // of 1000 gives starts from -460 to 459.
        var half = (panel.Size.X * 0.5f) - 40f;
        var from = panel.LocalToWorld(new Vector2(GameRandom.Range((int)-half, (int)half), 0));
        var to = from + new Vector2(GameRandom.Range(-500, 500), GameRandom.Range(-30, 30));
        Note("swipe the tray");
        yield return Wait.For(Drag(from, () => to, 45f, leaveWindow: false));
    }

    /// <summary>
    /// Needs both the tray panel and the piece's node to exist. One call is one swipe; the caller
    /// repeats it until the piece is in view.
    /// </summary>
    private IEnumerator<Wait> SwipeTrayTowards(PartMgr_puzzle mgr, PartInfo piece)
    {
        var panel = mgr.Panel_touchuMove!;
        var local = panel.WorldToLocal(piece.tranform!.Position);
        var half = (panel.Size.X * 0.5f) - 40f;
        // The swipe goes away from the piece's side, to pull that side into view. With half at 460
        // and the piece to the right, dir is -1: the press starts at 460 and ends at -92, a move
        // of 552 to the left.
        var dir = local.X > 0 ? -1f : 1f;
        var from = panel.LocalToWorld(new Vector2(-dir * half, 0));
        var to = panel.LocalToWorld(new Vector2(dir * half * 0.2f, 0));
        // Held still before the release: no glide.
        yield return Wait.For(Drag(from, () => to, 25f, leaveWindow: false));
    }

    // ---- block sudoku ------------------------------------------------------------------------

    private const string ChallengeScreen = "sudokuGameScene (daily challenge)";

    private static bool InSudokuPlay(GameCtrl_sudoku ctrl) =>
        ctrl.IsBuilt && ctrl.operation != null && DataMgr.instance.gState == GameState.Play;

    private IEnumerator<Wait> ActInSudoku(GameCtrl_sudoku ctrl)
    {
        // Relies on `operation` being set, which `InSudokuPlay` tests.
        var op = ctrl.operation!;
        // Bands are tried in order, as in the level mode. A roll of 66 to 69 parks a piece in the
        // deposit box, but only if the box and a free piece exist; otherwise it falls through to
        // the key presses.
        var roll = GameRandom.Range(0, 100);
        // A player in the daily challenge mostly plays it out, so its end and results are reached too.
        if (ctrl.challenge != null && roll >= 55 && GameRandom.Range(0, 5) != 0)
        {
            // Zero lands in the placement band. Four in five of the other rolls come here, so a
            // challenge turn tries a placement with a chance of 55% + 45% × 0.8 = 91%.
            roll = 0;
        }
        if (roll < 55)
        {
            yield return Wait.For(PlaceFittingPiece(op));
        }
        else if (roll < 62)
        {
            yield return Wait.For(DragSomewhere(RandomPiece(op.partDict, onBoard: false), leaveWindow: false));
        }
        else if (roll < 66)
        {
            yield return Wait.For(DragSomewhere(RandomPiece(op.partDict, onBoard: false), leaveWindow: true));
        }
        else if (roll < 70 && op.Image_depositBox is { } box && RandomPiece(op.partDict, onBoard: false) is { tranform: not null } park)
        {
            Note("park piece " + Num(park.partID));
            var from = park.tranform.Position;
            yield return Wait.For(Drag(from, () => box.Position, 90f, leaveWindow: false));
        }
        else if (roll < 75)
        {
            yield return Wait.For(Keys(RandomKey(), RandomKey(), RandomKey()));
        }
        else if (roll < 88)
        {
            yield return Wait.For(Roll(300) ? DoubleTap(ctrl.Node) : TapButton(ctrl.Node, anyState: false));
        }
        else if (roll < 90)
        {
            yield return Wait.For(Keys(Key.Escape));
        }
        else if (roll < 93)
        {
            yield return Wait.For(Pause());
        }
        else
        {
            yield return Wait.For(Idle(5, 60));
        }
    }

    /// <summary>Carries a tray piece that fits onto the first place it fits (a turned piece as it stands).</summary>
    private IEnumerator<Wait> PlaceFittingPiece(Operation_sudoku op)
    {
        var piece = RandomPiece(op.partDict, onBoard: false);
        if (piece?.tranform == null || Popping(op))
        {
            yield return Wait.For(Idle(2, 10));
            yield break;
        }
        // Fills `_cells` with the cells the piece would cover and returns how many; 0 means it
        // fits nowhere.
        var n = op.FindPlace(piece, _cells);
        if (n > 0 && op.challenge != null)
        {
            // In the daily challenge any place that fits, so games end and the results show within a run.
            var shape = _cells.AsSpan(0, n);
            // `shape` is a view of `_cells`, so this replaces the found cells with the piece's own
            // shape, and the loop below turns that into board cells again in place. The aiming
            // code then reads the new `_cells[0]`.
            Operation_sudoku.ShapeOf(piece, shape);
            op.Board.Places(shape, _places);
            var anchor = _places[GameRandom.Range(0, _places.Count)];
            for (var i = 0; i < n; i++)
            {
                // Shifts the shape to the chosen anchor: with the anchor at (3, 4), the offset (1,
                // 0) becomes (4, 4).
                shape[i] = new CellCoord(anchor.x + shape[i].x, anchor.y + shape[i].y);
            }
        }
        // A piece with no place, or whose first cell has no node to aim at, is still dragged
        // somewhere, so the turn produces input.
        if (n == 0 || !op.gridBGBlock.TryGetValue(_cells[0], out var first) || first.tranform == null)
        {
            yield return Wait.For(DragSomewhere(piece, leaveWindow: false));
            yield break;
        }
        var cell = first.tranform.Position;
        Note("block sudoku: piece " + Num(piece.partID) + " to " + _cells[0]);
        var start = piece.tranform.Position;
        // Solves for the pointer position that puts the first block on the cell. If that block
        // hangs 30 left of and 120 above the pointer and the cell is at (200, 100), the pointer
        // must go to (230, -20). The offset is taken after the lift, since lifting can change it.
        yield return Wait.For(Drag(start, () => cell - FirstBlockOffset(piece), 90f, leaveWindow: false));
        yield return Wait.For(Idle(8, 14));
    }

    /// <summary>
    /// True while some piece that is not at normal scale is still smaller than its tray size. The
    /// 0.001 absorbs rounding: for a tray scale of 0.5, 0.4 counts as growing and 0.4995 does not.
    /// </summary>
    private static bool Popping(Operation_sudoku op)
    {
        foreach (var part in op.partDict.Values)
        {
            if (part.tranform != null && !part.isScaleNormal && part.tranform.LocalScale.X < part.getScaleInPanel().X - 0.001f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Takes the first block the dictionary yields, which has to be the one that belongs on
    /// `_cells[0]`, or the piece lands shifted. Without blocks or a node the offset is zero and the
    /// pointer itself goes to the cell.
    /// </summary>
    private Vector2 FirstBlockOffset(PartInfo part)
    {
        foreach (var block in part.blockDict.Values)
        {
            return block.tranform != null ? block.tranform.Position - _pointer : Vector2.Zero;
        }
        return Vector2.Zero;
    }
}
