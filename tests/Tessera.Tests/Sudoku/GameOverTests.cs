/*
 * Plays short headless block-sudoku games up to the point where the remaining pieces fit nowhere,
 * and checks the verdict, the delayed fail callback, the revive and the best score. A test first
 * calls Open, which builds the world in _w and makes onFail count into _fails; the helpers and
 * asserts then work on that world. One-shape catalogues make the offered pieces known in advance,
 * so a board can be laid out by hand to take or refuse them. xUnit creates a new instance for each
 * test, so _fails starts at zero, and Dispose removes the world afterwards.
 */
using DataCenter;
using Tessera.Model;
using Tessera.Sudoku;

namespace Tessera.Tests.Sudoku;

/// <summary>The game-over test, the guide hand, the batch after a clear, revive and the best score.</summary>
public sealed class GameOverTests : IDisposable
{
    private static readonly int[][][] OneBlock = [[[1, 1]]];
    private static readonly int[][][] Square2 = [[[1, 1], [2, 1], [1, 2], [2, 2]]];
    private static readonly int[][][] Bar4Upright = [[[1, 1], [1, 2], [1, 3], [1, 4]]];

    private SudokuWorld _w = null!;
    private int _fails;

    /// <summary>
    /// Must run before anything touches _w. The callback is hooked last because Op is reached
    /// through the scene's controller, which is set only once the world is open.
    /// </summary>
    private void Open(int[][][] shapes)
    {
        _w = new SudokuWorld(shapes);
        _w.Open();
        _w.Op.onFail = () => _fails++;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Leaves only piece <paramref name="keep"/> of the batch.</summary>
    private void KeepOnly(int keep)
    {
        // The keys are copied because the loop removes entries. A piece is cleared before its
        // entry goes, since Piece looks it up in partDict.
        foreach (var id in _w.Mgr.partDict.Keys.ToList())
        {
            if (id != keep)
            {
                _w.Piece(id).clearAndRemoveSelf();
                _w.Mgr.partDict.Remove(id);
            }
        }
    }

    /// <summary>A board on which no 2 x 2 square fits: every other column is filled.</summary>
    private void NoSquareFits() => _w.Fill([.. Enumerable.Range(1, 9).SelectMany(y => new[] { 2, 4, 6, 8 }.Select(x => (x, y)))]);

    [Fact]
    public void Nothing_fitting_ends_the_game_a_second_later_and_greys_every_piece()
    {
        Open(Square2);
        NoSquareFits();

        Assert.True(_w.Op.checkGameIsOver());
        Assert.All(_w.Mgr.partDict.Values, p => Assert.True(p.IsGray()));
        _w.Op.GameOver();
        // The callback falls between 0.9 and 1.1 seconds after GameOver: none yet here, exactly
        // one after the next step.
        _w.Host.StepSeconds(0.9f);
        Assert.Equal(0, _fails);
        _w.Host.StepSeconds(0.2f);
        Assert.Equal(1, _fails);
    }

    [Fact]
    public void The_last_tray_piece_fitting_nowhere_is_shown_the_way_to_the_box_and_parked_there_it_ends_the_game()
    {
        Open(Square2);
        KeepOnly(2);
        NoSquareFits();
        var hand = _w.Ctrl.Image_guidHand!;

        // With one piece left and the box unused, parking can still bring a new batch, so the game
        // goes on although the piece is grey.
        Assert.False(_w.Op.checkGameIsOver());
        Assert.True(hand.ActiveSelf);
        Assert.True(_w.Piece(2).IsGray());

        _w.Park(2);
        // Parking the last piece brings a batch; when it cannot fit either, only the box is left to judge.
        Assert.False(hand.ActiveSelf);
        Assert.Equal(4, _w.Mgr.partDict.Count);
        _w.Host.StepSeconds(1.1f);
        Assert.Equal(1, _fails);

        KeepOnly(2);
        // The box has taken a piece by now, so a single piece that fits nowhere no longer keeps
        // the game going.
        Assert.True(_w.Op.checkGameIsOver());
    }

    [Fact]
    public void The_batch_after_the_last_piece_is_judged_on_the_board_the_clear_left()
    {
        Open(OneBlock);
        KeepOnly(3);
        // 80 of the 81 cells are covered, so a batch judged before the clear would fit nowhere and
        // set off the fail callback.
        _w.FillAllBut(1, 1, 9, 9, (5, 5));

        _w.CarryFirst(3, 5, 5);
        _w.Host.StepSeconds(1.2f);

        Assert.Equal(0, _fails);
        Assert.Equal(3, _w.Mgr.partDict.Count);
        Assert.All(_w.Mgr.partDict.Values, p => Assert.False(p.IsGray()));
        Assert.True(_w.IsFree(5, 1) && _w.IsFree(1, 5) && _w.IsFree(4, 4));
        // One block plus three groups at 30. The other 24 groups were full before the move, yet
        // only the row, column and area through (5, 5) count.
        Assert.Equal(1 + 90, _w.Score);
    }

    [Fact]
    public void A_placement_greys_at_once_the_pieces_that_no_longer_fit()
    {
        Open(Square2);
        // One spot takes a square (at 1, 1); columns 5, 7 and 9 stay free, one cell wide; nothing gets completed.
        _w.FillAllBut(1, 1, 4, 9, (1, 1), (2, 1), (1, 2), (2, 2), (1, 9), (2, 9), (3, 3));
        _w.Fill([.. new[] { 6, 8 }.SelectMany(x => Enumerable.Range(1, 9).Select(y => (x, y)))]);
        Assert.True(_w.Op.checkHaveEmptyBlockCanPlace(_w.Piece(2)));

        // The square covers (1, 1) to (2, 2). Columns 1 and 2 still lack row 9, the area lacks (3,
        // 3) and rows 1 and 2 lack columns 5, 7 and 9, so no clear makes room for the other
        // pieces.
        _w.Carry(1, new CellCoord(1, 1), new CellCoord(1, 1));

        Assert.Equal(0, _w.Op.lastPlacementGroups);
        Assert.True(_w.Piece(2).IsGray());
        Assert.True(_w.Piece(3).IsGray());
    }

    [Fact]
    public void Revive_clears_the_blocks_of_rows_four_to_six_without_score_and_keeps_the_pieces()
    {
        Open(Square2);
        NoSquareFits();
        var pieces = _w.Mgr.partDict.Values.ToList();
        var score = _w.Score;
        _w.Sounds.Clear();

        _w.Op.Revive();

        // Column 2 was covered from end to end, so it shows row by row what the revive took.
        for (var y = 1; y <= 9; y++)
        {
            Assert.Equal(y is >= 4 and <= 6, _w.IsFree(2, y));
        }
        Assert.Equal(score, _w.Score);
        Assert.Contains(Operation_sudoku.ClearSound, _w.Sounds);
        Assert.Equal(pieces, _w.Mgr.partDict.Values.ToList());
        Assert.All(pieces, p => Assert.False(p.IsGray()));
        _w.Host.StepSeconds(1.2f);
        Assert.Equal(0, _fails);
    }

    [Fact]
    public void A_revive_that_leaves_nothing_to_play_ends_the_game_again()
    {
        Open(Bar4Upright);
        // Rows 4 to 6 are empty already and an upright bar of four fits in no three rows: the revive changes nothing.
        _w.Fill([.. Enumerable.Range(1, 9).Where(y => y is < 4 or > 6).SelectMany(y => Enumerable.Range(1, 9).Select(x => (x, y)))]);
        // 54 blocks: six full rows of nine.
        var filled = _w.Op.havePlacedBlockDict.Count;
        _w.Sounds.Clear();

        _w.Op.Revive();
        _w.Host.StepSeconds(1.1f);

        Assert.DoesNotContain(Operation_sudoku.ClearSound, _w.Sounds);
        Assert.Equal(filled, _w.Op.havePlacedBlockDict.Count);
        Assert.Equal(1, _fails);
    }

    [Fact]
    public void A_new_best_score_shows_the_moment_it_is_reached_and_is_stored()
    {
        Open(OneBlock);
        DB.DataSudoku.BestScore = 2;
        _w.Ctrl.topScoreCtrl_Sudoku!.Init();
        var best = _w.Ctrl.topScoreCtrl_Sudoku.Text_bestScore!;

        _w.CarryFirst(1, 1, 1);
        _w.CarryFirst(2, 3, 1);
        // Two single blocks give 2 points, which only equals the record; the third makes 3 and
        // beats it.
        Assert.Equal("2", best.Text);
        _w.CarryFirst(3, 5, 1);

        Assert.Equal("3", best.Text);
        Assert.Equal("3", _w.Ctrl.topScoreCtrl_Sudoku.Text_curScore!.Text);
        Assert.Equal(3, _w.Host.Preferences.GetInt("DataSudoku.bestScore"));
    }
}
