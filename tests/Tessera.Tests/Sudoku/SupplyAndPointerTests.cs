/*
 * Plays the sudoku mode on a headless host, mostly by pointer, and checks how pieces are supplied,
 * picked up, turned, parked, placed and sent home. A test first builds its own SudokuWorld,
 * usually through Open with one fixed shape so that the pieces dealt are known. It then presses,
 * moves and releases the pointer and steps the host so that turns and flights can finish, and
 * finally reads the piece dictionary, node positions and board cells. The order matters: state of
 * a held piece is read before the release, and resting positions after the steps.
 */
using System.Numerics;
using Tessera.Model;
using Tessera.Resume;

namespace Tessera.Tests.Sudoku;

/// <summary>Batches, the touch panel, the deposit box and the rotation state, played through the pointer.</summary>
public sealed class SupplyAndPointerTests : IDisposable
{
    /// <summary>
    /// The outer array lists shapes, the next one the cells of a shape, and the innermost holds x
    /// and y. With a single shape in the list, the pieces a test gets have a known form.
    /// </summary>
    private static readonly int[][][] OneBlock = [[[1, 1]]];
    private static readonly int[][][] Bar3 = [[[1, 1], [2, 1], [3, 1]]];

    /// <summary>
    /// Null until a test creates a world. Dispose uses it without a check, so a test has to assign
    /// it first.
    /// </summary>
    private SudokuWorld _w = null!;

    private void Open(int[][][] shapes)
    {
        _w = new SudokuWorld(shapes);
        _w.Open();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Sorted, because a dictionary promises no key order and the tests compare whole sequences.
    /// </summary>
    private int[] Ids => _w.Mgr.partDict.Keys.Order().ToArray();

    /// <summary>
    /// Slot positions are local to the tray's content node, while the pointer and Position use
    /// world coordinates, so slots go through here before being pressed or compared.
    /// </summary>
    private Vector2 TrayPoint(Vector2 local) => _w.Mgr.Panel_content_part!.LocalToWorld(local);

    [Fact]
    public void Every_shipped_shape_in_any_turn_stays_inside_the_tray_in_its_leftmost_slot()
    {
        _w = new SudokuWorld();
        _w.Open();
        var data = _w.Op.curLevelData!;
        var tray = Tessera.Platform.DrawList.WorldBounds(_w.Ctrl.baseShapesNode!.FindChildByName("Tray_bg")!);
        var outside = new List<string>();
        foreach (var (index, shape) in data.partsCoords2)
        {
            // The dealt pieces leave the scene and the dictionary before each shape, so the new
            // piece with id 1 is alone and refreshPart gives it the leftmost slot.
            foreach (var part in _w.Mgr.partDict.Values)
            {
                part.clearAndRemoveSelf();
            }
            _w.Mgr.partDict.Clear();
            var piece = _w.Mgr.CreatePart(1, shape, BlockTextures.colorTexture2D[0], null, 0)!;
            _w.Mgr.partDict[1] = piece;
            piece.SetParent(_w.Mgr.Panel_content_part);
            _w.Mgr.refreshPart(false);
            for (var turn = 0; turn < 4; turn++)
            {
                piece.tranform!.LocalRotation = turn * 90f;
                // Started at the opposite extremes, so the first block replaces both corners and
                // the rest can only widen the box.
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var block in piece.blockDict.Values)
                {
                    var b = Tessera.Platform.DrawList.WorldBounds(block.tranform!);
                    min = Vector2.Min(min, b.Min);
                    max = Vector2.Max(max, b.Max);
                }
                // Half a unit is allowed for rounding. The right edge is not compared, since other
                // slots lie that way; max.X serves only the message.
                if (min.X < tray.X - 0.5f || max.Y > tray.YMax + 0.5f || min.Y < tray.Y - 0.5f)
                {
                    outside.Add($"shape {index} turned {turn * 90}: x {min.X:0} to {max.X:0}, y {min.Y:0} to {max.Y:0}; the tray x from {tray.X:0}, y {tray.Y:0} to {tray.YMax:0}");
                }
            }
        }
        Assert.Empty(outside);
    }

    [Fact]
    public void Batches_number_their_pieces_from_one_and_a_parked_last_piece_shifts_the_next_ids()
    {
        Open(OneBlock);
        Assert.Equal([1, 2, 3], Ids);
        Assert.Equal([0, 1, 2], _w.Mgr.partDict.Values.Select(p => p.blockDict.Values.Single().EffectId));

        _w.CarryFirst(1, 1, 1);
        _w.CarryFirst(2, 3, 1);
        Assert.Equal([3], Ids);
        // The third piece empties the tray, which brings a new batch numbered from 1 again.
        _w.CarryFirst(3, 5, 1);
        Assert.Equal([1, 2, 3], Ids);

        _w.CarryFirst(1, 1, 3);
        _w.CarryFirst(2, 3, 3);
        _w.Park(3);
        Assert.True(_w.Piece(3).IsDeposit());
        // Parking the last tray piece also brings a batch. Id 3 stays with the parked piece, so
        // the new ones take 2, 4 and 5, and the count of pieces left is 3 although the dictionary
        // holds four.
        Assert.Equal([2, 3, 4, 5], Ids);
        Assert.Equal(3, _w.Op.getLeftPartCount());
    }

    [Fact]
    public void Parking_with_pieces_left_brings_none_and_refresh_keeps_the_parked_piece()
    {
        Open(OneBlock);
        _w.Park(2);
        Assert.Equal([1, 2, 3], Ids);
        // The objects are kept, not their ids, because new pieces may take over the same ids after
        // the refresh.
        var parked = _w.Piece(2);
        var tray = new[] { _w.Piece(1), _w.Piece(3) };

        _w.Op.refushPart();
        _w.Host.StepSeconds(0.5f);

        Assert.Same(parked, _w.Mgr.partDict.Values.Single(p => p.IsDeposit()));
        Assert.Equal(4, _w.Mgr.partDict.Count);
        // A null node shows that the old tray pieces were removed; the fourth entry counted above
        // is the parked one beside three new ones.
        Assert.All(tray, p => Assert.Null(p.tranform));
        Assert.Equal(_w.DepositBox.Position, parked.tranform!.Position);
    }

    /// <summary>
    /// The two shares lie on either side of 0.6: for a box 100 units high, the piece is let go 55
    /// or 65 units above its centre.
    /// </summary>
    [Theory]
    [InlineData(0.55f, true)]
    [InlineData(0.65f, false)]
    public void A_piece_let_go_within_six_tenths_of_the_box_width_is_parked(float share, bool parked)
    {
        Open(Bar3);
        var box = _w.DepositBox;
        // The piece is held by its middle, under the pointer.
        var aim = box.Position + new Vector2(0, box.Size.Y * share);

        _w.DragTo(1, aim);

        Assert.Equal(parked, _w.Piece(1).IsDeposit());
        // Either way the piece must not stay where it was dropped: it snaps to the box or returns
        // to its own slot.
        Assert.Equal(parked ? box.Position : TrayPoint(_w.Piece(1).inPanelVec3), _w.Piece(1).tranform!.Position);
    }

    [Fact]
    public void A_taken_box_sends_the_next_piece_home_and_the_parked_piece_can_still_be_played()
    {
        Open(OneBlock);
        _w.Park(1);
        _w.Park(2);
        Assert.False(_w.Piece(2).IsDeposit());
        Assert.Equal(TrayPoint(_w.Piece(2).inPanelVec3), _w.Piece(2).tranform!.Position);

        // Away from the board the parked piece goes back into the box; onto the board it is placed.
        _w.DragTo(1, new Vector2(-400, -700));
        Assert.Equal(_w.DepositBox.Position, _w.Piece(1).tranform!.Position);
        _w.CarryFirst(1, 9, 9);
        Assert.False(_w.IsFree(9, 9));
        // Pieces 2 and 3 are still in the tray, so no new batch has come that could have reused id
        // 1.
        Assert.False(_w.Mgr.partDict.ContainsKey(1));
    }

    /// <summary>
    /// A press at exactly 150 is expected to pick nothing, so the limit itself is outside the
    /// range.
    /// </summary>
    [Theory]
    [InlineData(140f, true)]
    [InlineData(150f, false)]
    public void A_press_on_the_touch_panel_picks_the_tray_piece_within_150(float distance, bool picks)
    {
        Open(OneBlock);
        var piece = _w.Piece(2);
        // Straight below the slot, outside the piece's own rectangle: the press lands on the touch panel.
        var at = TrayPoint(piece.inPanelVec3 - new Vector2(0, distance));

        _w.Host.Press(at);
        _w.Host.Step();

        // Read while the pointer is still down, when a picked piece is the one being operated.
        Assert.Equal(picks ? piece : null, _w.Op.curOperatePart);
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);
    }

    [Fact]
    public void In_rotation_state_a_tap_turns_a_piece_without_lifting_it_and_the_panel_picks_nothing()
    {
        Open(Bar3);
        _w.Op.setRotateState(true);
        var piece = _w.Piece(1);
        var slot = piece.tranform!.Position;
        Assert.NotNull(piece.rotationUI);

        // At 100 units below the slot this press is well within the 150 that would pick the piece
        // in the normal state, so the null comes from the rotation state.
        _w.Host.Press(TrayPoint(piece.inPanelVec3 - new Vector2(0, 100)));
        _w.Host.Step();
        Assert.Null(_w.Op.curOperatePart);
        _w.Host.Release();
        _w.Host.Step();

        _w.Host.Press(slot);
        _w.Host.Step();
        Assert.Same(piece, _w.Op.curOperatePart);
        // The press selects the piece, but it keeps its place and its tray scale, unlike a piece
        // lifted for dragging.
        Assert.Equal(slot, piece.tranform.Position);
        Assert.False(piece.isScaleNormal);
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);

        Assert.Equal(90f, piece.tranform.LocalRotation);
        Assert.True(piece.rotationUI!.ActiveSelf);
        Assert.False(piece.bIsPlace);

        // Turned upright, the bar now fits only where three cells are free in a column.
        _w.FillAllBut(1, 1, 9, 9, (1, 1), (1, 2), (1, 3), (2, 1), (3, 1), (5, 5));
        Assert.True(_w.Op.checkHaveEmptyBlockCanPlace(piece));
        // The row (1, 1) to (3, 1) is still free after this, so an unturned bar would fit. The
        // false result shows that the check uses the turned shape.
        _w.Fill((1, 3));
        Assert.False(_w.Op.checkHaveEmptyBlockCanPlace(piece));
    }

    [Fact]
    public void A_placement_ends_the_rotation_state_and_a_turned_piece_lands_as_it_is_shown()
    {
        Open(Bar3);
        _w.Op.setRotateState(true);
        _w.Tap(_w.Piece(2).tranform!.Position);
        _w.Host.StepSeconds(0.2f);

        _w.Carry(2, new CellCoord(1, 1), new CellCoord(4, 4));

        Assert.False(_w.Op.GetCurRotationstate());
        Assert.All(_w.Mgr.partDict.Values, p => Assert.Null(p.rotationUI));
        // Counter-clockwise: the bar's blocks (1..3, 1) now run upwards from its first block.
        Assert.False(_w.IsFree(4, 4));
        Assert.False(_w.IsFree(4, 5));
        Assert.False(_w.IsFree(4, 6));
        Assert.True(_w.IsFree(5, 4));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    public void The_pressed_block_stays_under_the_pointer_and_lands_on_the_cell_aimed_at(bool turned, int pressed)
    {
        Open(Bar3);
        var piece = _w.Piece(1);
        if (turned)
        {
            _w.Op.setRotateState(true);
            _w.Tap(piece.tranform!.Position);
            _w.Host.StepSeconds(0.2f);
        }
        var block = piece.blockDict.Values.ElementAt(pressed).tranform!;
        // Taken before the press, since the block moves with the pointer from then on.
        var from = block.Position;
        var target = _w.Cell(5, 5).tranform!.Position;
        _w.Host.Press(from);
        // A short move starts the drag, then come the halfway point and the target, so the grip is
        // checked along the way and not just at the end.
        foreach (var point in new[] { from + new Vector2(0, 30), Vector2.Lerp(from, target, 0.5f), target })
        {
            _w.Host.MoveTo(point);
            Assert.True(Vector2.Distance(point, block.Position) < 0.01f, "the pressed block left the pointer");
        }
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);

        Assert.False(_w.Mgr.partDict.ContainsKey(1));
        Assert.False(_w.IsFree(5, 5));
        // Exactly three cells are filled along the bar's direction. Held by its last block, a flat
        // bar covers (3, 5) to (5, 5) and a turned one (5, 3) to (5, 5).
        Assert.Equal(3, Enumerable.Range(1, 9).Count(v => turned ? !_w.IsFree(5, v) : !_w.IsFree(v, 5)));
    }

    [Fact]
    public void A_piece_partly_off_the_board_or_over_a_block_does_not_fit_and_flies_home()
    {
        Open(Bar3);
        var piece = _w.Piece(1);
        var first = new CellCoord(1, 1);
        var home = TrayPoint(piece.inPanelVec3);

        // The bar would need columns 8, 9 and 10, and the board ends at 9. It stays held so that
        // the fit and the cell highlights can be read.
        _w.Carry(1, first, new CellCoord(8, 5), release: false);
        Assert.False(_w.Op.canPlacePart());
        Assert.DoesNotContain(_w.Mgr.gridBGBlock.Values, c => c.bisSelect);
        // A drag that only sends the piece home leaves the game as it was saved: nothing is written.
        StorageMgr.DelKey(ResumeStore.SudokuKey);
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);
        Assert.True(_w.Mgr.partDict.ContainsKey(1));
        Assert.Equal(home, piece.tranform!.Position);
        Assert.False(ResumeStore.HasSudoku);

        // Sent home again, and caught on its way: each flight starts where the piece is and ends in its slot.
        _w.Carry(1, first, new CellCoord(8, 5), release: false);
        var released = piece.tranform.Position;
        _w.Host.Release();
        // Short enough to stop the flight midway; the 0.2 seconds used elsewhere let it finish.
        _w.Host.StepSeconds(0.05f);
        var caught = piece.tranform.Position;
        // Guards the test itself: if the piece were already home or had not left, catching it
        // would prove nothing.
        Assert.True(Vector2.Distance(caught, home) > 1f && Vector2.Distance(caught, released) > 1f, $"caught at {caught}, released at {released}, home at {home}");
        _w.Host.Press(caught);
        _w.Host.MoveTo(caught + new Vector2(0, 30));
        _w.Host.MoveTo(caught + new Vector2(0, 60));
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);
        Assert.Equal(home, piece.tranform.Position);
        Assert.Equal(piece.getScaleInPanel(), piece.tranform.LocalScale);
        // One more flight after the interrupted one shows that the slot was not replaced by the
        // place where the piece was caught.
        _w.Carry(1, first, new CellCoord(8, 5));
        Assert.Equal(home, piece.tranform.Position);

        // From (4, 5) the bar covers columns 4 to 6, so only its last cell is blocked. Cell (4, 5)
        // must still be free afterwards: a piece is placed whole or not at all.
        _w.Fill((6, 5));
        _w.Carry(1, first, new CellCoord(4, 5));
        Assert.True(_w.Mgr.partDict.ContainsKey(1));
        Assert.True(_w.IsFree(4, 5));

        _w.Carry(1, first, new CellCoord(1, 5));
        Assert.False(_w.Mgr.partDict.ContainsKey(1));
        // The three blocks of the one successful placement give 3; the failed drops added nothing.
        Assert.Equal(3, _w.Score);
        Assert.True(ResumeStore.HasSudoku);
    }

    [Fact]
    public void While_held_over_a_fitting_spot_the_groups_it_would_complete_show_its_colour()
    {
        Open(OneBlock);
        // Eight of the nine cells in row 5, leaving the gap at (5, 5) for the single block.
        _w.Fill((1, 5), (2, 5), (3, 5), (4, 5), (6, 5), (7, 5), (8, 5), (9, 5));
        var before = _w.Cell(1, 5).putBlock!.getRawImage()!.Texture;

        _w.CarryFirst(1, 5, 5);

        // Released: the row is gone. Held again over the next row's gap: preview, then back when moved away.
        _w.Fill((1, 6), (2, 6), (3, 6), (4, 6), (6, 6), (7, 6), (8, 6), (9, 6));
        _w.Carry(2, new CellCoord(1, 1), new CellCoord(5, 6), release: false);
        // The eight blocks already in row 6; the held block is not counted.
        Assert.Equal(8, _w.Op.PreviewBlocks.Count);
        Assert.Equal(_w.Piece(2).blockDict.Values.Single().getRawImage()!.Texture, _w.Cell(1, 6).putBlock!.getRawImage()!.Texture);
        _w.Host.MoveTo(new Vector2(0, -300));
        Assert.Empty(_w.Op.PreviewBlocks);
        // The texture noted from row 5 serves for row 6 too, because Fill gives both rows the same
        // look.
        Assert.Equal(before, _w.Cell(1, 6).putBlock!.getRawImage()!.Texture);
        _w.Host.Release();
        _w.Host.StepSeconds(0.2f);
    }
}
