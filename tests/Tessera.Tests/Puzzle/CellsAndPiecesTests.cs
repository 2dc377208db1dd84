/*
 * Covers board cells, pieces and the hint display of the puzzle. The first tests work on bare
 * BlockInfo and PartInfo objects, with no level open. The hint and rotation tests register a
 * layout, open or start a level and step the host, since the hand, the carried copy and the glow
 * change over game time. They find the glow and the copy by node name, so a null lookup means the
 * hint has been taken away.
 */
using System.Numerics;
using DataCenter;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;

namespace Tessera.Tests.Puzzle;

public sealed class CellsAndPiecesTests : IDisposable
{
    /// <summary>
    /// A new world is made for each test and disposed after it; tests that open no level still read
    /// its Log.
    /// </summary>
    private readonly PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The smallest cell that can show a colour: a node with an Image, held by a BlockInfo.
    /// </summary>
    private static BlockInfo CellWithImage()
    {
        var node = new Node("bgBlock_1_1");
        node.AddComponent<Image>();
        return new BlockInfo { tranform = node };
    }

    [Fact]
    public void A_highlighted_cell_keeps_its_colour_until_it_is_unselected_and_reset_frees_it()
    {
        var cell = CellWithImage();
        var colours = new CellColours { Select = new Color(0, 0, 0, 0.4f) };
        cell.colours = colours;
        cell.setSlectColor();
        // The second select comes after the palette has changed. The cell is already highlighted,
        // so it is not repainted and keeps the first colour, in its eight-bit form.
        colours.Select = Color.Green;
        cell.setSlectColor();
        Assert.Equal(new Color(0, 0, 0, 0.4f).Quantized, cell.getRawImage()!.Color);

        // Marks the cell as taken by hand, so the reset has a piece id and a block to clear as
        // well as the highlight.
        cell.placePartID = 3;
        cell.putBlock = new BlockInfo();
        colours.Unselect = Color.Clear;
        cell.clearAndreset();

        Assert.Equal(Color.Clear, cell.getRawImage()!.Color);
        Assert.False(cell.isSelect());
        Assert.False(cell.isPlace());
        Assert.Null(cell.getPlacedBlock());
    }

    [Fact]
    public void The_cell_colours_are_kept_at_eight_bits()
    {
        // Channels are clamped and then rounded to bytes: 0.5 * 255 = 127.5 gives 128, 2 gives
        // 255, -1 gives 0, and 0.4 gives 102.
        var colours = new CellColours { Select = new Color(0.5f, 2f, -1f, 0.4f) };
        Assert.Equal(Color.FromBytes(128, 255, 0, 102), colours.Select);
    }

    [Fact]
    public void A_second_block_on_a_cell_is_logged_and_replaces_the_first()
    {
        var cell = new BlockInfo();
        var first = new BlockInfo();
        var second = new BlockInfo();
        cell.setPlacedBlock(first);
        cell.setPlacedBlock(second);
        Assert.Same(second, cell.getPlacedBlock());
        Assert.Contains("error 放置槽 已经放置了方块", _w.Log);

        // Clearing the block also puts the piece id back to -1, so the two fields do not disagree
        // about whether the cell is taken.
        cell.placePartID = 4;
        cell.setPlacedBlock(null);
        Assert.Equal((-1, null), (cell.placePartID, cell.getPlacedBlock()));
    }

    /// <summary>
    /// Exactly two whole numbers must follow the prefix, and a minus sign is allowed. A missing,
    /// extra, empty or non-numeric part is refused.
    /// </summary>
    [Theory]
    [InlineData("bgBlock_2_5", true, 2, 5)]
    [InlineData("partBlock_10_-3", true, 10, -3)]
    [InlineData("bgBlock_2", false, 0, 0)]
    [InlineData("bgBlock_2_5_1", false, 0, 0)]
    [InlineData("bgBlock_a_5", false, 0, 0)]
    [InlineData("bgBlock__5", false, 0, 0)]
    public void Cell_names_parse_back_to_their_coordinate(string name, bool ok, int x, int y)
    {
        Assert.Equal(ok, Tool.TryParseCellName(name, out var px, out var py));
        // The coordinates are compared for names that parse; the zeros in the failing rows are
        // fillers.
        if (ok)
        {
            Assert.Equal((x, y), (px, py));
        }
    }

    [Theory]
    [InlineData("part_3", true, 3)]
    [InlineData("part_12", true, 12)]
    [InlineData("part_", false, 0)]
    [InlineData("part", false, 0)]
    public void Piece_names_parse_back_to_their_id(string name, bool ok, int id)
    {
        Assert.Equal(ok, Tool.TryParsePartId(name, out var parsed));
        // Checked on failure too, so a name that does not parse must leave the id at 0.
        Assert.Equal(id, parsed);
    }

    [Fact]
    public void The_hint_factor_applies_only_on_the_change_to_tray_scale()
    {
        // A set hintFinger marks the piece as hinted, which enlarges it by 1.5 in the tray.
        var part = new PartInfo { tranform = new Node("part_1"), placeParentScale = 2f, hintFinger = new Node("finger") };
        part.setScaleInPanel();
        Assert.Equal(new Vector2(1.5f), part.tranform.LocalScale);

        // Resetting the scale by hand shows that the next call does nothing, because the piece is
        // already in its tray state. Without that, repeated calls would apply the factor again.
        part.tranform.LocalScale = Vector2.One;
        part.setScaleInPanel();
        Assert.Equal(Vector2.One, part.tranform.LocalScale);

        part.setScaleNormal();
        Assert.Equal(new Vector2(2f), part.tranform.LocalScale);
    }

    /// <summary>
    /// Looked up afresh on each read, so it turns null once the glow is removed.
    /// </summary>
    private Node? HintTarget => _w.Mgr.gridBG!.FindChildByName(HintGlow.TargetName);

    /// <summary>
    /// The carried copy is a sibling of the hand, not its child, so it is searched for under the
    /// hand's parent.
    /// </summary>
    private Node? Ghost => _w.Driver!.hintFinger!.Parent!.FindChildByName(HintGlow.GhostName);

    [Fact]
    public void A_hint_glows_on_its_target_with_the_pieces_picture_and_placing_the_piece_takes_it_away()
    {
        Layouts.Three(_w, 5);
        _w.Open(5);
        var finger = _w.Driver!.hintFinger!;
        var piece = _w.Piece(2);
        piece.ShowHintTip(finger, true);
        _w.Host.StepSeconds(0.6f);
        Assert.True(finger.ActiveSelf);
        Assert.Equal(piece.getScaleInPanel() * 1.5f, piece.tranform!.LocalScale);
        // The target is not darkened like a blocked or taken spot: over each of its cells lies the piece's own
        // part of the picture, inside an outline.
        Assert.All(piece.blockDict.Keys, c => Assert.False(_w.Cell(c.x, c.y).isSelect()));
        var pictures = HintTarget!.Children.Where(n => n.Name == "Picture").ToList();
        Assert.Equal(piece.blockDict.Count, pictures.Count);
        foreach (var (coord, block) in piece.blockDict)
        {
            // Single fails unless exactly one picture lies on the cell, so both gaps and doubles
            // are caught. Equal UvRects mean the glow shows the same cut of the picture as the
            // block itself.
            var over = pictures.Single(p => Vector2.Distance(p.Position, _w.Cell(coord.x, coord.y).tranform!.Position) < 0.01f).GetComponent<Image>()!;
            Assert.Equal(block.tranform!.GetComponent<Image>()!.UvRect, over.UvRect);
            Assert.False(over.RaycastTarget);
        }
        Assert.Contains(HintTarget.Children, n => n.Name == "Edge");

        // Placing the piece has to undo the whole hint at once, with no step in between: hand,
        // link to the hand, glow, copy and tween.
        piece.setPartIsPlace(true);

        Assert.False(finger.ActiveSelf);
        Assert.Null(piece.hintFinger);
        Assert.Null(HintTarget);
        Assert.Null(Ghost);
        Assert.False(_w.Host.Game.Tweens.Count > 0 && Tweens.IsTweening(PartInfo.HintFingerTweenId));
    }

    [Fact]
    public void The_hand_carries_a_copy_of_the_piece_from_the_tray_onto_its_place_over_and_over()
    {
        Layouts.Three(_w, 5);
        _w.Open(5);
        var finger = _w.Driver!.hintFinger!;
        var piece = _w.Piece(3);
        piece.ShowHintTip(finger, true);
        var start = piece.tranform!.Position;
        // Where the piece's origin must be for its block to cover cell (3, 2): the cell's position
        // less the block's offset from that origin. Running the offset through the board's
        // LocalToWorld and subtracting the board's position gives it at board size, not at the
        // smaller tray size.
        var landing = _w.Cell(3, 2).tranform!.Position - (_w.Mgr.gridBG!.LocalToWorld(piece.blockDict[new CellCoord(3, 2)].tranform!.LocalPosition) - _w.Mgr.gridBG.Position);
        // Both helpers read the hand's position when called, so the loops below can use them as
        // live stop conditions.
        bool AtStart() => Vector2.Distance(finger.Position, start) < 1;
        bool Landed() => Vector2.Distance(finger.Position, landing) < 0.5f;

        var frames = 0;
        var shownOnTheWay = false;
        for (; frames < 600 && !Landed(); frames++)
        {
            _w.Host.Step();
            // Looks for a frame strictly between the two ends with the copy more than half opaque;
            // a copy that showed just at the start or on landing would not count.
            shownOnTheWay |= !AtStart() && !Landed() && Ghost!.GetComponent<FadeGroup>()!.Alpha > 0.5f;
        }
        Assert.True(Landed(), "the hand reaches the piece's place");
        Assert.True(shownOnTheWay, "the copy shows while it is carried");
        // On its place at board size: each block of the copy over its own cell.
        var ghost = Ghost!;
        Assert.True(Vector2.Distance(finger.Position, ghost.Position) < 0.01f);
        foreach (var coord in piece.blockDict.Keys)
        {
            var cell = _w.Cell(coord.x, coord.y).tranform!.Position;
            Assert.True(ghost.Children.Any(b => Vector2.Distance(b.Position, cell) < 2f), "a block of the copy lies on cell " + coord.x + "," + coord.y);
        }
        // Waits for the hand to be back at the tray, which shows that the hint repeats. The limit
        // of 600 frames keeps a stuck hand from hanging the test.
        for (frames = 0; frames < 600 && !AtStart(); frames++)
        {
            _w.Host.Step();
        }
        Assert.True(AtStart(), "and it starts again from the piece");
        // World scales are compared because the copy and the piece hang under different parents.
        Assert.True(Vector2.Distance(piece.tranform.LossyScale, ghost.LossyScale) < 0.05f, "the copy starts at the piece's size in the tray");
    }

    [Fact]
    public void The_hand_and_the_breath_change_the_frame_only_as_often_as_they_need_and_never_together()
    {
        Layouts.Three(_w, 5);
        _w.Open(5);
        var finger = _w.Driver!.hintFinger!;
        var piece = _w.Piece(3);
        piece.ShowHintTip(finger, true);
        _w.Host.StepSeconds(0.5f);
        var glow = HintTarget!.GetComponent<FadeGroup>()!;
        var ghost = Ghost!;
        // The last seen values; every pass compares with them and then replaces them, so a change
        // means a change within one frame.
        var (at, alpha, copy) = (finger.Position, glow.Alpha, ghost.GetComponent<FadeGroup>()!.Alpha);
        int steps = 0, handSteps = 0, breathSteps = 0, unchanged = 0;
        var lowest = 1f;
        // Two whole runs of the hand and more than two breaths.
        for (; steps < 2 * 140; steps++)
        {
            _w.Host.Step();
            // A fade of the copy counts as the hand's change, since the two belong to the same
            // animation.
            var handMoved = finger.Position != at || ghost.GetComponent<FadeGroup>()!.Alpha != copy;
            var breathed = glow.Alpha != alpha;
            Assert.False(handMoved && breathed, "the hand and the breath change on frames of their own");
            handSteps += handMoved ? 1 : 0;
            breathSteps += breathed ? 1 : 0;
            unchanged += _w.Host.Game.DrawList.Changed ? 0 : 1;
            // Rounding to three places comes before the remainder, because a count such as 2.9999
            // would otherwise leave 0.9999 and not 0.
            if (breathed)
            {
                // The breath shows in whole steps of opacity, between its low and full.
                Assert.Equal(0f, MathF.Round((1f - glow.Alpha) / HintBreath.Step, 3) % 1f, 3);
                Assert.InRange(glow.Alpha, HintBreath.Low - 0.001f, 1f);
            }
            lowest = MathF.Min(lowest, glow.Alpha);
            (at, alpha, copy) = (finger.Position, glow.Alpha, ghost.GetComponent<FadeGroup>()!.Alpha);
        }
        // Over 280 frames the hand may change on 70 to 140 of them and the breath on 23 to 93. The
        // lower bounds keep the motion visible and the upper ones keep redraws down.
        Assert.InRange(handSteps, steps / 4, steps / 2);
        Assert.InRange(breathSteps, steps / 12, steps / 3);
        Assert.True(lowest < HintBreath.Low + HintBreath.Step, "the breath goes down to its low");
        // More than 56 of the 280 frames must leave the draw list unchanged.
        Assert.True(unchanged > steps / 5, "frames where nothing moves are left as they are");
    }

    [Fact]
    public void The_hint_button_pressed_while_a_hint_shows_pulses_it_and_spends_nothing()
    {
        Layouts.Three(_w, 2);
        _w.StartGame(passed: 1);
        var ctrl = _w.Ctrl!;
        ctrl._hint(false, -1);
        _w.Host.StepSeconds(0.6f);
        // Read after the first hint is showing, so whatever that one cost is left out and the
        // comparison covers the second press alone.
        var hints = DB.Bag.GetProp(PropID.Hint);
        var target = HintTarget!;

        ctrl._hint(false, -1);
        _w.Host.StepSeconds(0.1f);

        Assert.Equal(hints, DB.Bag.GetProp(PropID.Hint));
        Assert.True(target.LocalScale.X > 1.01f, "the target swells");
        // Half a second after the press the swell has gone back to exactly 1, and the same target
        // node is still there, so it was pulsed and not rebuilt.
        _w.Host.StepSeconds(0.4f);
        Assert.Equal(Vector2.One, target.LocalScale);
        Assert.Same(target, HintTarget);
    }

    [Fact]
    public void Rotation_needs_the_badge_and_turns_a_quarter_counter_clockwise()
    {
        Layouts.Three(_w, 5);
        _w.Open(5);
        var piece = _w.Piece(1);
        // Without the rotation state the call changes nothing, so the angle stays at 0.
        piece.setRotation90();
        Assert.Equal(0, piece.tranform!.LocalRotation);

        piece.setRotationState(true);
        Assert.True(piece.IsRotationState());
        piece.setRotation90();
        Assert.Equal(90, piece.tranform.LocalRotation);
        // WorldToLocal takes the piece's turn and scale out again, so offset is the unturned
        // position of the block, while world holds the turned one. Comparing the two shows the
        // quarter turn on the block itself and not just in the angle.
        var block = piece.blockDict[new CellCoord(3, 1)].tranform!;
        var offset = piece.tranform.WorldToLocal(block.Position);
        var world = block.Position - piece.tranform.Position;
        // (x, y) -> (-y, x), scaled by the piece.
        Assert.True(Math.Abs(world.X - (-offset.Y * piece.tranform.LocalScale.X)) < 0.01f);
        Assert.True(Math.Abs(world.Y - (offset.X * piece.tranform.LocalScale.X)) < 0.01f);

        piece.setRotationState(false);
        Assert.False(piece.IsRotationState());
    }

    [Fact]
    public void Grey_without_the_material_is_logged_and_clears_the_material()
    {
        var part = new PartInfo();
        var node = new Node("partBlock_1_1");
        var image = node.AddComponent<Image>();
        // Put there beforehand so that the clearing can be seen; an image without a material would
        // pass the null check anyway.
        image.Material = new Material("x", ShaderKind.Grayscale);
        part.blockDict[new CellCoord(1, 1)] = new BlockInfo { tranform = node };

        // The grey state is set even though the material cannot be loaded, so IsGray answers for
        // the state and not for what is drawn.
        part.SetGray(true);

        Assert.True(part.IsGray());
        Assert.Null(image.Material);
        Assert.Contains("载入材质 material/gray 失败 ", _w.Log);
    }
}
