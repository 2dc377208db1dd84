/*
 * Plays block sudoku by typed keys and checks the board, the tray, the deposit box and the score.
 * Every test starts from a freshly opened world whose pieces are all the same bar, so the covered
 * cells follow from the keys alone. Typing drives the keyboard component, and stepping the host
 * for a while afterwards lets a piece finish its move before positions are compared.
 */
using System.Numerics;
using Tessera.Sudoku;
using Tessera.Tests.Sudoku;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Keys;

/// <summary>Block sudoku played with keys, through the host's key input as the window reports it.</summary>
public sealed class SudokuKeyboardTests : IDisposable
{
    // Every piece a lying bar of three; a key pick puts its first block, the right end, over the middle cell
    // (5, 5): it covers (3, 5) to (5, 5).
    private static readonly int[][][] Bar3 = [[[1, 1], [2, 1], [3, 1]]];

    private readonly SudokuWorld _w = new(Bar3);

    public SudokuKeyboardTests() => _w.Open();

    public void Dispose() => _w.Dispose();

    private PieceKeyboard Keyboard => _w.Op.Node.GetComponent<PieceKeyboard>()!;

    private int Lit() => _w.Mgr.gridBGBlock.Values.Count(c => c.bisSelect);

    /// <summary>
    /// Home means more than not placed: the piece must also be back at its tray position and out of
    /// its normal scale, so a piece still on its way fails.
    /// </summary>
    private bool AtHome(int id)
    {
        var piece = _w.Piece(id);
        return !piece.bIsPlace && piece.tranform!.LocalPosition == piece.inPanelVec3 && !piece.isScaleNormal;
    }

    /// <summary>
    /// Cells are written x,y and "down" lowers y: two lefts and a down take (3..5, 5) to (1..3, 4).
    /// The first block, the right end, stays on the board, so six rights stop at x = 9, while three
    /// lefts put it at x = 2 and the far end at x = 0, off the board.
    /// </summary>
    public static TheoryData<string, bool, string, string, int> KeyCases => new()
    {
        // name, rotation state on, keys, cells covered afterwards, piece back home (0: none)
        { "placed where it was picked", false, "1 enter", "3,5 4,5 5,5", 0 },
        { "moved and placed with Space", false, "1 left left down space", "1,4 2,4 3,4", 0 },
        { "held at the board's edge, then placed", false, "1 right right right right right right enter", "7,5 8,5 9,5", 0 },
        { "let go half off the board", false, "1 left left left enter", "", 1 },
        { "put back with Escape", false, "2 up esc", "", 2 },
        { "sent back with a right click", false, "2 rclick enter", "", 2 },
        { "turned upright in the rotation state", true, "1 r enter", "5,3 5,4 5,5", 0 },
        { "R without the rotation state turns nothing", false, "1 r enter", "3,5 4,5 5,5", 0 },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_pick_move_turn_and_place_a_piece_as_the_pointer_does(string name, bool rotate, string keys, string covered, int home)
    {
        if (rotate)
        {
            _w.Op.setRotateState(true);
        }
        _w.Host.Type(keys);
        _w.Host.StepSeconds(0.3f);

        var expected = covered.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c.Split(',')).Select(c => (int.Parse(c[0]), int.Parse(c[1]))).ToHashSet();
        for (var x = 1; x <= 9; x++)
        {
            for (var y = 1; y <= 9; y++)
            {
                // A cell must be covered exactly when it is expected, so the loop also catches
                // stray blocks anywhere on the 9 x 9 board.
                Assert.True(expected.Contains((x, y)) != _w.IsFree(x, y), $"{name}: cell ({x}, {y})");
            }
        }
        if (home != 0)
        {
            Assert.True(AtHome(home), name);
        }
        Assert.Equal(0, Lit());
        Assert.Null(Keyboard.Held);
    }

    [Fact]
    public void D_parks_the_held_piece_in_the_empty_box_and_it_is_picked_from_there_last()
    {
        _w.Host.Type("2 d");
        Assert.True(_w.Piece(2).IsDeposit());
        Assert.Null(_w.Op.curOperatePart);

        // The box is taken: D keeps the piece in hand.
        _w.Host.Type("1 d");
        Assert.Same(_w.Piece(1), Keyboard.Held);
        Assert.False(_w.Piece(1).IsDeposit());

        // Numbered from the left: tray pieces 1 and 3, then the parked one.
        Assert.Equal([1, 3, 2], Keyboard.Pieces().Select(p => p.partID));
        // The third number is now the parked piece 2. Picking it also sends piece 1, still in
        // hand, back to the tray.
        _w.Host.Type("3 enter");
        _w.Host.StepSeconds(0.3f);
        Assert.False(_w.IsFree(5, 5));
        Assert.Null(_w.Op.getDepositBoxPart());
        Assert.True(AtHome(1));
    }

    [Fact]
    public void The_held_piece_shows_where_it_lands_and_what_it_completes_and_wears_the_focus_mark()
    {
        // Row 5 lacks just the three cells the picked bar lies over, so placing it completes one
        // line.
        _w.FillAllBut(1, 5, 9, 5, (3, 5), (4, 5), (5, 5));
        _w.Host.Type("1");
        Assert.Equal(3, Lit());
        Assert.NotEmpty(_w.Op.PreviewBlocks);
        Assert.Same(_w.Piece(1).tranform, Keyboard.FocusMark!.Parent);

        // One row up the bar completes nothing, so the preview must empty again.
        _w.Host.Type("up");
        Assert.Empty(_w.Op.PreviewBlocks);

        // Read before the drop, so that the difference is this one move's score: one cleared line
        // plus one point for each of three blocks.
        var score = _w.Score;
        _w.Host.Type("down enter");
        _w.Host.StepSeconds(1f);
        // The row is cleared and scored with the three blocks placed.
        Assert.All(Enumerable.Range(1, 9), x => Assert.True(_w.IsFree(x, 5), $"({x}, 5)"));
        Assert.Equal(score + Operation_sudoku.ClearScore(1) + 3, _w.Score);
        Assert.Null(Keyboard.FocusMark);
    }

    [Fact]
    public void A_press_while_keys_hold_a_piece_sends_it_home_and_takes_the_touched_one()
    {
        _w.Host.Type("1 left");
        _w.CarryFirst(2, 1, 1);
        _w.Host.StepSeconds(0.3f);

        Assert.True(AtHome(1));
        Assert.False(_w.IsFree(1, 1));
        // Piece 1 was held over (2, 5) to (4, 5); a free (4, 5) shows it was sent home and not
        // dropped there.
        Assert.True(_w.IsFree(4, 5));
        Assert.Null(Keyboard.Held);
    }
}
