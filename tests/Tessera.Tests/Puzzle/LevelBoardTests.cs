using System.Numerics;
using System.Text.Json;
using CsCheck;
using Tessera.Model;
using Tessera.Puzzle;
using Tessera.Resume;
using Tessera.Tests.Support;

namespace Tessera.Tests.Puzzle;

/// <summary>
/// The level rules without a scene: random placements and take-backs on the shipped layouts, each checked
/// against a plain picture of the board kept here (which cells there are, which piece covers each).
/// </summary>
public sealed class LevelBoardTests
{
    private static readonly LevelData[] Shipped = Directory.EnumerateDirectories(Path.Combine(FrameHost.ShippedContent, "Levels"), "level*")
        .Where(dir => !dir.EndsWith("level999", StringComparison.Ordinal) && File.Exists(Path.Combine(dir, "data.json")))
        .Order(StringComparer.Ordinal)
        .Select(dir => LevelJson.ReadLayout(File.ReadAllText(Path.Combine(dir, "data.json")))!)
        .ToArray();

    // A layout and up to 60 moves: a piece, where its first block goes (its own cell, or any cell round the
    // board), and whether the move takes it back instead.
    private static readonly Gen<(int layout, (int piece, int own, int dx, int dy, bool back)[] moves)> Games =
        Gen.Select(Gen.Int[0, Shipped.Length - 1], Gen.Select(Gen.Int[0, 99], Gen.Int[0, 3], Gen.Int[-12, 12], Gen.Int[-12, 12], Gen.Bool).Array[1, 60]);

    /// <summary>The board the test keeps: each cell's owner, and which piece covers it.</summary>
    private sealed class Picture(LevelData layout)
    {
        public readonly Dictionary<CellCoord, int> Owner = OwnersOf(layout);
        public readonly Dictionary<CellCoord, int> Cover = new();
        public readonly Dictionary<int, CellCoord[]> On = new();

        private static Dictionary<CellCoord, int> OwnersOf(LevelData layout)
        {
            var owners = new Dictionary<CellCoord, int>();
            foreach (var (id, piece) in layout.partsCoords2)
            {
                foreach (var block in piece.partsCoords)
                {
                    owners.TryAdd(block.coord, id);
                }
            }
            return owners;
        }

        public bool Fits(int piece, CellCoord[] cells) =>
            !On.ContainsKey(piece) && cells.Distinct().Count() == cells.Length && cells.All(c => Owner.ContainsKey(c) && !Cover.ContainsKey(c));
    }

    /// <summary>Plays the moves on a board of the layout, checking each against the picture; calls <paramref name="each"/> after every move.</summary>
    private static void Play(LevelData layout, (int piece, int own, int dx, int dy, bool back)[] moves, Action<LevelBoard, Picture>? each = null)
    {
        var board = LevelBoard.Of(layout);
        var picture = new Picture(layout);
        var pieces = board.Pieces;
        foreach (var (p, own, dx, dy, back) in moves)
        {
            var id = pieces[p % pieces.Count];
            var home = board.HomeOf(id);
            if (back)
            {
                Assert.Equal(picture.On.Remove(id, out var was), board.TakeBack(id));
                foreach (var c in was ?? [])
                {
                    picture.Cover.Remove(c);
                }
            }
            else
            {
                // Mostly its own cells, so levels get solved; else anywhere round the board.
                var at = own > 0 ? home[0] : new CellCoord(home[0].x + dx, home[0].y + dy);
                var cells = new CellCoord[home.Count];
                Assert.True(board.ShapeAt(id, at, cells));
                var fits = picture.Fits(id, cells);
                Assert.Equal(fits, board.Fits(id, cells));
                Assert.Equal(fits, board.FitsAt(id, at));
                var before = Copy(board, layout);
                Assert.Equal(fits, board.Place(id, cells));
                if (fits)
                {
                    picture.On[id] = cells;
                    foreach (var c in cells)
                    {
                        picture.Cover[c] = id;
                    }
                    // Placed then taken back is the board as it was.
                    var undone = Copy(board, layout);
                    Assert.True(undone.TakeBack(id));
                    Assert.True(undone.SameAs(before));
                }
                else
                {
                    Assert.True(board.SameAs(before));
                }
            }
            foreach (var (c, owner) in picture.Owner)
            {
                Assert.Equal(picture.Cover.GetValueOrDefault(c, LevelBoard.Free), board.PieceOn(c));
                Assert.Equal(!picture.Cover.ContainsKey(c), board.IsFree(c));
            }
            Assert.Equal(picture.Cover.Count, board.CoveredCount);
            each?.Invoke(board, picture);
        }
    }

    private static LevelBoard Copy(LevelBoard board, LevelData layout)
    {
        var copy = LevelBoard.Of(layout);
        Assert.True(copy.Restore(board.Save()));
        return copy;
    }

    [Fact]
    public void In_random_play_a_piece_fits_exactly_where_its_cells_are_free_board_cells_and_placing_then_taking_back_restores_the_board()
    {
        Games.Sample(g => Play(Shipped[g.layout], g.moves), iter: 150);
    }

    [Fact]
    public void In_random_play_the_level_is_complete_exactly_when_every_target_cell_is_covered()
    {
        Games.Sample(g => Play(Shipped[g.layout], g.moves, (board, picture) =>
        {
            // A block level wants every cell covered; a picture level every cell covered by its own piece.
            var covered = picture.Owner.All(cell => picture.Cover.TryGetValue(cell.Key, out var by) && (!board.Picture || by == cell.Value));
            Assert.Equal(covered, board.IsComplete);
        }), iter: 150);
    }

    [Fact]
    public void A_board_saved_through_the_stored_form_and_restored_equals_itself()
    {
        Games.Sample(g =>
        {
            var layout = Shipped[g.layout];
            LevelBoard? last = null;
            Play(layout, g.moves, (board, _) => last = board);
            var save = new PuzzleGameSave { level = 3, placed = last!.Save() };
            var text = JsonSerializer.Serialize(save, ResumeJson.Default.PuzzleGameSave);
            var back = JsonSerializer.Deserialize(text, ResumeJson.Default.PuzzleGameSave)!;
            var restored = LevelBoard.Of(layout);
            Assert.Null(restored.Mismatch(back.placed));
            Assert.True(restored.Restore(back.placed));
            Assert.True(restored.SameAs(last));
            Assert.Equal(last.IsComplete, restored.IsComplete);
        }, iter: 100);
    }

    [Theory]
    [InlineData("1:1 1,2 1|1:1 2,2 2", "a piece")] // piece 1 twice
    [InlineData("9:1 1,2 1", "a piece")] // no such piece
    [InlineData("1:1 1", "a piece")] // one cell for two blocks
    [InlineData("1:1 1,3 1", "a cell")] // off the board
    [InlineData("1:1 1,1 1", "a cell")] // one cell under two blocks
    [InlineData("1:1 1,2 1|2:2 1,2 2", "a cell")] // a cell under two pieces
    public void A_save_that_does_not_fit_the_board_is_refused_and_leaves_it_clear(string saved, string why)
    {
        var board = LevelBoard.Of(Twins());
        // "piece:x y,x y|piece:..."
        var placed = saved.Split('|').Select(part => part.Split(':')).Select(part => new PuzzleSavedPart
        {
            partID = int.Parse(part[0], System.Globalization.CultureInfo.InvariantCulture),
            cells = part[1].Split(',').Select(c => c.Split(' ').Select(n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray())
                .Select(c => new CellCoord(c[0], c[1])).ToList(),
        }).ToList();
        Assert.True(board.Place(1, [new CellCoord(1, 1), new CellCoord(2, 1)]));
        Assert.Equal(why, board.Mismatch(placed));
        Assert.False(board.Restore(placed));
        Assert.Equal(0, board.PlacedCount);
    }

    [Fact]
    public void The_cell_under_a_point_comes_from_the_board_geometry_and_shown_only_cells_are_none()
    {
        var layout = Twins();
        layout.bgBlockDict[0] = new BlockInfo_config { coord = new CellCoord(3, 1) };
        layout.shape_width = 900;
        var board = LevelBoard.Of(layout);
        // Three columns of 300 centred on the board's origin: x -450..-150 is column 1; rows -300..0 and 0..300.
        Assert.True(board.CellAt(new Vector2(-449, -1), out var c) && c == new CellCoord(1, 1));
        Assert.True(board.CellAt(new Vector2(-151, 299), out c) && c == new CellCoord(1, 2));
        Assert.True(board.CellAt(new Vector2(-149, 1), out c) && c == new CellCoord(2, 2));
        Assert.False(board.CellAt(new Vector2(200, 0), out _)); // the shown-only cell
        Assert.False(board.CellAt(new Vector2(0, 301), out _));
        Assert.Equal(new Vector2(-300, -150), board.CentreOf(new CellCoord(1, 1)));
    }

    [Fact]
    public void The_hint_shows_the_first_piece_off_the_board_in_layout_order()
    {
        var board = LevelBoard.Of(Twins());
        Assert.Equal(1, board.HintPiece());
        Assert.True(board.Place(1, [new CellCoord(1, 2), new CellCoord(2, 2)]));
        Assert.False(board.IsPlacedRight(1));
        Assert.Equal(2, board.HintPiece());
        Assert.Equal([new CellCoord(1, 1), new CellCoord(2, 1)], board.HomeOf(1));
        Assert.True(board.FitsAt(2, new CellCoord(1, 1)));
        Assert.True(board.Place(2, [new CellCoord(1, 1), new CellCoord(2, 1)]));
        Assert.Equal(LevelBoard.Free, board.HintPiece());
    }

    /// <summary>2 x 2 board of cells 300 wide: piece 1 the bottom row, piece 2 the top row.</summary>
    private static LevelData Twins()
    {
        var layout = new LevelData { levelType = LevelType.Level_block, block_width = 300, block_height = 300, shape_width = 600, shape_height = 600 };
        layout.partsCoords2[1] = Piece((1, 1), (2, 1));
        layout.partsCoords2[2] = Piece((1, 2), (2, 2));
        return layout;
    }

    private static PartInfo_config Piece(params (int x, int y)[] cells) =>
        new() { partsCoords = cells.Select(c => new BlockInfo_config { coord = new CellCoord(c.x, c.y) }).ToList() };
}
