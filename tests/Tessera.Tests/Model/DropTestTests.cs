/*
 * Checks the drop test against a small in-memory board, without a game or a scene. Pieces are bare
 * nodes with block nodes at chosen centres, and the board maps a point to a cell and records which
 * cells are lit. One test checks the search for cells alone, the other the lighting around it for
 * the piece in hand.
 */
using System.Numerics;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Tests.Model;

/// <summary>The one drop test of both modes, on a 3 x 3 board of 100-unit cells from the origin.</summary>
public sealed class DropTestTests
{
    private sealed class Board : IDropBoard
    {
        public readonly Dictionary<CellCoord, BlockInfo> Cells = new();

        public Board()
        {
            for (var x = 1; x <= 3; x++)
            {
                for (var y = 1; y <= 3; y++)
                {
                    Cells[new CellCoord(x, y)] = new BlockInfo { coord = new CellCoord(x, y) };
                }
            }
        }

        /// <summary>
        /// Cells count from 1, so x = 150 gives floor(1.5) + 1 = 2, and x = 350 gives 4, which has
        /// no entry and returns null. Rounding down, not towards zero, keeps a point just left of
        /// the origin off the board.
        /// </summary>
        public BlockInfo? CellUnder(Vector2 world) =>
            Cells.GetValueOrDefault(new CellCoord((int)MathF.Floor(world.X / 100) + 1, (int)MathF.Floor(world.Y / 100) + 1));

        public bool IsFree(BlockInfo cell) => cell.placePartID == -1;

        public PartInfo? Held { get; set; }

        public List<BlockInfo> Found { get; } = new();

        /// <summary>The cells lit now, as the mode would show them.</summary>
        public readonly HashSet<CellCoord> Lit = new();

        /// <summary>
        /// Works on whatever Found holds at the moment, so the old cells must be put out before
        /// Found is refilled, or they would stay lit.
        /// </summary>
        public void Light(bool on)
        {
            foreach (var cell in Found)
            {
                if (on)
                {
                    Lit.Add(cell.coord);
                }
                else
                {
                    Lit.Remove(cell.coord);
                }
            }
        }
    }

    /// <summary>
    /// The piece node has no parent and is not moved, so a block's local position serves as its
    /// world position.
    /// </summary>
    private static PartInfo Piece(params (float x, float y)[] blocks)
    {
        var part = new PartInfo { tranform = new Node("part_1") };
        for (var i = 0; i < blocks.Length; i++)
        {
            var node = part.tranform.AddChild("partBlock_" + i);
            node.LocalPosition = new Vector2(blocks[i].x, blocks[i].y);
            part.blockDict[new CellCoord(i, 0)] = new BlockInfo { tranform = node };
        }
        return part;
    }

    public static TheoryData<string, (float, float)[], bool, int> Cases => new()
    {
        // name, block centres, fits, cells found
        { "each block over a free cell of its own", [(50, 50), (150, 50), (150, 150)], true, 3 },
        { "a block off the board", [(50, 50), (350, 50)], false, 1 },
        { "two blocks over one cell (a piece drawn small)", [(40, 50), (60, 50)], false, 1 },
        { "a covered cell", [(50, 50), (250, 250)], false, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_drop_test_finds_a_free_cell_of_its_own_for_every_block(string name, (float, float)[] blocks, bool fits, int found)
    {
        var board = new Board();
        // Covers the corner cell that the last case aims at with (250, 250).
        board.Cells[new CellCoord(3, 3)].placePartID = 7;
        var cells = new List<BlockInfo>();
        var piece = Piece(blocks);

        Assert.True(fits == DropTest.Run(piece, board, cells), name);
        Assert.Equal(found, cells.Count);
        // Each block that found a cell also has that cell's coordinate written to it, even when a
        // later block makes the whole test fail.
        Assert.Equal(cells.Select(c => c.coord), piece.blockDict.Values.Take(found).Select(b => b.gradBlockCoord));
    }

    [Fact]
    public void The_test_lights_the_cells_only_while_the_held_piece_fits_and_puts_the_last_ones_back_first()
    {
        var board = new Board();
        board.Cells[new CellCoord(3, 3)].placePartID = 7;
        var piece = Piece((50, 50), (150, 50));
        // The blocks lie over two free cells, yet the answer is false because the board does not
        // hold this piece.
        Assert.False(DropTest.Test(piece, board));
        Assert.Empty(board.Lit);

        board.Held = piece;
        Assert.True(DropTest.Test(piece, board));
        Assert.True(board.Lit.SetEquals([new CellCoord(1, 1), new CellCoord(2, 1)]));

        // Moves the last block onto the covered cell (3, 3); the two cells lit before must go out.
        piece.blockDict.Values.Last().tranform!.LocalPosition = new Vector2(250, 250);
        Assert.False(DropTest.Test(piece, board));
        Assert.Empty(board.Lit);
    }
}
