using System.Numerics;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Puzzle;

/// <summary>
/// The drop test under the held piece (the cell under each block from the board's geometry, free in the rules)
/// and the snap onto the board: the piece's cells covered in the rules and on the cells, the win test.
/// </summary>
public sealed partial class Operation_puzzle : IDropBoard
{
    /// <summary>
    /// The drop test: per block, the board cell under the block's centre. True, with the cells lit, when every
    /// block lies over a free cell; a covered cell ends the test at once.
    /// </summary>
    public bool checkPartCanPlace(PartInfo part) => DropTest.Test(part, this);

    PartInfo? IDropBoard.Held => curOperatePart;

    List<BlockInfo> IDropBoard.Found => findEmptyBGBlocks;

    void IDropBoard.Light(bool on) => ShowAbsorbBgGradBlock(on);

    /// <summary>The board cell under the point, found from the board's geometry, or none.</summary>
    BlockInfo? IDropBoard.CellUnder(Vector2 world)
    {
        var board = Pieces.gridBG;
        if (board == null || !Board.CellAt(board.WorldToLocal(world), out var c))
        {
            return null;
        }
        return gridBGBlock.TryGetValue(c, out var cell) ? cell : null;
    }

    bool IDropBoard.IsFree(BlockInfo cell) => Board.IsFree(cell.coord);

    /// <summary>The rules let the piece go onto the cells the last drop test found.</summary>
    private bool FitsFound(PartInfo piece)
    {
        var found = findEmptyBGBlocks;
        Span<CellCoord> cells = found.Count <= 64 ? stackalloc CellCoord[found.Count] : new CellCoord[found.Count];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = found[i].coord;
        }
        return Board.Fits(piece.partID, cells);
    }

    /// <summary>A piece is held and one free cell was found for each of its blocks.</summary>
    public bool canPlacePart() => DropTest.Covers(curOperatePart, findEmptyBGBlocks);

    /// <summary>Snaps the piece so its last block lies exactly on its found cell; the others follow by the cell spacing.</summary>
    public bool placePartToGrid(PartInfo? part)
    {
        if (part?.tranform == null)
        {
            MDebug.LogError("放置部件错误 放置为part为null");
            return false;
        }
        BlockInfo? lastBlock = null;
        BlockInfo? lastCell = null;
        foreach (var block in part.blockDict.Values)
        {
            lastBlock = block;
            gridBGBlock.TryGetValue(block.gradBlockCoord, out lastCell);
        }
        if (lastBlock?.tranform == null || lastCell?.tranform == null)
        {
            MDebug.LogError("放置部件错误 放置为block为null");
            return false;
        }
        var node = part.tranform;
        var parent = node.Parent;
        var target = -lastBlock.tranform.LocalPosition;
        node.LocalPosition = parent != null ? Tool.GOConvertToGoPosition(lastCell.tranform, parent, target) : lastCell.tranform.LocalToWorld(target);
        node.SetParent(placedSuccParentNode, true);
        node.LocalScale = Vector2.One;
        return true;
    }

    /// <summary>
    /// Marks the piece placed on the cells under its blocks (<see cref="BlockInfo.gradBlockCoord"/>; right when they
    /// are its own) or not (its cells free), in the rules and on the cells. Cells the rules refuse leave it off.
    /// </summary>
    public void setPartPlaceSuccess(PartInfo part, bool isSuccess)
    {
        var board = Board;
        MarkCells(board.CellsOf(part.partID), -1);
        board.TakeBack(part.partID);
        if (isSuccess)
        {
            var count = part.blockDict.Count;
            Span<CellCoord> cells = count <= 64 ? stackalloc CellCoord[count] : new CellCoord[count];
            var i = 0;
            foreach (var block in part.blockDict.Values)
            {
                cells[i++] = block.gradBlockCoord;
            }
            if (board.Place(part.partID, cells))
            {
                MarkCells(board.CellsOf(part.partID), part.partID);
            }
            else
            {
                MDebug.LogError($"piece {part.partID} does not fit on the cells under its blocks; it stays off the board");
                isSuccess = false;
            }
        }
        part.setPartIsPlace(isSuccess);
        part.setPartPlacedRight(isSuccess && board.IsPlacedRight(part.partID));
    }

    private void MarkCells(IReadOnlyList<CellCoord> cells, int piece)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            if (gridBGBlock.TryGetValue(cells[i], out var cell))
            {
                cell.placePartID = piece;
            }
        }
    }

    /// <summary>The win test: every piece on its own cells (picture level) or every piece placed (block level).</summary>
    public bool checkAllPartPlacedOK()
    {
        var board = Board;
        if (board.IsComplete)
        {
            return true;
        }
        foreach (var id in board.Pieces)
        {
            if (board.Picture && !board.IsPlacedRight(id))
            {
                MDebug.Log($"动物关卡 还有部件{id}没有放置正确 不能通过", MDebug.Color.white);
                break;
            }
            if (!board.Picture && !board.IsPlaced(id))
            {
                MDebug.Log($"方块关卡 还有部件{id}没有放置  不能通过", MDebug.Color.white);
                break;
            }
        }
        return false;
    }

    public void ShowAbsorbBgGradBlock(bool bShow)
    {
        for (var i = 0; i < findEmptyBGBlocks.Count; i++)
        {
            if (bShow)
            {
                findEmptyBGBlocks[i].setSlectColor();
            }
            else
            {
                findEmptyBGBlocks[i].setUnSelectColor();
            }
        }
    }
}
