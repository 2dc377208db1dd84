/*
 * Checks the colour marks on the pieces of block levels: image nodes, one per block, switched
 * together by ColorMarks.Shown, which is kept as a preference. A test writes a layout into a
 * PuzzleWorld, opens that level and gathers the marks with Marks(). The setting holds only once
 * records are loaded, so tests that turn marks on call StartRecords first. DataManager is static,
 * so Dispose resets it to keep one test's records out of the next.
 */
using DataCenter;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Tests.Puzzle;
using Tessera.UI;

namespace Tessera.Tests.UI;

public sealed class ColorMarksTests : IDisposable
{
    private readonly PuzzleWorld _w = new();

    public ColorMarksTests()
    {
        for (var i = 0; i < BlockTextures.ColorCount; i++)
        {
            _w.WritePng($"Textures/mark{i}.png", 64, 64);
        }
    }

    public void Dispose()
    {
        _w.Dispose();
        DataManager.Reset();
    }

    [Fact]
    public void Every_block_of_a_block_level_carries_its_colour_mark_and_the_setting_shows_or_hides_them_all_at_once()
    {
        StartRecords();
        // Three pieces (colours 0, 1, 2) and a shown-only cell.
        _w.WriteLayout(5, LevelType.Level_block, 3, 3, 100, [[[1, 1], [2, 1], [3, 1]], [[1, 2], [2, 2]], [[1, 3], [2, 3], [3, 3]]], extraCells: [[3, 2]]);
        _w.Open(5);
        Assert.False(ColorMarks.Shown);
        Assert.All(Marks(), m => Assert.False(m.Image.Enabled));

        ColorMarks.Shown = true;
        var marks = Marks();
        // One mark per block: 3 + 2 + 3 over the three pieces; the shown-only cell adds none.
        Assert.Equal(8, marks.Count);
        foreach (var (piece, block, image) in marks)
        {
            // Piece ids start at 1 and mark files at 0, so piece 1 must carry mark0.png.
            Assert.EndsWith($"Textures/mark{piece - 1}.png", image.Texture!.Path.Replace('\\', '/'));
            Assert.True(image.Enabled && !image.RaycastTarget);
            Assert.Equal(block.Position, image.Node.Position);
            Assert.Equal(42f, image.Node.Size.X, 0.01f);
        }
        // The board's cells, empty or shown-only, carry none.
        foreach (var cell in _w.Mgr.gridBGBlock.Values)
        {
            Assert.Null(cell.tranform!.FindChildByName(ColorMarks.NodeName));
        }
        // The fallback is the opposite of the expected value, here and in the read after hiding,
        // so a preference that was never written fails the check.
        Assert.Equal(1, _w.Host.Preferences.GetInt("User.bColorBlind", 0));

        ColorMarks.Shown = false;
        Assert.All(Marks(), m => Assert.False(m.Image.Enabled));
        Assert.Equal(0, _w.Host.Preferences.GetInt("User.bColorBlind", 1));
    }

    [Fact]
    public void A_marked_piece_is_still_picked_and_placed_through_its_mark()
    {
        StartRecords();
        ColorMarks.Shown = true;
        // A row of three: the press on the piece's middle lands on its middle block's mark.
        _w.WriteLayout(6, LevelType.Level_block, 3, 2, 100, [[[1, 1], [2, 1], [3, 1]], [[1, 2], [2, 2], [3, 2]]]);
        _w.Open(6);
        Assert.Equal(6, Marks().Count);

        _w.PlaceOwn(1);
        Assert.True(_w.Piece(1).bIsPlace);
        var images = new List<Image>();
        _w.Piece(1).tranform!.GetComponentsInChildren(images, false);
        // The piece's other images are collected too, so the node name picks out the marks: three,
        // one for each block in the row.
        Assert.Equal(3, images.Count(i => i.Node.Name == ColorMarks.NodeName && i.Enabled));
    }

    [Fact]
    public void Picture_levels_and_a_game_without_records_show_no_marks()
    {
        Layouts.Twins(_w, 7, LevelType.Level_animal);
        ColorMarks.Shown = true;
        // StartRecords was not called here, so the assignment above does not stick and the setting
        // still reads false.
        Assert.False(ColorMarks.Shown);
        _w.Open(7);
        Assert.Empty(Marks());
        // The texture of shown-only cells belongs to no colour, which is reported as -1.
        Assert.Equal(-1, ColorMarks.ColorIndexOf(BlockTextures.colorTexture2D[BlockTextures.ExtraCellIndex]));
    }

    private static void StartRecords()
    {
        DataManager.Reset();
        DB.Init();
        DataManager.I.LoadData(null);
    }

    /// <summary>(piece id, block node, mark image) of every mark on the pieces, in piece order.</summary>
    private List<(int Piece, Node Block, Image Image)> Marks()
    {
        var marks = new List<(int, Node, Image)>();
        foreach (var (id, piece) in _w.Mgr.partDict.OrderBy(p => p.Key))
        {
            foreach (var block in piece.blockDict.Values)
            {
                // A block without a mark node is skipped, while a hidden mark is still returned
                // with its image disabled, so an empty list means no marks exist.
                if (block.tranform!.FindChildByName(ColorMarks.NodeName) is { } mark)
                {
                    marks.Add((id, block.tranform, mark.GetComponent<Image>()!));
                }
            }
        }
        return marks;
    }
}
