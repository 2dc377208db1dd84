/*
 * Checks that each block of the dealt pieces carries a mark matching its colour, and that the mark
 * stays with the block on the board and follows the ColorMarks.Shown switch.
 */
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Tests.Sudoku;

public sealed class ColorMarkTests : IDisposable
{
    /// <summary>
    /// The one shape in this catalogue is three cells side by side, so it is the only one that can
    /// be dealt.
    /// </summary>
    private readonly SudokuWorld _w = new([[[1, 1], [2, 1], [3, 1]]]);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Every_piece_block_carries_the_mark_of_its_colour_and_keeps_it_on_the_board()
    {
        _w.Open();
        ColorMarks.Shown = true;
        var colours = new HashSet<int>();
        foreach (var piece in _w.Mgr.partDict.Values)
        {
            foreach (var block in piece.blockDict.Values)
            {
                // The expected mark is worked out from the block's own texture, so the test does
                // not depend on which colours were dealt.
                var colour = ColorMarks.ColorIndexOf(block.tranform!.GetComponent<Image>()!.Texture);
                var mark = block.tranform.FindChildByName(ColorMarks.NodeName)?.GetComponent<Image>();
                Assert.NotNull(mark);
                Assert.True(mark!.Enabled);
                Assert.EndsWith("mark" + colour, mark.Texture!.Name, StringComparison.Ordinal);
                colours.Add(colour);
            }
        }
        Assert.Equal(3, colours.Count);

        _w.CarryFirst(2, 1, 1);
        var placed = _w.Op.havePlacedBlockDict[new CellCoord(1, 1)].tranform!;
        Assert.True(placed.FindChildByName(ColorMarks.NodeName)!.GetComponent<Image>()!.Enabled);
        // No frame is stepped before the next check: the switch must reach blocks already placed
        // at once.
        ColorMarks.Shown = false;
        Assert.False(placed.FindChildByName(ColorMarks.NodeName)!.GetComponent<Image>()!.Enabled);
    }
}
