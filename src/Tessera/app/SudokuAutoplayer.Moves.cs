/*
 * Drives the game with simulated pointer gestures, each a routine that yields frames so the game
 * can react between press, movement and release. Placing and parking share one carry gesture,
 * which keeps the current pointer position in a field that the aiming code reads. Turning pieces
 * uses short taps instead. After a placement the same move is played on the bot's own board, and
 * then score and cells are compared with the game's; parking only compares. A gesture that has no
 * effect ends in a failure.
 */
using System.Globalization;
using System.Numerics;
using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Sudoku;
using Tessera.Templates;

namespace Tessera.App;

/// <summary>The sudoku bot's moves through the pointer: a piece carried to its cell, parked in the box, turned, and taps.</summary>
public sealed partial class SudokuAutoplayer
{
    // ---- moves through the pointer -------------------------------------------------------------

    private PartInfo? LoneTrayPiece()
    {
        // Pieces in the deposit box are skipped; a second tray piece makes the answer null, so a
        // result means exactly one is left.
        PartInfo? found = null;
        foreach (var part in _ctrl!.partMgr.partDict.Values)
        {
            if (part.IsDeposit())
            {
                continue;
            }
            if (found != null)
            {
                return null;
            }
            found = part;
        }
        return found;
    }

    /// <summary>
    /// Takes the first piece not in the deposit box in dictionary order, or null when the tray is
    /// empty.
    /// </summary>
    private PartInfo? AnyTrayPiece()
    {
        foreach (var part in _ctrl!.partMgr.partDict.Values)
        {
            if (!part.IsDeposit())
            {
                return part;
            }
        }
        return null;
    }

    /// <summary>Press on the piece, lift it, carry its first block over cell (x, y), let go.</summary>
    private IEnumerator<Wait> Place(PartInfo part, int x, int y)
    {
        var n = Operation_sudoku.ShapeOf(part, _shape);
        if (n == 0)
        {
            yield break;
        }
        // The cells are worked out before the gesture, because the game may take the piece apart
        // once it is placed.
        var cells = new CellCoord[n];
        var colour = 0;
        foreach (var block in part.blockDict.Values)
        {
            colour = block.EffectId;
            break;
        }
        for (var i = 0; i < n; i++)
        {
            // Shape offsets are added to the first block's cell: with (x, y) = (3, 4), an offset
            // of (1, 0) gives cell (4, 4).
            cells[i] = new CellCoord(x + _shape[i].x, y + _shape[i].y);
        }
        var cell = _ctrl!.partMgr.gridBGBlock[new CellCoord(x, y)].tranform!.Position;
        // Aims the first block, not the piece's centre, at the cell: the pointer stops short by
        // the block's offset from it.
        yield return Wait.For(Carry(part, () => cell - FirstBlockOffset(part)));
        // A piece that has left the dictionary or lost its transform counts as placed; one still
        // in the tray does not.
        var placed = !_ctrl!.partMgr.partDict.ContainsKey(part.partID) || part.tranform == null;
        if (!placed)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "piece {0} was not placed at ({1}, {2})", part.partID, x, y));
            yield break;
        }
        movesMade++;
        if (Op.lastPlacementGroups > 0)
        {
            MDebug.Log(string.Format(CultureInfo.InvariantCulture, "sudoku bot: frame {0}: move {1} cleared {2} groups", G.FrameCount, movesMade, Op.lastPlacementGroups), MDebug.Color.white);
        }
        // The bot's board must take the move before the check below, or its expected score would
        // lag one move behind the game's.
        if (!_board.Place(cells, colour).Placed)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "the bot's board refused its own move of piece {0} at ({1}, {2})", part.partID, x, y));
            yield break;
        }
        Check(string.Format(CultureInfo.InvariantCulture, "move {0}", movesMade));
    }

    /// <summary>
    /// Where the pointer was last put during a carry; the target functions measure the piece's
    /// offset from it.
    /// </summary>
    private Vector2 _pointer;

    private Vector2 FirstBlockOffset(PartInfo part)
    {
        foreach (var block in part.blockDict.Values)
        {
            return block.tranform!.Position - _pointer;
        }
        return Vector2.Zero;
    }

    /// <summary>The gesture: press on the piece, one step up so it lifts, carry to where <paramref name="target"/> says, let go.</summary>
    private IEnumerator<Wait> Carry(PartInfo part, Func<Vector2> target)
    {
        var start = part.tranform!.Position;
        _pointer = start;
        Pointer(start, true);
        yield return Wait.Frame;
        _pointer = start + new Vector2(0, 40);
        Pointer(_pointer, true);
        yield return Wait.Frame;
        if (part.tranform == null)
        {
            yield break;
        }
        // The target is asked for only after the lift, since its offsets depend on where the piece
        // then sits relative to the pointer.
        var to = target();
        var from = _pointer;
        // Rounding up keeps each step within the carry step: a distance of 400 at 90 a frame gives
        // 5 steps of 80. Short distances still take two.
        var steps = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(from, to) / CarryStep));
        for (var i = 1; i <= steps; i++)
        {
            // The last step has a fraction of 1, so the pointer ends exactly on the target.
            _pointer = Vector2.Lerp(from, to, i / (float)steps);
            Pointer(_pointer, true);
            yield return Wait.Frame;
        }
        if (holdFrames > 0)
        {
            MDebug.Log(string.Format(CultureInfo.InvariantCulture, "sudoku bot: frame {0}: holding piece {1}, {2} blocks of completed groups shown", G.FrameCount, part.partID, Op.PreviewBlocks.Count), MDebug.Color.white);
        }
        for (var i = 0; i < holdFrames; i++)
        {
            yield return Wait.Frame;
        }
        Pointer(_pointer, false);
        yield return Wait.Frame;
        // Let a return move (0.1 s) and the batch's pop-up settle.
        for (var i = 0; i < 8; i++)
        {
            yield return Wait.Frame;
        }
    }

    private IEnumerator<Wait> Park(PartInfo part)
    {
        var box = Op.Image_depositBox;
        if (box == null)
        {
            Fail("there is no deposit box");
            yield break;
        }
        // Subtracting the piece's offset from the pointer brings the piece's own position, rather
        // than the pointer, onto the box.
        yield return Wait.For(Carry(part, () => box.Position - (part.tranform!.Position - _pointer)));
        if (!part.IsDeposit())
        {
            Fail("piece " + part.partID + " was not parked");
            yield break;
        }
        // A batch brought by parking pops up over 0.6 s.
        yield return Wait.Seconds(0.6f);
        // Parking changes neither the bot's board nor its score, so the game's must still match
        // them.
        Check("parking");
    }

    /// <summary>The rotate button, then one to three taps on a tray piece.</summary>
    private IEnumerator<Wait> Rotate()
    {
        // Without a rotation prop the routine ends quietly; this is not a failure.
        if (DB.Bag == null || DB.Bag.GetProp(PropID.Rotation) <= 0)
        {
            yield break;
        }
        var button = _ctrl!.Node.Find("BottomBar/" + SudokuSceneTemplate.RotateButtonName);
        if (button == null)
        {
            yield break;
        }
        yield return Wait.For(Tap(button));
        if (!Op.GetCurRotationstate())
        {
            Fail("the rotate button did not switch the rotation state on");
            yield break;
        }
        MDebug.Log(string.Format(CultureInfo.InvariantCulture, "sudoku bot: frame {0}: rotation state on", G.FrameCount), MDebug.Color.white);
        var part = AnyTrayPiece();
        // The upper bound is exclusive, so this draws 1, 2 or 3 turns.
        var turns = GameRandom.Range(1, 4);
        for (var i = 0; i < turns && part?.tranform != null; i++)
        {
            var before = part.tranform.LocalRotation;
            yield return Wait.For(Tap(part.tranform.Position));
            for (var f = 0; f < 8; f++)
            {
                yield return Wait.Frame;
            }
            // Each tap must add 90 degrees, such as 0 to 90; the small tolerance absorbs float
            // rounding.
            if (part.tranform != null && MathF.Abs(part.tranform.LocalRotation - before - 90f) > 0.01f)
            {
                Fail("a tap in rotation state did not turn piece " + part.partID);
                yield break;
            }
        }
    }

    private IEnumerator<Wait> TurnUntilSomethingFits()
    {
        // The pieces are collected first because the taps below span many frames, during which the
        // dictionary could change under a running loop.
        var badged = new List<PartInfo>();
        foreach (var part in _ctrl!.partMgr.partDict.Values)
        {
            if (part.IsRotationState())
            {
                badged.Add(part);
            }
        }
        foreach (var part in badged)
        {
            // Three turns cover the other orientations; the starting one has already been found
            // not to fit.
            for (var turn = 0; turn < 3 && part.tranform != null; turn++)
            {
                yield return Wait.For(Tap(part.tranform.Position));
                for (var f = 0; f < 8; f++)
                {
                    yield return Wait.Frame;
                }
                // This also refills the move list, which the main loop reads afterwards to tell
                // whether turning helped.
                if (FindMoves())
                {
                    yield break;
                }
            }
        }
    }

    /// <summary>
    /// Press and release fall on separate frames, so the game gets a frame to see the pointer down.
    /// </summary>
    private IEnumerator<Wait> Tap(Vector2 world)
    {
        Pointer(world, true);
        yield return Wait.Frame;
        Pointer(world, false);
        yield return Wait.Frame;
    }
}
