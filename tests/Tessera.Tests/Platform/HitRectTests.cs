/*
 * Checks which HitRect2D lies under a world point and how its world rectangle follows from the
 * node's size, pivot, scale and rotation. Each test builds nodes under the host's root and queries
 * HitRects directly, without stepping a frame. Rectangles count only while their node is active
 * and in the world, so the tests also switch off, destroy and clone nodes between queries.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

public class HitRectTests
{
    private readonly TestHost _host = new();

    [Fact]
    public void OverlapPoint_finds_the_live_cell_under_a_world_point()
    {
        // A 9 x 9 board of 100-unit cells, scaled by half and moved, as the board node is.
        var board = _host.Root.AddChild("board");
        board.LocalPosition = new Vector2(100, 200);
        board.LocalScale = new Vector2(0.5f, 0.5f);
        var cells = new Node[9, 9];
        for (var x = 1; x <= 9; x++)
        {
            for (var y = 1; y <= 9; y++)
            {
                var cell = board.AddChild($"bgBlock_{x}_{y}");
                cell.Size = new Vector2(100, 100);
                // Centres run from -400 to 400, so the cells fill -450 to 450 on both axes,
                // centred on the board.
                cell.LocalPosition = new Vector2(((x - 0.5f) * 100) - 450, ((y - 0.5f) * 100) - 450);
                cell.AddComponent<HitRect2D>();
                cells[x - 1, y - 1] = cell;
            }
        }

        Assert.Same(cells[0, 0], HitRects.OverlapPoint(cells[0, 0].Position)?.Node);
        // Cell x = 5, y = 8 has its centre at world (100, 350) and is 50 units wide after scaling,
        // so an offset of 24 stays one unit inside its edge.
        Assert.Same(cells[4, 7], HitRects.OverlapPoint(cells[4, 7].Position + new Vector2(24, -24))?.Node);
        Assert.Null(HitRects.OverlapPoint(board.Position + new Vector2(226, 0)));  // off the board (half of 450, plus one)

        cells[4, 7].SetActive(false);
        Assert.Null(HitRects.OverlapPoint(cells[4, 7].Position));
        cells[4, 7].SetActive(true);
        Assert.Same(cells[4, 7], HitRects.OverlapPoint(cells[4, 7].Position)?.Node);
        cells[4, 7].Destroy();
        Assert.Null(HitRects.OverlapPoint(cells[4, 7].Position));
        Assert.Same(cells[8, 8], HitRects.OverlapPoint(cells[8, 8].Position)?.Node); // the swap on removal kept the others
    }

    [Fact]
    public void Explicit_size_offset_pivot_and_rotation_place_the_rectangle()
    {
        var node = _host.Root.AddChild("n");
        node.Size = new Vector2(100, 50);
        node.Pivot = Vector2.Zero; // rectangle from (0, 0) to (100, 50) locally, centre (50, 25)
        var rect = node.AddComponent<HitRect2D>();
        Assert.Equal(new Rect(0, 0, 100, 50), rect.WorldRect);

        rect.Size = new Vector2(10, 10);
        rect.Offset = new Vector2(5, 0);
        // The offset counts from the rectangle's centre, not from the pivot: (50, 25) + (5, 0) =
        // (55, 25), less half the size gives (50, 20).
        Assert.Equal(new Rect(50, 20, 10, 10), rect.WorldRect);

        // A zero size means the node's own size is used again.
        rect.Size = Vector2.Zero;
        rect.Offset = Vector2.Zero;
        node.LocalRotation = 90; // the box turns with the node: 50 wide, 100 high, centre at (-25, 50)
        var r = rect.WorldRect;
        Assert.Equal(-50f, r.X, 3);
        Assert.Equal(0f, r.Y, 3);
        Assert.Equal(50f, r.Width, 3);
        Assert.Equal(100f, r.Height, 3);

        var offWorld = new Node("template");
        offWorld.AddComponent<HitRect2D>();
        // Large enough to cover the queried point, so it would compete for the hit if nodes
        // outside the world counted.
        offWorld.Size = new Vector2(1000, 1000);
        Assert.Same(rect, HitRects.OverlapPoint(new Vector2(-25, 50)));
        var copy = node.Clone();
        Assert.Same(rect, HitRects.OverlapPoint(new Vector2(-25, 50))); // copies count only once in the world
        copy.SetParent(_host.Root, false);
        node.Destroy();
        Assert.Same(copy.GetComponent<HitRect2D>(), HitRects.OverlapPoint(new Vector2(-25, 50)));
    }
}
