using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Puzzle;

/// <summary>
/// The level's hint on a piece: its own cells on the board glow with the piece's picture inside a bright
/// outline, and the guide hand carries a faint copy of the piece from the tray to its place, over and over
/// (<see cref="HintGlow"/>); the piece grows to 1.5 times tray scale (within the tray's height) while it is the
/// hint target. The level builder gives one to each piece it makes, over its own board.
/// </summary>
public sealed class LevelHint : IPieceHint
{
    private readonly PartMgr_puzzle _level;

    // The hinted piece's target cells, gathered again at each showing.
    private readonly List<BlockInfo> _cells = new();

    public LevelHint(PartMgr_puzzle level) => _level = level;

    public void Show(PartInfo piece, Node? finger)
    {
        var cells = TargetCells(piece);
        PartInfo.KillHintTween();
        piece.hintFinger = finger;
        HintGlow.ShowTarget(piece, cells);
        piece.GrowForHint();
        if (finger == null || piece.tranform == null)
        {
            return;
        }
        finger.Position = piece.tranform.Position;
        finger.SetActive(true);
        if (cells.Count > 0 && piece.blockDict.TryGetValue(cells[0].coord, out var first) && first.tranform != null && cells[0].tranform!.Parent is { } onBoard)
        {
            // Where the piece's middle lies once it is on its cells: the hand lets go there.
            var landing = cells[0].tranform!.Position - (onBoard.LocalToWorld(first.tranform.LocalPosition) - onBoard.Position);
            HintGlow.ShowDrag(piece, finger, landing);
        }
    }

    public void Hide(PartInfo piece)
    {
        var cells = TargetCells(piece);
        if (cells.Count > 0 && cells[0].tranform!.Parent is { } boardNode)
        {
            HintGlow.HideTarget(boardNode);
        }
        if (piece.hintFinger is { } finger)
        {
            PartInfo.KillHintTween();
            HintGlow.HideDrag(finger);
            finger.SetActive(false);
        }
        piece.hintFinger = null;
    }

    /// <summary>The board cells the piece belongs on, in its block order.</summary>
    private List<BlockInfo> TargetCells(PartInfo piece)
    {
        var board = _level.gridBGBlock;
        _cells.Clear();
        foreach (var c in _level.Board.HomeOf(piece.partID))
        {
            if (board.TryGetValue(c, out var cell) && cell.tranform != null)
            {
                _cells.Add(cell);
            }
        }
        return _cells;
    }
}
