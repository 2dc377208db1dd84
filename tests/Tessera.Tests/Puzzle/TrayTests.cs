/*
 * Checks the level tray by measuring what the game draws: the world bounds of piece blocks, tray
 * window and end marks, and the order and clipping of the draw items. The tests on shipped levels
 * go through OpenShipped, which swaps the world for one that reads the real content; the others
 * write a small layout into the world's temporary folder and open that. Pointer and wheel input
 * goes in through the host and needs a stepped frame before it shows in the nodes that are read
 * afterwards.
 */
using System.Numerics;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;

namespace Tessera.Tests.Puzzle;

/// <summary>The level tray as the player sees it: whole pieces, what lies beyond its ends, the wheel.</summary>
public sealed class TrayTests : IDisposable
{
    /// <summary>
    /// Not readonly, because OpenShipped replaces it; Dispose then cleans up whichever world is
    /// current.
    /// </summary>
    private PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The last level number, inclusive, that the theories run on; raise it when levels are added.
    /// </summary>
    private const int ShippedLevelCount = 60;

    public static TheoryData<int> ShippedLevels()
    {
        var levels = new TheoryData<int>();
        for (var level = 1; level <= ShippedLevelCount; level++)
        {
            levels.Add(level);
        }
        return levels;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_tray_piece_of_a_shipped_level_shows_whole_in_the_tray_height(int level)
    {
        OpenShipped(level);
        _w.Host.StepSeconds(0.6f); // the hint target's growth has ended
        // The content node slides sideways inside its parent, so the parent's bounds are the
        // window the pieces must fit.
        var clip = DrawList.WorldBounds(_w.Mgr.Panel_content_part!.Parent!);
        foreach (var piece in _w.Mgr.partDict.Values)
        {
            var box = Drawn(piece);
            Assert.True(box.Y >= clip.Y - 0.01f && box.YMax <= clip.YMax + 0.01f,
                $"level {level}: piece {piece.partID} spans y {box.Y:0} to {box.YMax:0}, the tray {clip.Y:0} to {clip.YMax:0}");
            // Half the board's scale, or smaller only as far as the piece's reach above or below its centre needs.
            var half = Tool.part_scale_factor * piece.placeParentScale;
            var centre = piece.tranform!.Position.Y;
            // The distance from the centre to the farther edge. A box from 100 to 180 with its
            // centre at 150 reaches max(30, 50) = 50, so if that piece is below half scale, 2 * 50
            // = 100 must match the filled part of the tray height.
            var reach = MathF.Max(box.YMax - centre, centre - box.Y);
            // A hinted piece is left out, because the hint's growth changes the very scale that is
            // judged here.
            if (piece.hintFinger == null && piece.tranform.LocalScale.X < half - 0.001f)
            {
                Assert.Equal(clip.Height * PartMgr_puzzle.TrayHeightFill, 2 * reach, 0.5f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_piece_of_a_shipped_level_hinted_in_the_tray_shows_whole_in_its_height(int level)
    {
        OpenShipped(level);
        var clip = DrawList.WorldBounds(_w.Mgr.Panel_content_part!.Parent!);
        // Collected instead of asserted one by one, so a failure names all the clipped pieces of
        // the level.
        var clipped = new List<string>();
        foreach (var piece in _w.Mgr.partDict.Values)
        {
            piece.ShowHintTip(_w.Driver!.hintFinger, true);
            _w.Host.StepSeconds(0.6f);
            var box = Drawn(piece);
            if (box.Y < clip.Y - 0.01f || box.YMax > clip.YMax + 0.01f)
            {
                clipped.Add($"piece {piece.partID} spans y {box.Y:0} to {box.YMax:0}, the tray {clip.Y:0} to {clip.YMax:0}");
            }
            // The hint is taken off and the tray scale restored before the next piece, so that
            // pieces are measured hinted one at a time.
            piece.ShowHintTip(null, false);
            piece.setScaleInPanel();
        }
        Assert.Empty(clipped);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void At_either_end_of_a_shipped_levels_tray_no_mark_covers_a_piece_there(int level)
    {
        OpenShipped(level);
        var op = _w.Op;
        // The wheel moves the tray only while the pointer is over it.
        _w.Host.MoveTo(_w.Mgr.Panel_touchuMove!.Position);
        _w.Host.Step();
        Assert.False(op.moreLeft!.ActiveSelf, "a mark at the start of the tray, where nothing lies before");
        Assert.Equal("", MarksOverPieces());
        for (var i = 0; i < 200; i++)
        {
            // Notches beyond the tray's end change nothing, so the count only has to be large
            // enough to get there.
            Wheel(new Vector2(1, 0));
        }
        Assert.False(op.moreRight!.ActiveSelf, "a mark at the end of the tray, over its last piece");
        Assert.Equal("", MarksOverPieces());
    }

    /// <summary>The shown end marks that lie over what the tray shows of a piece.</summary>
    private string MarksOverPieces()
    {
        var clip = DrawList.WorldBounds(_w.Mgr.Panel_content_part!.Parent!);
        var over = new List<string>();
        foreach (var mark in new[] { _w.Op.moreLeft!, _w.Op.moreRight! })
        {
            if (!mark.ActiveSelf)
            {
                continue;
            }
            var m = DrawList.WorldBounds(mark);
            foreach (var piece in _w.Mgr.partDict.Values)
            {
                var shown = Drawn(piece);
                // Sideways, the overlap is that of three spans: piece, tray window and mark. With
                // a piece from 100 to 300, a window from 150 to 900 and a mark from 150 to 200, it
                // runs from 150 to 200 and is 50 wide. Spans that do not meet give a negative
                // width.
                var x0 = MathF.Max(MathF.Max(shown.X, clip.X), m.X);
                var x1 = MathF.Min(MathF.Min(shown.XMax, clip.XMax), m.XMax);
                var y0 = MathF.Max(shown.Y, m.Y);
                var y1 = MathF.Min(shown.YMax, m.YMax);
                // Both sides must exceed one unit, so edges that merely touch are not reported.
                if (x1 - x0 > 1 && y1 - y0 > 1)
                {
                    over.Add(mark.Name + " over piece " + piece.partID);
                }
            }
        }
        return string.Join(", ", over);
    }

    [Fact]
    public void Restart_brings_the_tray_back_to_its_first_piece()
    {
        Layouts.Wide(_w, 9);
        _w.Open(9);
        var content = _w.Mgr.Panel_content_part!;
        _w.Host.MoveTo(_w.Mgr.Panel_touchuMove!.Position);
        _w.Host.Step();
        var start = content.LocalPosition.X;
        for (var i = 0; i < 200; i++)
        {
            Wheel(new Vector2(1, 0));
        }
        // The tray must have moved well away first, or finding it at its start after the restart
        // would prove nothing.
        Assert.True(content.LocalPosition.X < start - 100);

        _w.Op.restart();
        _w.Host.Step();

        Assert.Equal(start, content.LocalPosition.X, 3);
        Assert.False(_w.Op.moreLeft!.ActiveSelf);
    }

    [Fact]
    public void A_held_piece_draws_above_the_whole_scene_and_the_guide_hand_waits_meanwhile()
    {
        Layouts.Three(_w, 1);
        _w.Open(1);
        var finger = _w.Driver!.hintFinger!;
        Assert.True(finger.ActiveSelf);
        var piece = _w.Piece(2);
        var from = _w.Slot(2);
        _w.Host.Press(from);
        _w.Host.MoveTo(from + new Vector2(0, 40));
        _w.Host.MoveTo(_w.Driver.levelLabel!.Node.Position); // under the title
        Assert.False(finger.ActiveSelf);
        // Items are drawn in list order, so the higher index lies on top.
        Assert.True(DrawIndex(piece.blockDict.Values.First().tranform!) > DrawIndex(_w.Driver.levelLabel.Node), "the title draws over the held piece");
        Assert.False(DrawnClipped(piece.blockDict.Values.First().tranform!));

        // Let go over the title, away from its cells, the piece returns to the tray, and the hand
        // shows again at once.
        _w.Host.Release();
        Assert.True(finger.ActiveSelf);
        _w.Host.StepSeconds(0.2f);
        // Back in the tray it draws in its place, clipped with the tray.
        Assert.True(DrawIndex(piece.blockDict.Values.First().tranform!) < DrawIndex(_w.Driver.levelLabel.Node));
        Assert.True(DrawnClipped(piece.blockDict.Values.First().tranform!));

        // Placed, it stays in its place under the board too.
        _w.PlaceOwn(2);
        Assert.True(_w.Piece(2).bIsPlace);
        Assert.True(DrawIndex(piece.blockDict.Values.First().tranform!) < DrawIndex(_w.Driver.levelLabel.Node));
    }

    [Fact]
    public void The_wheel_scrolls_the_tray_within_a_swipes_limits_and_the_end_marks_follow()
    {
        Layouts.Wide(_w, 9);
        _w.Open(9);
        var content = _w.Mgr.Panel_content_part!;
        var op = _w.Op;
        _w.Host.MoveTo(_w.Mgr.Panel_touchuMove!.Position);
        _w.Host.Step();
        // At the first piece nothing lies before, so only the right mark shows.
        Assert.Equal((false, true), (op.moreLeft!.ActiveSelf, op.moreRight!.ActiveSelf));

        var x0 = content.LocalPosition.X;
        Wheel(new Vector2(0, -1));     // towards the player: later pieces come in
        // One notch moves the content left by exactly one WheelStep; the two axes act alike, a
        // negative y moving it the same way as a positive x.
        Assert.Equal(x0 - Operation_puzzle.WheelStep, content.LocalPosition.X, 3);
        Wheel(new Vector2(-1, 0));     // to the left: back
        Assert.Equal(x0, content.LocalPosition.X, 3);
        Wheel(new Vector2(0, 1));      // already at the first piece: the swipe's limit holds
        Assert.Equal(x0, content.LocalPosition.X, 3);

        for (var i = 0; i < 200; i++)
        {
            Wheel(new Vector2(1, 0));
        }
        var end = content.LocalPosition.X;
        Assert.True(end < x0);
        Wheel(new Vector2(1, 0));
        Assert.Equal(end, content.LocalPosition.X, 3);
        Assert.Equal((true, false), (op.moreLeft.ActiveSelf, op.moreRight.ActiveSelf));

        // Off the tray the wheel does nothing to it.
        _w.Host.MoveTo(_w.Mgr.gridBG!.Position);
        Wheel(new Vector2(0, 1));
        Assert.Equal(end, content.LocalPosition.X, 3);
    }

    /// <summary>
    /// The notches are queued on the pointer and take effect in the frame stepped here, at the
    /// place the pointer was last moved to.
    /// </summary>
    private void Wheel(Vector2 notches)
    {
        _w.Host.Game.Pointer.AddWheel(notches);
        _w.Host.Step();
    }

    /// <summary>What the player sees of the piece: the box round its blocks.</summary>
    private static Rect Drawn(PartInfo piece)
    {
        // The extremes are swapped at the start, so the first block's bounds replace both corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var block in piece.blockDict.Values)
        {
            var b = DrawList.WorldBounds(block.tranform!);
            min = Vector2.Min(min, b.Min);
            max = Vector2.Max(max, b.Max);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Gives the position of the node's first picture or text in the current draw list. A node that
    /// is not drawn throws, so that a comparison of two indices cannot pass on a missing item.
    /// </summary>
    private int DrawIndex(Node node)
    {
        var items = _w.Host.Game.DrawList.Items;
        for (var i = 0; i < items.Length; i++)
        {
            // The "or" belongs to the pattern: the node must match, and the kind must be one of
            // the two.
            if (items[i].Node == node && items[i].Kind is DrawKind.Image or DrawKind.Text)
            {
                return i;
            }
        }
        throw new InvalidOperationException(node.Name + " is not drawn");
    }

    private bool DrawnClipped(Node node) => _w.Host.Game.DrawList.Items[DrawIndex(node)].HasClip;

    private void OpenShipped(int level)
    {
        var content = ResourceStore.FindContentRoot();
        Assert.NotNull(content);
        // The old world goes first, because its Dispose clears static state, such as the block
        // textures and the log sink, which the new world's constructor sets up. In the new world
        // Content is the shipped folder, so WriteLayout must not be used after this: it would
        // write there.
        _w.Dispose();
        _w = new PuzzleWorld(content);
        _w.Open(level);
    }
}
