using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessera.Model;

/// <summary>
/// The board as the drop test sees it: the cell under a point, whether a cell is free, the piece in the hand,
/// the cells the last test found, and how the mode shows them as the place the piece would go.
/// </summary>
public interface IDropBoard
{
    /// <summary>The board cell under the world point, or none.</summary>
    BlockInfo? CellUnder(Vector2 world);

    bool IsFree(BlockInfo cell);

    /// <summary>The piece in the player's hand, or none.</summary>
    PartInfo? Held { get; }

    /// <summary>The cells the last test found, one per block in block order while the piece fits.</summary>
    List<BlockInfo> Found { get; }

    /// <summary>Lights the found cells (and what the mode previews with them), or puts them back as they were.</summary>
    void Light(bool on);
}

/// <summary>
/// The drop test both modes run on every drag event: the board cell under each block's centre, in block order.
/// It fits when every block lies over a free cell of its own. A block off the board, or a second block over a
/// cell already taken by another (a piece not at board scale), ends the test; a covered cell ends it at once.
/// </summary>
public static class DropTest
{
    /// <summary>
    /// The test at the held piece's place: the last cells put back, the cells under <paramref name="part"/>'s blocks
    /// found (<see cref="IDropBoard.Found"/>); true, with them lit, when the held piece has one free cell for each block.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Test<TBoard>(PartInfo part, TBoard board)
        where TBoard : IDropBoard
    {
        board.Light(false);
        var found = board.Found;
        if (Run(part, board, found) && Covers(board.Held, found))
        {
            board.Light(true);
            return true;
        }
        return false;
    }

    /// <summary>A piece is held and <paramref name="found"/> has one cell for each of its blocks.</summary>
    public static bool Covers(PartInfo? held, List<BlockInfo> found) => held != null && found.Count == held.blockDict.Count;

    // Numbers each test, so a cell already found by this one is known at once (BlockInfo.dropTest).
    private static int _test;

    /// <summary>
    /// Fills <paramref name="found"/> with the cells under the blocks (each block's <see cref="BlockInfo.gradBlockCoord"/>
    /// set to its cell); true when there is one free cell for every block.
    /// </summary>
    // Inlined into each mode's drag handler, where the board's calls are direct: a drag event stays as cheap
    // as when each mode wrote the loop out.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Run<TBoard>(PartInfo part, TBoard board, List<BlockInfo> found)
        where TBoard : IDropBoard
    {
        found.Clear();
        var test = ++_test;
        foreach (var block in part.blockDict.Values)
        {
            if (block.tranform == null)
            {
                break;
            }
            var cell = board.CellUnder(block.tranform.Position);
            if (cell == null)
            {
                break;
            }
            if (!board.IsFree(cell))
            {
                return false;
            }
            if (cell.dropTest == test)
            {
                break;
            }
            cell.dropTest = test;
            found.Add(cell);
            block.gradBlockCoord = cell.coord;
        }
        return found.Count == part.blockDict.Count;
    }
}
