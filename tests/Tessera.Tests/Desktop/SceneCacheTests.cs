using Tessera.Desktop.Render;

namespace Tessera.Tests.Desktop;

/// <summary>
/// How a frame's changes are drawn again: as a few boxes, each split into parts drawn from the shapes that cover
/// them. The pixels themselves are compared with whole frames in the window tests (--check-redraw).
/// </summary>
public class SceneCacheTests
{
    private static PixelBox Box(int x0, int y0, int x1, int y1) => new(x0, y0, x1, y1);

    private static readonly Dictionary<string, (PixelBox[] Changed, int Boxes)> Damage = new()
    {
        // A carried block's old and new places overlap: one box.
        ["a block moved"] = ([Box(100, 100, 220, 220), Box(110, 104, 230, 224)], 1),
        // The four blocks of a square piece side by side, old and new: one box, no pixel wasted.
        ["a square piece moved"] = ([Box(0, 0, 100, 100), Box(100, 0, 200, 100), Box(0, 100, 100, 200), Box(100, 100, 200, 200), Box(8, 4, 108, 104), Box(108, 4, 208, 104), Box(8, 104, 108, 204), Box(108, 104, 208, 204)], 1),
        // A piece lifted out of the tray onto the board, and a counter at the top: three boxes.
        ["far apart"] = ([Box(100, 700, 220, 820), Box(100, 200, 220, 320), Box(400, 10, 460, 40)], 3),
        // Close enough that joining them wastes little: one box.
        ["a small gap"] = ([Box(0, 0, 100, 100), Box(0, 110, 100, 200)], 1),
        // An L: its notch is left out.
        ["an L"] = ([Box(0, 0, 100, 300), Box(100, 200, 300, 300)], 2),
        // More far-apart changes than boxes kept: joined into the most kept.
        ["many"] = ([Box(0, 0, 100, 100), Box(300, 0, 400, 100), Box(600, 0, 700, 100), Box(0, 300, 100, 400), Box(300, 300, 400, 400), Box(600, 300, 700, 400), Box(0, 600, 100, 700), Box(300, 600, 400, 700), Box(600, 600, 700, 700)], DamageBoxes.MaxBoxes),
    };

    public static TheoryData<string> DamageCases => new(Damage.Keys);

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void Changes_are_kept_as_a_few_boxes_that_hold_every_changed_pixel(string what)
    {
        var (changed, boxes) = Damage[what];
        var damage = new DamageBoxes();
        damage.Add(PixelBox.Empty);
        foreach (var box in changed)
        {
            damage.Add(box);
        }
        Assert.True(boxes == damage.Boxes.Length, what);
        foreach (var box in changed)
        {
            // Every changed pixel lies in a box (checked pixel by pixel along the box's corners and centre).
            foreach (var (x, y) in new[] { (box.X0, box.Y0), (box.X1 - 1, box.Y1 - 1), (box.X0, box.Y1 - 1), (box.X1 - 1, box.Y0), ((box.X0 + box.X1) / 2, (box.Y0 + box.Y1) / 2) })
            {
                Assert.True(damage.Boxes.ToArray().Any(b => b.Contains(Box(x, y, x + 1, y + 1))), $"{what}: ({x}, {y}) in no box");
            }
            Assert.True(damage.All.Contains(box), what);
        }
        damage.Clear();
        Assert.Equal(0, damage.Boxes.Length);
        Assert.True(damage.All.IsEmpty);
    }

    private static readonly PixelBox Window = Box(0, 0, 540, 960);
    private static readonly PixelBox Frame = Box(40, 180, 500, 530);
    private static readonly PixelBox Picture = Box(46, 186, 494, 524);

    // Commands from the bottom: the scene's background, the board's frame, the board's picture, a see-through
    // highlight (paints nothing for sure), then the carried piece's two blocks.
    private static readonly PixelBox[] Scene = [Window, Frame, Picture, PixelBox.Empty, Box(200, 240, 310, 350), Box(312, 240, 422, 350)];

    private static readonly Dictionary<string, (PixelBox[] Paints, PixelBox Box, (PixelBox Box, int From)[] Parts)> Splits = new()
    {
        ["inside the board's picture"] = (Scene[..4], Box(100, 300, 200, 400), [(Box(100, 300, 200, 400), 2)]),
        ["a shape under it paints all of it"] = ([PixelBox.Empty, Box(0, 0, 50, 50)], Box(10, 10, 30, 30), [(Box(10, 10, 30, 30), 1)]),
        ["no cover at all"] = ([PixelBox.Empty, PixelBox.Empty], Box(10, 10, 30, 30), [(Box(10, 10, 30, 30), -1)]),
        // The frame's rim above the picture covers too few of the rest to be worth a part of its own.
        ["across the board picture's top edge"] = (Scene[..4], Box(100, 100, 200, 300),
            [(Box(100, 186, 200, 300), 2), (Box(100, 100, 200, 186), 0)]),
        ["a carried piece over the board"] = (Scene, Box(190, 230, 430, 360),
            [
                (Box(312, 240, 422, 350), 5), (Box(190, 230, 430, 240), 2), (Box(190, 350, 430, 360), 2),
                (Box(200, 240, 310, 350), 4), (Box(190, 240, 200, 350), 2), (Box(310, 240, 312, 350), 2), (Box(422, 240, 430, 350), 2),
            ]),
        // A cover over too few of its pixels is not worth a part of its own: the box starts further down.
        ["a sliver of a cover"] = ([Window, Box(0, 0, 20, 20)], Box(10, 10, 200, 200), [(Box(10, 10, 200, 200), 0)]),
    };

    public static TheoryData<string> SplitCases => new(Splits.Keys);

    [Theory]
    [MemberData(nameof(SplitCases))]
    public void A_box_is_drawn_in_parts_each_from_the_shape_that_paints_all_of_it(string what)
    {
        var (paints, box, expected) = Splits[what];
        var parts = new SceneCache.Part[(4 * SceneCache.MaxParts) + 1];
        var n = 0;
        var splits = SceneCache.MaxParts;
        SceneCache.Split(box, paints.Length, paints, parts, ref n, ref splits);
        Assert.True(expected.SequenceEqual(parts[..n].Select(p => (p.Box, p.From))), $"{what}: {string.Join(", ", parts[..n].Select(p => p.ToString()))}");
        AssertTiles(box, parts[..n], paints, what);
    }

    [Fact]
    public void However_many_covers_a_box_has_its_parts_tile_it_within_the_split_budget()
    {
        // A grid of blocks over a picture, a box across all of them and beyond: no more than the budget of splits.
        var paints = new List<PixelBox> { Window, Picture };
        for (var x = 0; x < 8; x++)
        {
            for (var y = 0; y < 8; y++)
            {
                paints.Add(Box(50 + (x * 55), 190 + (y * 41), 100 + (x * 55), 228 + (y * 41)));
            }
        }
        var box = Box(20, 150, 520, 560);
        var parts = new SceneCache.Part[(4 * SceneCache.MaxParts) + 1];
        var n = 0;
        var splits = SceneCache.MaxParts;
        SceneCache.Split(box, paints.Count, paints.ToArray(), parts, ref n, ref splits);
        Assert.Equal(0, splits);
        Assert.InRange(n, SceneCache.MaxParts, parts.Length);
        AssertTiles(box, parts[..n], paints.ToArray(), "a grid of blocks");
    }

    /// <summary>The parts lie in the box, overlap nowhere, fill it, and each is painted whole by the command it starts from.</summary>
    private static void AssertTiles(PixelBox box, SceneCache.Part[] parts, PixelBox[] paints, string what)
    {
        Assert.Equal(box.Area, parts.Sum(p => p.Box.Area));
        for (var i = 0; i < parts.Length; i++)
        {
            Assert.True(box.Contains(parts[i].Box), what);
            Assert.True(parts[i].From < 0 || paints[parts[i].From].Contains(parts[i].Box), $"{what}: {parts[i]} is not painted whole by its command");
            for (var j = i + 1; j < parts.Length; j++)
            {
                Assert.False(parts[i].Box.Overlaps(parts[j].Box), $"{what}: {parts[i]} overlaps {parts[j]}");
            }
        }
    }
}
