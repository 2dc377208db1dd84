/*
 * Writes small level layouts into a PuzzleWorld, opens them, and checks the nodes the level
 * manager builds from them: board cells, piece blocks and their images, tray positions and the
 * log. Most expectations are worked out by hand from the column, row and cell size of the layout,
 * so a layout must be written before Open is called. Two tests also swap in their own
 * ITexturePixels to control when pictures are ready or to see which are released. That store is
 * static, so those tests set it back to null in a finally block.
 */
using System.Numerics;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Templates;

namespace Tessera.Tests.Puzzle;

public sealed class LevelBuildTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so a layout or log line from one case
    /// does not reach the next.
    /// </summary>
    private readonly PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Positions are sums of float products, so they are compared within 0.01 units instead of
    /// exactly.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.True(Math.Abs(expected - actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Four columns of 100 have their middle between columns 2 and 3, so a centre is (x - 2.5) *
    /// 100: column 1 gives -150, column 4 gives 150. The single row is its own middle, hence y = 0.
    /// </summary>
    [Theory]
    [InlineData(1, -150)]
    [InlineData(2, -50)]
    [InlineData(4, 150)]
    public void Cells_are_centred_on_the_board(int x, float localX)
    {
        _w.WriteLayout(3, LevelType.Level_animal, 4, 1, 100, [[[1, 1], [2, 1]], [[3, 1], [4, 1]]]);
        _w.Open(3);
        var cell = _w.Cell(x, 1);
        Near(localX, cell.tranform!.LocalPosition.X);
        Near(0, cell.tranform.LocalPosition.Y);
        Assert.Same(_w.Mgr.gridBG, cell.tranform.Parent);
        Assert.Equal(("bgBlock_" + x + "_1", "bgBlock"), (cell.tranform.Name, cell.tranform.Tag));
    }

    [Fact]
    public void A_piece_is_sized_to_its_bounding_box_and_its_blocks_sit_around_their_mean()
    {
        // An L of three blocks tells the mean from the middle of the box. The mean is (1 + 2 + 1)
        // / 3 = 4/3 on both axes, which puts block (1, 1) at about -33.3; the box middle, 1.5,
        // would put it at -50. The size still comes from the box, 2 x 2 cells.
        _w.WriteLayout(3, LevelType.Level_animal, 2, 2, 100, [[[1, 1], [2, 1], [1, 2]], [[2, 2]]]);
        _w.Open(3);
        var piece = _w.Piece(1);
        Assert.Equal(new Vector2(200, 200), piece.tranform!.Size);
        var b11 = piece.blockDict[new CellCoord(1, 1)].tranform!;
        Near((1 - (4f / 3)) * 100, b11.LocalPosition.X);
        Near((1 - (4f / 3)) * 100, b11.LocalPosition.Y);
        Assert.Equal(("partBlock_1_1", "partBlock", "part_1", "part"), (b11.Name, b11.Tag, piece.tranform.Name, piece.tranform.Tag));
        Assert.Same(_w.Mgr.Panel_content_part, piece.tranform.Parent);
        Assert.Equal(piece.getScaleInPanel(), piece.tranform.LocalScale);
    }

    [Fact]
    public void A_picture_level_cuts_the_picture_under_each_cell_and_hides_its_cells()
    {
        Layouts.Three(_w, 4);
        _w.Open(4);
        var block = _w.Piece(3).blockDict[new CellCoord(2, 3)];
        var image = block.tranform!.GetComponent<Image>()!;
        Assert.Equal("pic", image.Texture!.Name);
        Assert.False(image.RaycastTarget);
        // Column 2 and row 3 are one and two cells in from the corner. The offset divides by 451
        // and the size by 453, so this column's cut runs from about 0.3326 to 0.6637 and the next
        // starts at 0.6652: neighbouring cuts do not share texels.
        var expected = new Rect(150f / 451 * 1, 150f / 451 * 2, 150f / 453, 150f / 453);
        Assert.Equal(expected, image.UvRect);
        Assert.Equal(new Vector2(150, 150), block.tranform.Size);

        var cell = _w.Cell(2, 3);
        Assert.Equal(expected, cell.getRawImage()!.UvRect);
        Assert.Equal(Color.Clear, cell.getRawImage()!.Color);
        // The cell is fully transparent but still takes raycasts, while the piece's own block
        // image does not. Hiding cells must therefore go through the colour; switching off the
        // image's raycast would fail here.
        Assert.True(cell.getRawImage()!.RaycastTarget);
        Assert.Equal(3, cell.partID);
        Assert.NotNull(cell.tranform!.GetComponent<HitRect2D>());
        Assert.Equal((Color.Clear, new Color(0, 0, 0, 0.4f).Quantized), (_w.Mgr.cellColours.Unselect, _w.Mgr.cellColours.Select));

        var board = _w.Mgr.gridBG!.GetComponent<Image>()!;
        // A picture level draws its backing through the board's own image, whereas a block level
        // leaves that image clear and puts the slot texture on each cell.
        Assert.Equal(("slot", Color.White), (board.Texture!.Name, board.Color));
        Assert.Equal(new Vector2(450, 450), _w.Mgr.gridBG.Size);
    }

    [Fact]
    public void A_block_level_colours_pieces_in_turn_and_shows_its_extra_cells()
    {
        Layouts.BlocksWithExtras(_w, 6);
        _w.Open(6);
        // Textures are dealt out by the piece's turn, counted from zero: piece 1 gets block0 and
        // piece 2 gets block1.
        Assert.Equal("block0", _w.Piece(1).blockDict.Values.First().getRawImage()!.Texture!.Name);
        Assert.Equal("block1", _w.Piece(2).blockDict.Values.First().getRawImage()!.Texture!.Name);
        Assert.Equal("slot", _w.Cell(1, 1).getRawImage()!.Texture!.Name);
        Assert.Equal(Color.Clear, _w.Mgr.gridBG!.GetComponent<Image>()!.Color);

        // An extra cell belongs to no piece, which partID -1 marks, and it has no HitRect2D. It is
        // still entered in gridBGBlock, so code walking that dictionary must expect cells without
        // an owner.
        var extra = _w.Cell(1, 2);
        Assert.Equal(("block6", -1), (extra.getRawImage()!.Texture!.Name, extra.partID));
        Assert.Null(extra.tranform!.GetComponent<HitRect2D>());
        Assert.Equal(6, _w.Mgr.gridBGBlock.Count);
    }

    [Fact]
    public void Extra_cells_come_only_with_block_levels()
    {
        // The picture level lists an extra cell at (1, 2) that must be ignored, and the block
        // level lists none, so both end with just the two cells of their piece.
        _w.WriteLayout(7, LevelType.Level_animal, 2, 1, 300, [[[1, 1], [2, 1]]], extraCells: [[1, 2]]);
        _w.WriteLayout(8, LevelType.Level_block, 2, 1, 300, [[[1, 1], [2, 1]]]);
        _w.Open(7);
        Assert.Equal(2, _w.Mgr.gridBGBlock.Count);
        // The first level's node goes before the second opens, so the second count is not taken
        // with both levels standing.
        _w.Driver!.Node.Destroy();
        _w.Open(8);
        Assert.Equal(2, _w.Mgr.gridBGBlock.Count);
    }

    [Fact]
    public void A_tray_narrower_than_its_clip_starts_at_the_clip_edge()
    {
        // The pieces are 200 and 400 wide. Four fifths of their sum is 480, less than the clip, so
        // the content takes the clip's width and stays at x = 0. Centres then follow from the left
        // edge: 100 for the first, 200 + 200 for the second.
        _w.WriteLayout(3, LevelType.Level_animal, 3, 1, 200, [[[1, 1]], [[2, 1], [3, 1]]]);
        _w.Open(3);
        var content = _w.Mgr.Panel_content_part!;
        var clip = _w.Mgr.Panel_content_OgrinSize.X;
        Assert.Equal(clip, content.Size.X);
        Assert.Equal(0, content.LocalPosition.X);
        Near(-clip / 2 + 100, _w.Piece(1).inPanelVec3.X);
        Near(-clip / 2 + 200 + 200, _w.Piece(2).inPanelVec3.X);
        Assert.Equal(_w.Piece(2).inPanelVec3, _w.Piece(2).tranform!.LocalPosition);
    }

    [Fact]
    public void A_wide_tray_is_sized_to_four_fifths_of_the_widths_and_spaced_by_full_widths()
    {
        Layouts.Wide(_w, 9);
        _w.Open(9);
        var content = _w.Mgr.Panel_content_part!;
        // 16 * 220 * 0.8 = 2816 is the content width, while the centres below step by the full
        // 220: -1298, -1078 and so on. The two sums are separate, so changing one does not move
        // the other.
        var total = 16 * 220 * 0.8f;
        Near(total, content.Size.X);
        // Half of the overflow to the right puts the content's left edge at -clip / 2, so the tray
        // opens on its first piece.
        Near((total - _w.Mgr.Panel_content_OgrinSize.X) * 0.5f, content.LocalPosition.X);
        for (var id = 1; id <= 16; id++)
        {
            Near(-total / 2 + ((id - 1) * 220) + 110, _w.Piece(id).inPanelVec3.X);
        }
        // The first piece's left edge sits at the clip's left edge.
        Near(-_w.Mgr.Panel_content_OgrinSize.X / 2, content.LocalPosition.X + _w.Piece(1).inPanelVec3.X - 110);
    }

    /// <summary>Pictures whose pixels take a given number of frames to be ready.</summary>
    private sealed class SlowPixels(int frames) : ITexturePixels
    {
        /// <summary>
        /// Counted down by the test after each step and not by IsReady, so asking several times in
        /// one frame does not shorten the wait. Zero or less means ready.
        /// </summary>
        public int framesLeft = frames;
        public readonly List<string> prepared = new();

        public void Prepare(Texture texture) => prepared.Add(Path.GetFileNameWithoutExtension(texture.Path));

        public bool IsReady(Texture texture) => framesLeft <= 0;
    }

    [Theory]
    [InlineData(LevelType.Level_animal, 0)]
    [InlineData(LevelType.Level_animal, 12)]
    [InlineData(LevelType.Level_block, 3)]
    public void The_board_tray_and_frame_show_only_once_the_level_is_whole(LevelType type, int pictureFrames)
    {
        Layouts.Twins(_w, 5, type);
        var pixels = new SlowPixels(pictureFrames);
        // Set before the level opens, so the opening itself already asks this store whether its
        // pictures are ready.
        ResourceStore.Pixels = pixels;
        try
        {
            var driver = Tessera.Templates.PuzzleDevDriver.Open(_w.Host.Root, 5);
            var shown = new[] { GameSceneTemplate.BoardName, GameSceneTemplate.PieceAreaName, GameSceneTemplate.BoardFrameName };
            var frames = 0;
            // The cap of 200 frames turns a level that is never built into a failed assertion
            // below instead of an endless loop.
            for (; frames < 200 && !(driver.Pieces.IsBuilt && driver.Node.Find(shown[2])!.ActiveInHierarchy); frames++)
            {
                _w.Host.Step();
                pixels.framesLeft--;
                // What this step left is what the frame draws.
                foreach (var name in shown)
                {
                    Assert.False(driver.Node.Find(name)!.ActiveInHierarchy && !driver.Pieces.IsBuilt, $"{name} is shown at frame {frames} before the level is whole");
                }
            }
            Assert.True(driver.Pieces.IsBuilt);
            // With 12 picture frames the count reaches 0 after the 12th step, so the 13th is the
            // first that can find the pictures ready: frames is then at least 13. With 0 it is at
            // least 1.
            Assert.True(frames > pictureFrames, "the level was built before its pictures were ready");
            Assert.Equal(2, driver.Pieces.partDict.Count);
            Assert.All(shown, name => Assert.True(driver.Node.Find(name)!.ActiveInHierarchy));
            if (type == LevelType.Level_animal)
            {
                // The exact list also fixes the order and shows that each picture is prepared only
                // once.
                Assert.Equal(["slot", "pic"], pixels.prepared);
            }
        }
        finally
        {
            ResourceStore.Pixels = null;
        }
    }

    /// <summary>Records what the game lets go of.</summary>
    private sealed class ReleasedPixels : ITexturePixels
    {
        public readonly List<string> released = new();

        public void Prepare(Texture texture)
        {
        }

        /// <summary>
        /// Ready at once, so the levels build without waiting and only the releases matter.
        /// </summary>
        public bool IsReady(Texture texture) => true;

        public void Release(Texture texture) => released.Add(Path.GetFileNameWithoutExtension(texture.Path));
    }

    [Fact]
    public void Leaving_a_level_lets_go_of_its_own_pictures_and_keeps_the_block_colours()
    {
        Layouts.Three(_w, 4);
        Layouts.BlocksWithExtras(_w, 5);
        var pixels = new ReleasedPixels();
        ResourceStore.Pixels = pixels;
        try
        {
            var ctrl = _w.StartGame(level: 4);
            Assert.Empty(pixels.released);
            // Held from before the switch, so that the object loaded afterwards can be compared
            // with the one the level used.
            var picture = _w.Piece(1).blockDict.Values.First().tranform!.GetComponent<Image>()!.Texture!;

            ctrl._selectLevel(5);
            _w.WaitForPlay();
            Assert.Equal(["slot", "pic"], pixels.released);
            // Asked for again, the picture is read afresh rather than handed out from the store's memory.
            Assert.NotSame(picture, ResourceStore.LoadTexture("Levels/level4/pic"));

            // Emptied so that the next check sees only what the block level releases. Its coloured
            // block textures must be absent from that list, since later levels share them.
            pixels.released.Clear();
            ctrl.Node.Destroy();
            Assert.Equal(["slot"], pixels.released);
        }
        finally
        {
            ResourceStore.Pixels = null;
        }
    }

    [Fact]
    public void Level_one_asks_for_a_free_hint_after_each_tray_layout()
    {
        Layouts.Three(_w, 1);
        _w.Open(1);
        var finger = _w.Driver!.hintFinger!;
        Assert.True(finger.ActiveSelf);
        Assert.Same(finger, _w.Piece(1).hintFinger);

        // Placing piece 1 is enough to move the same finger node on to piece 2; the test presses
        // no hint button.
        _w.PlaceOwn(1);
        Assert.True(_w.Piece(1).bIsPlace);
        Assert.Same(finger, _w.Piece(2).hintFinger);
        Assert.True(finger.ActiveSelf);
    }

    [Fact]
    public void Faulty_pieces_are_logged_and_the_level_is_still_built()
    {
        // Raw text lets the layout hold three faults at once: a fill texture that does not exist,
        // piece 1 without blocks, and piece 2 with block (1, 1) listed twice.
        _w.WriteText("Levels/level3/data.json", """
            {"lvId":3,"levelType":1,"fillslot":"missing","block_width":100,"block_height":100,"shape_width":300,"shape_height":100,
             "partsCoords2":{"1":{"partsCoords":[]},"2":{"partsCoords":[{"coord":{"x":1,"y":1}},{"coord":{"x":1,"y":1}},{"coord":{"x":2,"y":1}}]},
                             "3":{"partsCoords":[{"coord":{"x":3,"y":1}}]}}}
            """);
        _w.WriteText("Levels/dataLevel.json", """{"3":{"levelID":3,"dataConfig":3}}""");
        _w.Open(3);

        // The messages say, in order, that creating a piece failed because it has no blocks, that
        // the same block was met twice (x and y are joined, so 1 and 1 read 11), and that the
        // background texture was not found.
        Assert.Contains("ERROR 创建部件失败，部件方块为空", _w.Log);
        Assert.Contains("生成部件的时候 发现相同的方块 xy =11", _w.Log);
        Assert.Contains("初始化动物关卡 背景纹理找不到Levels/level3/missing", _w.Log);
        // The empty piece is left out altogether, while the one with the duplicate stays with its
        // two distinct blocks.
        Assert.Equal([2, 3], _w.Mgr.partDict.Keys);
        var piece = _w.Piece(2);
        Assert.Equal(2, piece.blockDict.Count);
        // The duplicate still counts toward the mean: (1 + 1 + 2) / 3.
        Near((1 - (4f / 3)) * 100, piece.blockDict[new CellCoord(1, 1)].tranform!.LocalPosition.X);
        Assert.Equal(3, _w.Mgr.gridBGBlock.Count);
    }

    [Fact]
    public void Clear_destroys_every_piece_and_cell()
    {
        Layouts.Three(_w, 4);
        _w.Open(4);
        // Both nodes are fetched first, because Clear empties the dictionaries they are found
        // through.
        var pieceNode = _w.Piece(1).tranform!;
        var cellNode = _w.Cell(1, 1).tranform!;
        _w.Mgr.Clear();
        Assert.Empty(_w.Mgr.partDict);
        Assert.Empty(_w.Mgr.gridBGBlock);
        Assert.True(pieceNode.IsDestroyed && cellNode.IsDestroyed);
        // With no pieces left the hint lookup must answer null and not throw.
        Assert.Null(_w.Mgr.getHintPart());
    }
}
