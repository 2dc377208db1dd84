using System.Numerics;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Tests.Puzzle;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Keys;

/// <summary>The level mode played with keys, through the host's key input as the window reports it.</summary>
public sealed class LevelKeyboardTests : IDisposable
{
    private readonly PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private PieceKeyboard Keyboard => _w.Op.Node.GetComponent<PieceKeyboard>()!;

    private int Lit() => _w.Mgr.gridBGBlock.Values.Count(c => c.isSelect());

    private void OpenThree()
    {
        // Pieces 1 to 3 from the left; each key pick puts the piece's first block over the middle cell (2, 2).
        Layouts.Three(_w, 4);
        _w.Open(4);
        _w.Host.Step();
    }

    private void AssertInTray(int id)
    {
        var piece = _w.Piece(id);
        Assert.False(piece.bIsPlace);
        Assert.Equal(piece.inPanelVec3, piece.tranform!.LocalPosition);
        Assert.Same(_w.Mgr.Panel_content_part, piece.tranform.Parent);
    }

    public static TheoryData<string, string, int, bool> KeyCases => new()
    {
        // name, keys, piece, placed afterwards
        { "moved onto its cells and placed with Enter", "1 left down enter", 1, true },
        { "placed with Space", "1 left down space", 1, true },
        { "held against the board's edge, then placed", "1 left left left down down down down enter", 1, true },
        { "let go where it does not fit", "1 enter", 1, false },
        { "put back with Escape", "2 esc", 2, false },
        { "sent back with a right click", "2 left rclick", 2, false },
        { "given up for another piece", "2 left 3 esc", 2, false },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_pick_move_and_place_a_piece_as_a_drag_does(string name, string keys, int id, bool placed)
    {
        OpenThree();
        _w.Host.Type(keys);
        _w.Host.StepSeconds(0.2f);

        Assert.True(placed == _w.Piece(id).bIsPlace, name);
        if (placed)
        {
            Assert.True(_w.Piece(id).bIsPlaceRight, name);
            Assert.Same(_w.Mgr.gridBG, _w.Piece(id).tranform!.Parent);
        }
        else
        {
            AssertInTray(id);
        }
        Assert.Equal(0, Lit());
    }

    [Fact]
    public void The_held_piece_shows_its_landing_cells_and_wears_the_focus_mark()
    {
        OpenThree();
        _w.Host.Type("1");
        // Over (2,2) to (4,2): one block off the board, nothing lit.
        Assert.Same(_w.Piece(1), Keyboard.Held);
        Assert.False(_w.Op.canPlacePart());
        Assert.Equal(0, Lit());
        var mark = Keyboard.FocusMark;
        Assert.NotNull(mark);
        Assert.Same(_w.Piece(1).tranform, mark!.Parent);

        _w.Host.Type("left");
        Assert.True(_w.Op.canPlacePart());
        Assert.Equal(3, Lit());
        Assert.True(_w.Mgr.gridBGBlock[new CellCoord(3, 2)].isSelect());

        _w.Host.Type("enter");
        Assert.Null(Keyboard.Held);
        Assert.Null(Keyboard.FocusMark);
    }

    [Fact]
    public void A_level_is_solved_with_the_keyboard_alone()
    {
        OpenThree();
        _w.Host.Type("1 left down enter");
        // A placed piece leaves the numbering: the first in view is piece 2, then piece 3.
        _w.Host.Type("1 left enter 1 right enter");
        _w.Host.StepSeconds(0.2f);

        Assert.All(_w.Mgr.partDict.Values, p => Assert.True(p.bIsPlaceRight, "piece " + p.partID));
        Assert.True(_w.Op.checkAllPartPlacedOK());
    }

    [Fact]
    public void Number_keys_past_the_pieces_in_view_pick_nothing()
    {
        OpenThree();
        _w.Host.Type("9 enter");
        Assert.Null(Keyboard.Held);
        Assert.Null(_w.Op.curOperatePart);
    }

    [Fact]
    public void Left_and_right_scroll_the_tray_within_its_limits_when_nothing_is_held()
    {
        Layouts.Wide(_w, 9);
        _w.Open(9);
        _w.Host.Step();
        var tray = _w.Op.partPanel!;
        var start = tray.LocalPosition.X;
        var firstInView = Keyboard.Pieces()[0];

        _w.Host.Type("left");
        Assert.Equal(start, tray.LocalPosition.X);   // already at the first piece

        _w.Host.Type("right");
        Assert.Equal(start - Operation_puzzle.WheelStep, tray.LocalPosition.X, 1);
        for (var i = 0; i < 40; i++)
        {
            _w.Host.Type("right");
        }
        var end = tray.LocalPosition.X;
        _w.Host.Type("right");
        Assert.Equal(end, tray.LocalPosition.X);   // stopped at the last piece
        Assert.NotSame(firstInView, Keyboard.Pieces()[0]);

        // With a piece held, the arrows move the piece and leave the tray alone.
        _w.Host.Type("1 right right");
        Assert.Equal(end, tray.LocalPosition.X);
    }

    [Fact]
    public void The_pointer_works_while_keys_hold_a_piece()
    {
        OpenThree();
        _w.Host.Type("1");
        // A drag of another piece sends the held one back first.
        _w.PlaceOwn(2);
        Assert.True(_w.Piece(2).bIsPlaceRight);
        AssertInTray(1);
        Assert.Null(Keyboard.Held);

        // A right click in the middle of a drag sends the dragged piece back, and the release does nothing more.
        var from = _w.Slot(3);
        _w.Host.Press(from);
        _w.Host.MoveTo(from + new Vector2(0, 40));
        _w.Host.MoveTo(_w.PointerFor(3, new CellCoord(3, 2), new CellCoord(3, 2)));
        Assert.True(_w.Op.canPlacePart());
        _w.Host.Type("rclick");
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);
        AssertInTray(3);
        Assert.Equal(0, Lit());
    }

    [Fact]
    public void Keys_pick_nothing_while_a_dialog_lies_over_the_level_and_play_again_once_it_is_gone()
    {
        OpenThree();
        var dialog = _w.Host.Root.AddChild("SomeDialog");
        Tessera.Core.SceneMgr.showingDialogs.Add(dialog);
        try
        {
            _w.Host.Type("1 left down enter");
            Assert.False(_w.Piece(1).bIsPlace);
            Assert.Null(Keyboard.Held);

            // A top node that destroys itself (the level list) stays in the list of open dialogs.
            dialog.Destroy();
            _w.Host.Type("1 left down enter");
            Assert.True(_w.Piece(1).bIsPlace);
        }
        finally
        {
            Tessera.Core.SceneMgr.showingDialogs.Clear();
        }
    }
}
