/*
 * Tests the scene-free rules in two ways: random games compared with an independent recount, and
 * small boards with exact expected results. Play turns a list of random integers into legal moves,
 * checks the game-over flag before each and hands the board before the move, the placed cells and
 * the result to an optional callback. The property tests build on it to check scoring and
 * clearing, the save round trip and replay from a seed. The remaining tests pin down refused
 * placements, group order and keys, the revive, the game-over rule and the turning of shapes.
 */
using System.Text.Json;
using CsCheck;
using Tessera.Model;
using Tessera.Sudoku;
using Tessera.Tests.Support;

namespace Tessera.Tests.Sudoku;

/// <summary>
/// The block-sudoku rules without a scene: random games on the shipped catalogue, each move chosen among the
/// legal ones, checked against a plain count of full groups made here from scratch.
/// </summary>
public sealed class SudokuBoardTests
{
    private static readonly CellCoord[][] Catalogue = SudokuGame.CatalogueOf(
        LevelJson.ReadLayout(File.ReadAllText(Path.Combine(FrameHost.ShippedContent, "Levels/level999/data.json")))!);

    // A seed and the choices of up to 80 moves: each choice picks among the moves legal at that point.
    private static readonly Gen<(ulong seed, int[] choices)> Games = Gen.Select(Gen.ULong, Gen.Int[0, int.MaxValue].Array[1, 80]);

    /// <summary>Plays the choices on a game of the seed; calls <paramref name="each"/> before and after every move.</summary>
    private static List<(int slot, CellCoord anchor)> Play(SudokuGame game, int[] choices, Action<SudokuBoard, CellCoord[], SudokuPlacement>? each = null)
    {
        var moves = new List<(int, CellCoord)>();
        var places = new List<CellCoord>();
        foreach (var choice in choices)
        {
            var legal = new List<(int slot, CellCoord anchor)>();
            for (var slot = 0; slot < SudokuGame.BatchSize; slot++)
            {
                game.Board.Places(game.ShapeIn(slot), places);
                legal.AddRange(places.Select(p => (slot, p)));
            }
            // With nothing placeable the game is over, unless a lone tray piece may still be parked for a new batch.
            var lone = game.Offer.ToArray().Count(p => p != SudokuGame.Used) == 1 && game.PieceIn(SudokuGame.DepositSlot) == SudokuGame.Used;
            Assert.Equal(legal.Count == 0 && !lone, game.IsOver);
            // This also ends play when a lone piece could still be parked: the game isn't over
            // then, but Play only places pieces and has no move left.
            if (legal.Count == 0)
            {
                break;
            }
            // The generator gives no negative numbers, so the remainder is a valid index: choice
            // 23 among 7 legal moves takes index 2. The same seed and choices therefore lead to
            // the same moves.
            var (s, a) = legal[choice % legal.Count];
            // Offsets become board cells by adding the anchor: anchor (3, 4) with offset (1, 0)
            // gives (4, 4). They are read before Place, which uses up the slot.
            var cells = game.ShapeIn(s).ToArray().Select(o => new CellCoord(a.x + o.x, a.y + o.y)).ToArray();
            // Place changes the board itself, so the callback needs a separate copy of the earlier
            // state.
            var before = Snapshot(game.Board);
            var result = game.Place(s, a);
            Assert.True(result.Placed);
            each?.Invoke(before, cells, result);
            moves.Add((s, a));
        }
        return moves;
    }

    /// <summary>
    /// Copies by saving the cells and restoring them into a new board, so a fault in either step
    /// also fails the tests that pass a callback to Play.
    /// </summary>
    private static SudokuBoard Snapshot(SudokuBoard board)
    {
        var cells = new List<SavedCell>();
        board.SaveCells(cells);
        var copy = new SudokuBoard();
        Assert.True(copy.Restore(cells, board.Score));
        return copy;
    }

    // The 27 groups of the board, each as its nine cells.
    private static readonly (int x, int y)[][] AllGroups = [
        .. Enumerable.Range(1, 9).Select(x => Enumerable.Range(1, 9).Select(y => (x, y)).ToArray()),
        .. Enumerable.Range(1, 9).Select(y => Enumerable.Range(1, 9).Select(x => (x, y)).ToArray()),
        .. Enumerable.Range(0, 9).Select(a => Enumerable.Range(0, 9).Select(i => ((a % 3 * 3) + 1 + (i / 3), (a / 3 * 3) + 1 + (i % 3))).ToArray()),
    ];

    [Fact]
    public void In_random_games_the_score_is_the_blocks_and_the_groups_completed_and_exactly_those_groups_clear()
    {
        Games.Sample(g =>
        {
            var game = new SudokuGame(Catalogue, g.seed);
            // Runs on over the whole game, so an error in one move's points also shows in the
            // moves after it.
            var expected = 0;
            Play(game, g.choices, (before, cells, result) =>
            {
                // Rebuilds the board as it stands with the piece down and before any clear: the
                // piece's cells plus those covered earlier.
                var covered = new HashSet<(int, int)>(cells.Select(c => (c.x, c.y)));
                for (var x = 1; x <= 9; x++)
                {
                    for (var y = 1; y <= 9; y++)
                    {
                        if (!before.IsFree(x, y))
                        {
                            covered.Add((x, y));
                        }
                    }
                }
                // Columns, rows and areas are tested alike. Area a starts at column a % 3 * 3 + 1
                // and row a / 3 * 3 + 1, so area 5 spans columns 7 to 9 and rows 4 to 6.
                var full = AllGroups.Where(group => group.All(covered.Contains)).ToList();
                var k = full.Count;
                // A four-block piece earns 4 points with no group, 4 + 15 = 19 with one and 4 + 60
                // = 64 with two.
                expected += cells.Length + (k == 1 ? 15 : k >= 2 ? 30 * k : 0);
                Assert.Equal(k, result.Groups);
                Assert.Equal(expected, game.Board.Score);
                // A set, because groups share cells: a row and a column together clear 17 cells,
                // not 18.
                var cleared = full.SelectMany(group => group).ToHashSet();
                for (var x = 1; x <= 9; x++)
                {
                    for (var y = 1; y <= 9; y++)
                    {
                        var shouldBeCovered = covered.Contains((x, y)) && !cleared.Contains((x, y));
                        Assert.Equal(shouldBeCovered, !game.Board.IsFree(x, y));
                    }
                }
                Assert.Equal(covered.Count - cleared.Count, game.Board.Covered);
            });
        }, iter: 150);
    }

    [Fact]
    public void A_game_saved_and_restored_through_its_stored_form_equals_itself()
    {
        // System.Text.Json skips public fields by default; with this option, save data held in
        // fields survives the round trip.
        var options = new JsonSerializerOptions { IncludeFields = true };
        Games.Sample(g =>
        {
            var game = new SudokuGame(Catalogue, g.seed);
            Play(game, g.choices);
            var save = new SudokuGameSave { curSocre = game.Board.Score };
            game.Board.SaveCells(save.placeBlockCoords);

            var back = JsonSerializer.Deserialize<SudokuGameSave>(JsonSerializer.Serialize(save, options), options)!;
            var restored = new SudokuBoard();

            Assert.True(restored.Restore(back.placeBlockCoords, back.curSocre));
            Assert.True(restored.SameAs(game.Board), restored + " != " + game.Board);
        }, iter: 100);
    }

    [Fact]
    public void A_game_replayed_from_its_seed_and_moves_ends_with_the_same_board_and_score()
    {
        Games.Sample(g =>
        {
            var first = new SudokuGame(Catalogue, g.seed);
            var moves = Play(first, g.choices);

            // The second game gets nothing from the first but the seed and the moves. Comparing
            // the offers as well shows that the batches were drawn alike.
            var again = new SudokuGame(Catalogue, g.seed);
            foreach (var (slot, anchor) in moves)
            {
                Assert.True(again.Place(slot, anchor).Placed);
            }

            Assert.True(again.Board.SameAs(first.Board));
            Assert.Equal(first.Offer.ToArray(), again.Offer.ToArray());
        }, iter: 100);
    }

    [Theory]
    [InlineData("off the board", new[] { 9, 9, 10, 9 })]
    [InlineData("on a covered cell", new[] { 5, 5, 5, 6 })]
    [InlineData("one cell twice", new[] { 2, 2, 2, 2 })]
    public void A_placement_that_does_not_fit_is_refused_and_changes_nothing(string name, int[] xy)
    {
        // Each case lists two cells as x, y, x, y. The first is placeable in all three and the
        // second is at fault, so a board that covered cells before checking them all would leave a
        // block behind and differ from its earlier text.
        var board = new SudokuBoard();
        board.Cover(5, 6, 0);
        var before = board.ToString();

        var result = board.Place([new CellCoord(xy[0], xy[1]), new CellCoord(xy[2], xy[3])], 1);

        Assert.False(result.Placed, name);
        Assert.Equal(before, board.ToString());
        Assert.Equal(0, board.Score);
    }

    [Fact]
    public void Groups_come_as_columns_then_rows_then_areas_with_the_game_s_keys()
    {
        var board = new SudokuBoard();
        // Covers row 1 and column 1 except their shared corner; the four cells below complete the
        // first area but for that same corner. Placing (1, 1) then fills three groups and empties
        // all 21 cells.
        for (var i = 2; i <= 9; i++)
        {
            board.Cover(i, 1, 0);
            board.Cover(1, i, 0);
        }
        foreach (var (x, y) in new[] { (2, 2), (2, 3), (3, 2), (3, 3) })
        {
            board.Cover(x, y, 0);
        }

        var result = board.Place([new CellCoord(1, 1)], 2);

        Assert.Equal(new SudokuPlacement(true, 1, 3, 1 + 90), result);
        // Column 1 has key 1, row 1 has key 100 and the first area has key 1000.
        Assert.Equal([1, 100, 1000], board.LastGroups.Select(g => g.Key));
        Assert.Equal(0, board.Covered);
    }

    [Fact]
    public void The_revive_clears_rows_four_to_six_without_score_and_names_only_rows_that_had_blocks()
    {
        var board = new SudokuBoard();
        foreach (var (x, y) in new[] { (1, 3), (2, 4), (9, 6), (5, 7) })
        {
            board.Cover(x, y, 3);
        }

        // Rows 4 and 6 hold a block each and row 5 is empty, so two rows are counted, with keys of
        // 100 times the row. The blocks in rows 3 and 7 lie just outside the range and stay.
        Assert.Equal(2, board.Revive());

        Assert.Equal([400, 600], board.LastGroups.Select(g => g.Key));
        Assert.Equal(0, board.Score);
        Assert.Equal(2, board.Covered);
        Assert.False(board.IsFree(1, 3) || board.IsFree(5, 7));
    }

    /// <summary>
    /// The arguments are the number of fitting pieces, the number on offer and whether the box is
    /// taken. Only the third and fourth cases differ by the box alone: one piece that fits nowhere
    /// keeps the game going while the box is free and ends it once the box is taken.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false, true)]
    [InlineData(1, 3, false, false)]
    [InlineData(0, 1, false, false)]
    [InlineData(0, 1, true, true)]
    [InlineData(0, 0, false, true)]
    public void Game_over_is_no_piece_fitting_unless_a_lone_tray_piece_may_still_be_parked(int fitting, int offered, bool parked, bool over) =>
        Assert.Equal(over, SudokuBoard.IsOver(fitting, offered, parked));

    [Fact]
    public void A_turned_shape_is_measured_from_its_first_block()
    {
        // An L: (1, 3), (1, 2), (1, 1), (2, 1), a quarter turn counter-clockwise.
        Span<CellCoord> shape = [new(1, 3), new(1, 2), new(1, 1), new(2, 1)];

        // Relative to (1, 3) the blocks are (0, 0), (0, -1), (0, -2) and (1, -2). A quarter turn
        // maps (x, y) to (-y, x), which gives the offsets expected below; the span is rewritten in
        // place.
        SudokuBoard.Normalise(shape, 1);

        Assert.Equal([new(0, 0), new(1, 0), new(2, 0), new(2, 1)], shape.ToArray());
    }
}
