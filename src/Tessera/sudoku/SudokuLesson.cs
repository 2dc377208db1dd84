using System.Numerics;
using DataCenter;
using Tessera.Dialogs;
using Tessera.Model;

namespace Tessera.Sudoku;

/// <summary>
/// The block-sudoku lesson of a new player's first game: the tutorial overlay's hand drags a tray piece onto a
/// spot where it fits (<see cref="NoviceUI.ShowFirstDrag"/>).
/// </summary>
public static class SudokuLesson
{
    /// <summary>Seconds after a block-sudoku game is built before its lesson shows (the tray has settled).</summary>
    public const float SudokuLessonDelay = 0.5f;

    /// <summary>Shows the block-sudoku lesson a little after the game <paramref name="ctrl"/> has built its first batch.</summary>
    public static void ScheduleSudokuLesson(GameCtrl_sudoku ctrl)
    {
        if (DB.Other is { NoviceSudoku: false })
        {
            ctrl.CallLater(SudokuLessonDelay, () => ShowSudokuLesson(ctrl));
        }
    }

    /// <summary>
    /// The block-sudoku lesson: the hand drags the leftmost tray piece to the first spot where it fits, with
    /// the cut-out over that spot (<see cref="NoviceUI.ShowFirstDrag"/>: once per player). None when the game is not
    /// being played or no piece fits.
    /// </summary>
    public static NoviceUI? ShowSudokuLesson(GameCtrl_sudoku ctrl)
    {
        var operation = ctrl.operation;
        if (operation == null || DataMgr.instance.gState != GameState.Play)
        {
            return null;
        }
        PartInfo? piece = null;
        foreach (var part in operation.partDict.Values)
        {
            if (!part.bIsPlace && part.tranform is { IsDestroyed: false } node
                && (piece == null || node.Position.X < piece.tranform!.Position.X))
            {
                piece = part;
            }
        }
        Span<CellCoord> cells = stackalloc CellCoord[32];
        var n = piece == null ? 0 : operation.FindPlace(piece, cells);
        if (n == 0)
        {
            return null;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var cellSize = 0f;
        for (var i = 0; i < n; i++)
        {
            if (!operation.gridBGBlock.TryGetValue(cells[i], out var cell) || cell.tranform == null)
            {
                return null;
            }
            var at = cell.tranform.Position;
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
            cellSize = MathF.Max(cellSize, cell.tranform.Size.X * cell.tranform.LossyScale.X);
        }
        // A dragged piece grows to its board size round the point pressed (here its middle), which stays under
        // the finger: the finger stops where the piece's first block then lies over the first of the cells.
        var tf = piece!.tranform!;
        var first = piece.blockDict.Values.First().tranform;
        var panel = tf.Parent;
        if (first == null || panel == null)
        {
            return null;
        }
        var blockInPiece = tf.WorldToLocal(first.Position) * piece.getScaleNormal();
        var turn = Matrix3x2.CreateRotation(tf.LocalRotation * MathF.PI / 180f);
        var ride = Vector2.Transform(blockInPiece, turn);
        var rideWorld = panel.LocalToWorld(ride) - panel.LocalToWorld(Vector2.Zero);
        var spot = operation.gridBGBlock[cells[0]].tranform!.Position - rideWorld;
        var margin = new Vector2(cellSize * 1.2f);
        return NoviceUI.ShowFirstDrag(ctrl.Node, tf.Position, spot, (min + max) * 0.5f, max - min + margin);
    }
}
