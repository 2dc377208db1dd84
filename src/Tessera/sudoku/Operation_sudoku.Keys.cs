using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Sudoku;

/// <summary>
/// The held piece's acts for keyboard play (<see cref="PieceKeyboard"/>): the number keys pick the tray's pieces
/// from the left, then the one in the deposit box; D parks the piece in the empty deposit box, and in the
/// rotation state R turns it a quarter turn about the cell its first block is on.
/// </summary>
public sealed partial class Operation_sudoku : IHeldPiece
{
    bool IHeldPiece.PointerDown => isDown;

    Dictionary<CellCoord, BlockInfo> IHeldPiece.BoardCells => gridBGBlock;

    void IHeldPiece.PiecesForKeys(List<PartInfo> into)
    {
        into.Clear();
        if (partPanel is { } tray)
        {
            HeldPieceKeys.PiecesInView(partDict, tray, new Rect(float.MinValue / 4, 0, float.MaxValue / 2, 0), into);
        }
    }

    void IHeldPiece.PickUp(PartInfo piece)
    {
        var node = piece.tranform!;
        // As a press picks it: a pop-up or a flight home stops where it is.
        Tweens.Kill(node);
        piece._actionTargetOrId = null;
        piece.SetParent(partPanel);
        curOperatePart = piece;
        node.SetAsLastSibling();
        if (piece.IsRotationState())
        {
            piece.showRotationIcon(false);
        }
        piece.setScaleNormal();
    }

    bool IHeldPiece.PlaceHere()
    {
        var piece = curOperatePart;
        if (piece != null && canPlacePart() && CommitPlacement(piece))
        {
            // On the board: only the highlight is left to undo.
            if (curOperatePart == piece)
            {
                moveOperatePartBack();
            }
            onMoveDone?.Invoke();
            return true;
        }
        moveOperatePartBack();
        return false;
    }

    void IHeldPiece.SendBack() => moveOperatePartBack();

    bool IHeldPiece.ModeKey(Key key, PartInfo? held)
    {
        if (held == null)
        {
            return false;
        }
        switch (key)
        {
            case Key.D when !held.IsDeposit() && getDepositBoxPart() == null:
                curOperatePart = null;
                ShowAbsorbBgGradBlock(false);
                putPartToDepositBox(held);
                onMoveDone?.Invoke();
                return true;
            case Key.R when held.IsRotationState():
                Turn(held);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A quarter turn about the cell the piece's first block is on, as a tap turns it in the tray.</summary>
    private void Turn(PartInfo piece)
    {
        System.Numerics.Vector2? first = null;
        foreach (var block in piece.blockDict.Values)
        {
            first = block.tranform?.Position;
            break;
        }
        piece.setRotation90();
        if (first is { } at)
        {
            HeldPieceKeys.MoveFirstBlockTo(piece, at);
        }
        piece.SetGray(!checkHaveEmptyBlockCanPlace(piece));
        checkPartCanPlace(piece);
    }
}
