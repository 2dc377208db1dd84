/*
 * Drives the puzzle board and its piece tray with simulated pointer input and checks where pieces
 * end up. A test writes a layout, opens the level, then presses, moves and releases through the
 * host, or uses the world's PlaceOwn and Carry shortcuts. A gesture either drags a piece, scrolls
 * the tray or counts as a tap, and the flags on Op show which. Moves that finish over time, such
 * as the flight back to the tray, need the host stepped before the result is read. In the cells, a
 * placePartID of -1 means free.
 */
using System.Numerics;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Tests.Puzzle;

public sealed class DragAndPlaceTests : IDisposable
{
    private readonly PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static CellCoord C(int x, int y) => new(x, y);

    /// <summary>Presses on the piece's slot and holds it with its block <paramref name="block"/> over <paramref name="cell"/>.</summary>
    private void Hold(int id, CellCoord block, CellCoord cell)
    {
        // Both points are worked out before the press, while the piece still rests in its slot.
        var from = _w.Slot(id);
        var to = _w.PointerFor(id, block, cell);
        _w.Host.Press(from);
        // The short upward move comes first so that the gesture lifts the piece; a sideways start
        // in the tray can turn into scrolling.
        _w.Host.MoveTo(from + new Vector2(0, 40));
        _w.Host.MoveTo(to);
    }

    private int Highlighted() => _w.Mgr.gridBGBlock.Values.Count(c => c.isSelect());

    /// <summary>
    /// Lighting is all or nothing. With the first block over (1, 2), the row needs (1, 2), (2, 2)
    /// and (3, 2); piece 3 holds the last, so none of the three lights up.
    /// </summary>
    public static TheoryData<string, int, int, bool, int> DropCases => new()
    {
        // name, cell x and y under the piece's first block, fits, cells lit
        { "on its own cells", 1, 1, true, 3 },
        { "one block past the board's edge", 2, 1, false, 0 },
        { "two free cells, then a covered one", 1, 2, false, 0 },
        { "a free cell, then a covered one", 1, 3, false, 0 },
        { "far off the board", 9, 9, false, 0 },
    };

    [Theory]
    [MemberData(nameof(DropCases))]
    public void The_drop_test_lights_the_cells_only_when_every_block_is_over_a_free_cell(string name, int x, int y, bool fits, int lit)
    {
        Layouts.Three(_w, 4);
        _w.Open(4);
        // Piece 3 covers (3,2), (2,3), (3,3); piece 1 is a row of three.
        _w.PlaceOwn(3);
        Assert.True(_w.Piece(3).bIsPlace, name);

        // There is no cell (9, 9) to aim at, so that case is first held over (3, 3) and then moved
        // to a plain point off the board. This also shows that leaving the board puts out any lit
        // cells.
        Hold(1, C(1, 1), x == 9 ? C(3, 3) : C(x, y));
        if (x == 9)
        {
            _w.Host.MoveTo(new Vector2(-450, 800));
        }

        Assert.True(_w.Op.bIsTouchMovePart);
        Assert.Equal(fits, _w.Op.canPlacePart());
        Assert.Equal(lit, Highlighted());
        Assert.Equal(_w.Piece(1).getScaleNormal(), _w.Piece(1).tranform!.LocalScale);

        _w.Host.Release();
        // The wait lets a refused piece finish its flight back; only then do its position and
        // parent match the tray again.
        _w.Host.StepSeconds(0.2f);
        Assert.Equal(fits, _w.Piece(1).bIsPlace);
        Assert.Equal(0, Highlighted());
        if (!fits)
        {
            Assert.Equal(_w.Piece(1).inPanelVec3, _w.Piece(1).tranform!.LocalPosition);
            Assert.Same(_w.Mgr.Panel_content_part, _w.Piece(1).tranform!.Parent);
        }
    }

    /// <summary>
    /// Each press point sits elsewhere within the piece, so a piece that jumped its own origin to
    /// the pointer, or grew around it, would be noticed.
    /// </summary>
    public static TheoryData<string, int, int> PressedBlocks => new()
    {
        // piece 2 of the three-piece level has blocks (1, 2), (2, 2) and (1, 3)
        { "its lower left block", 1, 2 },
        { "its lower right block", 2, 2 },
        { "its top block", 1, 3 },
    };

    [Theory]
    [MemberData(nameof(PressedBlocks))]
    public void The_pressed_point_of_a_piece_stays_under_the_pointer_and_lands_on_the_cell_aimed_at(string pressed, int x, int y)
    {
        Layouts.Three(_w, 1);
        _w.Open(1);
        var piece = _w.Piece(2);
        var block = piece.blockDict[C(x, y)].tranform!;
        // Pressed right on that block in the tray, where the piece is shown at half size.
        var from = block.Position;
        // The grabbed point is kept in the piece's own coordinates. Converting it back to world
        // space after each move must give the pointer's position, although the piece has meanwhile
        // grown from tray size to board size.
        var held = piece.tranform!.WorldToLocal(from);
        _w.Host.Press(from);
        var target = _w.Cell(x, y).tranform!.Position;
        var path = new[] { from + new Vector2(0, 40), Vector2.Lerp(from, target, 0.5f), target };
        foreach (var point in path)
        {
            _w.Host.MoveTo(point);
            Assert.True(Vector2.Distance(point, piece.tranform.LocalToWorld(held)) < 0.01f, pressed + ": the piece left the pointer");
        }
        Assert.Equal(piece.getScaleNormal(), piece.tranform.LocalScale);
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);

        Assert.True(piece.bIsPlace && piece.bIsPlaceRight, pressed);
        // The press was at the block's centre and the pointer ended at the cell's centre, so the
        // two centres must meet.
        Assert.True(Vector2.Distance(target, block.Position) < 0.01f, pressed);
    }

    [Fact]
    public void A_fitting_drop_snaps_every_block_onto_its_cell()
    {
        Layouts.Three(_w, 4);
        _w.Open(4);
        // Slightly off the cells' centres: the snap corrects it.
        var target = _w.PointerFor(2, C(1, 2), C(1, 2)) + new Vector2(40, -30);
        _w.Carry(2, target);

        var piece = _w.Piece(2);
        Assert.True(piece.bIsPlace && piece.bIsPlaceRight);
        Assert.Same(_w.Mgr.gridBG, piece.tranform!.Parent);
        Assert.Equal(Vector2.One, piece.tranform.LocalScale);
        foreach (var block in piece.blockDict.Values)
        {
            var cell = _w.Cell(block.coord.x, block.coord.y);
            Assert.True(Vector2.Distance(cell.tranform!.Position, block.tranform!.Position) < 0.01f);
            Assert.Equal(2, cell.placePartID);
            Assert.Equal(block.coord, block.gradBlockCoord);
        }
        // Cell (1, 1) belongs to piece 1, which is still in the tray, so the snap must not have
        // claimed it.
        Assert.Equal(-1, _w.Cell(1, 1).placePartID);
        Assert.False(_w.Driver!.solved);
    }

    [Theory]
    [InlineData(LevelType.Level_animal, false)]
    [InlineData(LevelType.Level_block, true)]
    public void Swapped_pieces_solve_a_block_level_but_not_a_picture_level(LevelType type, bool solves)
    {
        Layouts.Twins(_w, 5, type);
        _w.Open(5);
        // Piece 1 goes to the upper row and piece 2 then to the lower one. The board is full, yet
        // neither piece lies on its own cells, which a picture level demands and a block level
        // does not.
        _w.Carry(1, C(1, 1), C(1, 2));
        Assert.True(_w.Piece(1).bIsPlace);
        Assert.False(_w.Piece(1).bIsPlaceRight);
        _w.Carry(2, C(1, 2), C(1, 1));

        Assert.True(_w.Piece(2).bIsPlace);
        Assert.Equal(solves, _w.Driver!.solved);
        Assert.Equal(solves ? GameState.Win : GameState.Play, DataMgr.instance.gState);
        if (!solves)
        {
            // The log names piece 1, although piece 2 was the one dropped last.
            Assert.Contains("动物关卡 还有部件1没有放置正确 不能通过", _w.Log);
        }
    }

    [Fact]
    public void Placing_every_piece_on_its_own_cells_solves_a_picture_level()
    {
        Layouts.Three(_w, 4);
        _w.Open(4);
        _w.PlaceOwn(1);
        _w.PlaceOwn(2);
        Assert.False(_w.Driver!.solved);
        _w.PlaceOwn(3);
        Assert.True(_w.Driver.solved);
        Assert.Equal(GameState.Win, DataMgr.instance.gState);
    }

    [Fact]
    public void A_piece_picked_while_its_hint_grows_keeps_board_scale_and_stays_on_its_cells()
    {
        Layouts.Three(_w, 1);
        _w.Open(1);
        var piece = _w.Piece(1);
        Assert.NotNull(piece.hintFinger);

        // Straight away, while the hint's 0.5 s growth runs.
        Hold(1, C(1, 1), C(1, 1));
        Assert.Equal(piece.getScaleNormal(), piece.tranform!.LocalScale);
        _w.Host.Release();
        // Stepping 0.6 s outlasts the 0.5 s growth, so a hint animation still writing to the scale
        // after the pick would spoil the checks below.
        _w.Host.StepSeconds(0.6f);

        Assert.True(piece.bIsPlaceRight);
        Assert.Equal(Vector2.One, piece.tranform.LocalScale);
        foreach (var block in piece.blockDict.Values)
        {
            Assert.True(Vector2.Distance(_w.Cell(block.coord.x, block.coord.y).tranform!.Position, block.tranform!.Position) < 0.01f);
        }
    }

    [Fact]
    public void A_tap_never_places_a_piece_even_right_after_a_drag_over_free_cells()
    {
        Layouts.Three(_w, 4);
        _w.Open(4);
        // Piece 2 is carried over free cells, then let go beside the play area: it goes back.
        Hold(2, C(1, 2), C(1, 2));
        // The three cells found for piece 2 are the bait: piece 3 has three blocks as well, so a
        // leftover list would match its block count.
        Assert.Equal(3, _w.Op.findEmptyBGBlocks.Count);
        _w.Host.MoveTo(new Vector2(900, 0));
        // Leaving the play area doesn't drop the piece; it stays in hand until the release.
        Assert.Same(_w.Piece(2), _w.Op.curOperatePart);
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);
        Assert.Null(_w.Op.curOperatePart);
        Assert.False(_w.Piece(2).bIsPlace);

        // A tap on piece 3 (also three blocks) must not use the cells found for piece 2.
        var slot = _w.Slot(3);
        _w.Host.Press(slot);
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);

        Assert.False(_w.Piece(3).bIsPlace);
        Assert.Equal(_w.Piece(3).inPanelVec3, _w.Piece(3).tranform!.LocalPosition);
        Assert.All(_w.Mgr.gridBGBlock.Values, c => Assert.Equal(-1, c.placePartID));
    }

    [Fact]
    public void A_tap_on_a_placed_piece_sends_it_back_to_the_tray()
    {
        Layouts.Three(_w, 4);
        _w.Open(4);
        _w.PlaceOwn(1);
        var onBoard = _w.Piece(1).tranform!.Position;

        // Press and release without a move in between make a tap, which takes the piece off the
        // board and frees its cells.
        _w.Host.Press(onBoard);
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);

        var piece = _w.Piece(1);
        Assert.False(piece.bIsPlace || piece.bIsPlaceRight);
        Assert.Same(_w.Mgr.Panel_content_part, piece.tranform!.Parent);
        Assert.Equal(piece.inPanelVec3, piece.tranform.LocalPosition);
        Assert.Equal(piece.getScaleInPanel(), piece.tranform.LocalScale);
        Assert.All(piece.blockDict.Keys, c => Assert.Equal(-1, _w.Cell(c.x, c.y).placePartID));
    }

    [Fact]
    public void A_placed_piece_can_be_dragged_to_other_free_cells()
    {
        Layouts.Twins(_w, 5, LevelType.Level_block);
        _w.Open(5);
        _w.Carry(1, C(1, 1), C(1, 1));
        var from = _w.Piece(1).tranform!.Position;
        // The press is at the piece's origin, so the pointer must end where that origin belongs:
        // the position of cell (1, 2) less the scaled offset of block (1, 1) from the origin.
        var to = _w.Cell(1, 2).tranform!.Position - (_w.Piece(1).blockDict[C(1, 1)].tranform!.LocalPosition * _w.Piece(1).placeParentScale);
        _w.Host.Press(from);
        _w.Host.MoveTo(from + new Vector2(0, 40));
        // The old cells are freed as soon as the drag starts, not at the drop; otherwise the piece
        // would block itself when moved to cells overlapping its own.
        Assert.Equal(-1, _w.Cell(1, 1).placePartID);
        _w.Host.MoveTo(to);
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);

        Assert.True(_w.Piece(1).bIsPlace);
        Assert.Equal((1, 1, -1), (_w.Cell(1, 2).placePartID, _w.Cell(2, 2).placePartID, _w.Cell(1, 1).placePartID));
    }

    [Fact]
    public void Input_is_taken_only_in_play()
    {
        Layouts.Three(_w, 4);
        _w.Open(4);
        DataMgr.instance.SetGameState(GameState.Fail);
        // PlaceOwn makes the same gestures as in play, but in the Fail state the press isn't even
        // registered, so isDown stays false.
        _w.PlaceOwn(1);
        Assert.False(_w.Piece(1).bIsPlace);
        Assert.False(_w.Op.isDown);
    }

    [Fact]
    public void A_sideways_drag_in_the_tray_scrolls_it_and_puts_the_picked_piece_back()
    {
        Layouts.Wide(_w, 9);
        _w.Open(9);
        var content = _w.Mgr.Panel_content_part!;
        var x0 = content.LocalPosition.X;
        var slot = _w.Slot(2);
        _w.Host.Press(slot);
        // The press alone already picks the piece; whether the gesture scrolls is decided by the
        // moves that follow, and scrolling then gives the piece up.
        Assert.Same(_w.Piece(2), _w.Op.curOperatePart);
        for (var i = 1; i <= 5; i++)
        {
            _w.Host.MoveTo(slot - new Vector2(30 * i, 0));
        }

        Assert.True(_w.Op.bIsTouchMovePartPanel);
        Assert.Null(_w.Op.curOperatePart);
        // The pointer travels 5 x 30 = 150, but the bound is only 100, which leaves room for
        // travel that does not scroll.
        Assert.True(content.LocalPosition.X < x0 - 100);
        var piece = _w.Piece(2);
        Assert.Equal((piece.inPanelVec3, piece.getScaleInPanel()), (piece.tranform!.LocalPosition, piece.tranform.LocalScale));
        _w.Host.Release();
        Assert.False(piece.bIsPlace);
    }

    [Fact]
    public void The_tray_does_not_scroll_past_its_first_piece_and_the_gesture_drags_instead()
    {
        Layouts.Wide(_w, 9);
        _w.Open(9);
        var content = _w.Mgr.Panel_content_part!;
        var x0 = content.LocalPosition.X;
        var slot = _w.Slot(1);
        _w.Host.Press(slot);
        // A move to the right would pull the first piece away from the tray's start. As there is
        // nothing to scroll that way, the sideways gesture becomes a drag.
        _w.Host.MoveTo(slot + new Vector2(30, 0));
        _w.Host.MoveTo(slot + new Vector2(60, 0));

        Assert.Equal(x0, content.LocalPosition.X);
        Assert.False(_w.Op.bIsTouchMovePartPanel);
        Assert.True(_w.Op.bIsTouchMovePart);
        _w.Host.Release();
    }

    [Fact]
    public void The_tray_stops_when_its_last_piece_reaches_the_right_edge()
    {
        Layouts.Wide(_w, 9);
        _w.Open(9);
        var panel = _w.Mgr.Panel_touchuMove!;
        var start = panel.LocalToWorld(new Vector2(450, 0));
        void Swipe()
        {
            _w.Host.Press(start);
            for (var i = 1; i <= 28; i++)
            {
                _w.Host.MoveTo(start - new Vector2(30 * i, 0));
            }
            // Repeating the last point gives a move of zero length, so the release carries no
            // speed and no glide adds to the distance.
            _w.Host.MoveTo(start - new Vector2(30 * 28, 0));
            _w.Host.Release();
            _w.Host.StepSeconds(0.2f);
        }

        // Three swipes of 840 and a fourth cover the 2600 the tray can travel.
        Swipe();
        Swipe();
        Swipe();
        Swipe();
        var last = panel.WorldToLocal(_w.Piece(16).tranform!.Position).X;
        var limit = (_w.Mgr.bashShapNode!.Size.X * 0.5f) - 110 - Tool.partPanel_moveOffset;
        // The pointer moves 30 at a time, so the tray may stop up to one such move beyond the
        // limit, but not short of it.
        Assert.InRange(last, limit - 30, limit);

        // At the end a sideways move no longer scrolls: it drags the piece under the finger, which flies back
        // and brings the tray back to its start.
        Swipe();
        // Sixteen slots of 220 at scale 0.8 make 2816. Half of what exceeds the clip's width is
        // the shift that brings the start of the centred content to the clip's edge.
        Assert.Equal((16 * 220 * 0.8f - Tessera.Templates.GameSceneTemplate.TrayClipSize.X) / 2, _w.Mgr.Panel_content_part!.LocalPosition.X, 0.01f);
        Assert.All(_w.Mgr.partDict.Values, p => Assert.False(p.bIsPlace));
    }

    [Fact]
    public void A_released_scroll_glides_at_least_one_unit_a_frame_slowing_by_five_percent()
    {
        Layouts.Wide(_w, 9);
        _w.Open(9);
        var panel = _w.Mgr.Panel_touchuMove!;
        var content = _w.Mgr.Panel_content_part!;
        var start = panel.LocalToWorld(new Vector2(300, 0));
        _w.Host.Press(start);
        _w.Host.MoveTo(start - new Vector2(20, 0));
        _w.Host.MoveTo(start - new Vector2(40, 0));
        // Let go while still moving: the release carries a speed of -20.
        _w.Host.Game.Pointer.SetPointer(_w.Host.Camera.WorldToScreen(start - new Vector2(60, 0)), false);
        var before = content.LocalPosition.X;
        _w.Host.Step();
        // The release starts the glide, whose first step runs in the same frame.
        Assert.True(_w.Op.movePartPanelUp);
        var speed = -20f;
        var x = before;
        var frames = 0;
        // The limit of 500 frames ends the loop if the glide never stops.
        while (_w.Op.movePartPanelUp && frames < 500)
        {
            // A frame moves the tray by a fifth of the speed, but at least by 1. From -20 the
            // steps are -4, -3.8 and so on; after 28 frames the speed is about -4.76, and the
            // minimum takes over.
            var expected = MathF.Abs(speed / 5) < 1 ? -1 : speed / 5;
            Assert.True(Math.Abs(content.LocalPosition.X - (x + expected)) < 0.01f, $"frame {frames}: moved {content.LocalPosition.X - x}, expected {expected}");
            x = content.LocalPosition.X;
            speed *= 0.95f;
            // When the glide ends the speed is set to 0, which no longer matches the calculated
            // value, so the comparison is waived for that frame.
            Assert.True(Math.Abs(speed - _w.Op.partPanelMoveSpeed) < 0.01f || !_w.Op.movePartPanelUp);
            _w.Host.Step();
            frames++;
        }
        // After 55 to 60 reductions by five percent, a speed of 20 has fallen to about 1.
        Assert.InRange(frames, 55, 60);
        Assert.Equal(0, _w.Op.partPanelMoveSpeed);
    }

    [Fact]
    public void Restart_frees_every_cell_and_returns_every_piece_to_its_slot()
    {
        Layouts.Three(_w, 4);
        _w.Open(4);
        _w.PlaceOwn(1);
        _w.Carry(2, C(1, 2), C(1, 2));
        // Piece 3 is left in hand over lit cells, so restart has to undo a running drag as well as
        // two finished placements.
        Hold(3, C(3, 2), C(3, 2));
        Assert.True(Highlighted() > 0);

        _w.Op.restart();

        Assert.False(_w.Op.isDown);
        Assert.Null(_w.Op.curOperatePart);
        Assert.All(_w.Mgr.gridBGBlock.Values, c => Assert.Equal((-1, false, _w.Mgr.cellColours.Unselect), (c.placePartID, c.isSelect(), c.getRawImage()!.Color)));
        foreach (var piece in _w.Mgr.partDict.Values)
        {
            Assert.False(piece.bIsPlace || piece.bIsPlaceRight);
            Assert.Same(_w.Mgr.Panel_content_part, piece.tranform!.Parent);
            Assert.Equal(piece.inPanelVec3, piece.tranform.LocalPosition);
            Assert.Equal(piece.getScaleInPanel(), piece.tranform.LocalScale);
        }
        // The pointer is still down from before the restart. Letting go must do nothing, and
        // placing piece 3 afterwards shows that input works again.
        _w.Host.Release();
        _w.PlaceOwn(3);
        Assert.True(_w.Piece(3).bIsPlaceRight);
    }

    [Fact]
    public void Stopping_input_at_a_time_out_sends_the_held_piece_back()
    {
        Layouts.Three(_w, 4);
        _w.Open(4);
        Hold(1, C(1, 1), C(1, 1));
        // The held piece has to be sent back here: the release below arrives in the Fail state,
        // when input is no longer taken.
        _w.Op.StopOperation();
        DataMgr.instance.SetGameState(GameState.Fail);
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);

        Assert.False(_w.Piece(1).bIsPlace);
        Assert.Equal(_w.Piece(1).inPanelVec3, _w.Piece(1).tranform!.LocalPosition);
        Assert.False(_w.Op.isDown || _w.Op.bIsTouchMovePart || _w.Op.bIsTouchMovePartPanel);
        Assert.Equal(0, Highlighted());
    }

    [Fact]
    public void A_piece_caught_again_while_it_flies_back_stays_in_hand()
    {
        Layouts.Three(_w, 4);
        _w.Open(4);
        var from = _w.Slot(1);
        _w.Host.Press(from);
        _w.Host.MoveTo(from + new Vector2(0, 40));
        _w.Host.MoveTo(from + new Vector2(250, -50));
        _w.Host.Release();
        // One frame is enough to start the flight back but not to finish it.
        _w.Host.Step();

        // Caught at its slot mid-flight and held still over its own cells while the return move would have ended.
        var piece = _w.Piece(1);
        var block = piece.blockDict[C(1, 1)].tranform!;
        var cell = _w.Cell(1, 1).tranform!.Position;
        _w.Host.Press(from);
        var lift = from + new Vector2(0, 40);
        _w.Host.MoveTo(lift);
        // The distance between block and pointer stays fixed during a drag, so subtracting it from
        // the cell's position gives the pointer position that puts the block on the cell.
        _w.Host.MoveTo(cell - (block.Position - lift));
        Assert.Same(piece, _w.Op.curOperatePart);
        // Waiting 0.3 s goes past the end of the return flight; were it still running, it would
        // pull the piece out of the hand and back to tray scale.
        _w.Host.StepSeconds(0.3f);

        Assert.Same(piece, _w.Op.curOperatePart);
        Assert.Equal(piece.getScaleNormal(), piece.tranform!.LocalScale);
        Assert.True(Vector2.Distance(cell, block.Position) < 0.01f);
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);
        Assert.True(piece.bIsPlace);
    }

    [Fact]
    public void A_placed_piece_pressed_when_the_pointer_is_taken_away_stays_on_the_board()
    {
        Layouts.Wide(_w, 9);
        _w.Open(9);
        _w.PlaceOwn(1);
        var piece = _w.Piece(1);
        var onBoard = piece.tranform!.Position;
        _w.Host.Press(onBoard);
        // The pointer is taken away without a release, so the press must count neither as a tap,
        // which would return the piece to the tray, nor as a drag.
        _w.Host.CancelPointer();
        _w.Host.Step();

        // Scrolling the tray afterwards must not carry the placed piece along.
        var slot = _w.Slot(3);
        _w.Host.Press(slot);
        for (var i = 1; i <= 5; i++)
        {
            _w.Host.MoveTo(slot - new Vector2(30 * i, 0));
        }
        _w.Host.Release();
        _w.Host.StepSeconds(0.5f);

        Assert.True(piece.bIsPlace);
        Assert.Same(_w.Mgr.gridBG, piece.tranform.Parent);
        Assert.Equal(Vector2.One, piece.tranform.LocalScale);
        Assert.True(Vector2.Distance(onBoard, piece.tranform.Position) < 0.01f);
    }

    [Fact]
    public void A_placed_piece_flicked_into_the_tray_scrolls_it_and_stays_on_the_board()
    {
        Layouts.Wide(_w, 9);
        _w.Open(9);
        _w.PlaceOwn(4);
        var piece = _w.Piece(4);
        var onBoard = piece.tranform!.Position;
        var content = _w.Mgr.Panel_content_part!;
        var x0 = content.LocalPosition.X;

        // One fast move down and to the left, from the board's bottom row into the tray.
        _w.Host.Press(onBoard);
        // A single move reaches the tray, with no earlier one to begin a drag. The piece picked by
        // the press must therefore be put back on its cells, not in a tray slot.
        _w.Host.MoveTo(onBoard + new Vector2(-600, -535));
        Assert.True(_w.Op.bIsTouchMovePartPanel);
        _w.Host.Release();
        _w.Host.StepSeconds(0.5f);

        Assert.True(content.LocalPosition.X < x0);
        Assert.True(piece.bIsPlace);
        Assert.Same(_w.Mgr.gridBG, piece.tranform.Parent);
        Assert.True(Vector2.Distance(onBoard, piece.tranform.Position) < 0.01f);
        // The cells must still carry the piece's number, or another piece could be dropped on top
        // of it.
        Assert.All(piece.blockDict.Keys, c => Assert.Equal(4, _w.Cell(c.x, c.y).placePartID));
    }

    [Fact]
    public void A_piece_held_over_the_letterbox_bar_and_back_is_still_held_and_snaps()
    {
        Layouts.Three(_w, 4);
        _w.Open(4);
        _w.Host.Camera.SetScreenSize(new Vector2(900, 960)); // half scale, bars of 180 px at the sides
        var camera = _w.Host.Camera;
        Hold(1, C(1, 1), C(1, 1));
        var over = camera.WorldToScreen(_w.PointerFor(1, C(1, 1), C(1, 1)));
        // These points are in screen pixels because the bars and the area beyond the window lie
        // outside the camera's viewport. The drag must survive both.
        _w.Host.MoveToScreen(new Vector2(camera.Viewport.X - 20, over.Y));  // 20 px into the left bar
        _w.Host.MoveToScreen(new Vector2(-40, over.Y));                     // and out of the window
        Assert.Same(_w.Piece(1), _w.Op.curOperatePart);
        _w.Host.MoveToScreen(over);
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);
        Assert.True(_w.Piece(1).bIsPlaceRight);
    }

    [Fact]
    public void A_dragged_piece_draws_free_of_the_tray_clip_and_a_resting_one_does_not()
    {
        Layouts.Three(_w, 4);
        _w.Open(4);
        Hold(1, C(1, 1), C(1, 1));
        // The draw list has to be built anew after the pick, or it would still show the piece
        // resting in the tray.
        _w.Host.Step();
        Assert.False(ClippedWhenDrawn(_w.Piece(1)));
        Assert.True(ClippedWhenDrawn(_w.Piece(2)));
        _w.Host.Release();
    }

    /// <summary>
    /// Looks up the first image drawn for one of the piece's blocks and returns whether it has a
    /// clip. If none was drawn it throws, because false would pass for a piece drawn without a
    /// clip.
    /// </summary>
    private bool ClippedWhenDrawn(PartInfo piece)
    {
        var items = _w.Host.Game.DrawList.Items;
        foreach (var block in piece.blockDict.Values)
        {
            for (var i = 0; i < items.Length; i++)
            {
                if (items[i].Node == block.tranform && items[i].Kind == DrawKind.Image)
                {
                    return items[i].HasClip;
                }
            }
        }
        throw new InvalidOperationException("piece not drawn");
    }
}
