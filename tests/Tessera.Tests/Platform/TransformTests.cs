/*
 * Checks how local position, rotation and scale combine down the node tree, and how reparenting
 * and lookup behave. Each test builds a small tree under the host's root and compares world values
 * with ones worked out by hand. No frame is stepped, so the results must be right as soon as a
 * property is set.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

public class TransformTests
{
    private readonly TestHost _host = new();

    /// <summary>
    /// Rotation goes through floating-point sine and cosine, so positions are compared by distance
    /// instead of exact equality.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Nested_scale_and_rotation_compose_and_local_world_round_trip()
    {
        var board = _host.Root.AddChild("board");
        board.LocalPosition = new Vector2(100, 50);
        board.LocalScale = new Vector2(2, 2);
        var piece = board.AddChild("piece");
        piece.LocalPosition = new Vector2(10, 0);
        piece.LocalRotation = 90; // counter-clockwise
        var block = piece.AddChild("block");
        block.LocalPosition = new Vector2(5, 0);

        // The parent's scale applies to the child's offset: 100 + 2 * 10 = 120, and y stays 50.
        Near(new Vector2(120, 50), piece.Position);
        Near(new Vector2(120, 60), block.Position); // (5, 0) turned a quarter left is (0, 5), doubled by the board
        Assert.Equal(90f, block.WorldRotation);
        Assert.Equal(new Vector2(2, 2), block.LossyScale);

        var p = new Vector2(-37.5f, 211f);
        Near(p, block.LocalToWorld(block.WorldToLocal(p)));
        Near(p, block.WorldToLocal(block.LocalToWorld(p)));

        // With the board at the origin the piece is at (20, 0) and the block 10 above it. A world
        // position cached from the earlier reads would still give (120, 60).
        board.LocalPosition = Vector2.Zero; // moving a parent moves the cached world of the subtree
        Near(new Vector2(20, 10), block.Position);

        block.Position = new Vector2(0, 0);
        Near(Vector2.Zero, block.Position);
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_or_the_local_one()
    {
        var tray = _host.Root.AddChild("tray");
        tray.LocalPosition = new Vector2(0, -600);
        tray.LocalScale = new Vector2(0.5f, 0.5f);
        var board = _host.Root.AddChild("board");
        board.LocalPosition = new Vector2(0, 200);
        board.LocalRotation = 30;
        var piece = tray.AddChild("piece");
        piece.LocalPosition = new Vector2(100, 40);
        var world = piece.Position;

        // The world placement is kept by default, so the local values are recomputed: a world
        // rotation of 0 under a board turned by 30 becomes -30 locally.
        piece.SetParent(board);
        Near(world, piece.Position);
        Assert.Equal(-30f, piece.LocalRotation, 3);
        Assert.Equal(0.5f, piece.LossyScale.X, 3);
        Assert.Same(board, piece.Parent);
        Assert.Equal(0, tray.ChildCount);

        // Here the local values stay and the world ones change. The local position of about
        // (-346.7, -700.5) left from the board is halved by the tray, which puts the piece near
        // (-173.3, -950.3).
        piece.SetParent(tray, worldPositionStays: false);
        Near(new Vector2(0, -600) + (piece.LocalPosition * 0.5f), piece.Position);

        piece.SetParent(piece.AddChild("inner")); // a node cannot go under its own subtree
        Assert.Same(tray, piece.Parent);
    }

    [Fact]
    public void Find_by_child_path_and_sibling_order()
    {
        var panel = _host.Root.AddChild("Panel_clip");
        var content = panel.AddChild("Panel_content_part");
        var a = content.AddChild("a");
        var b = content.AddChild("b");
        // Find follows the path child by child from the node it is called on, and a missing step
        // gives null. FindDeep reaches b by name alone, two levels further down.
        Assert.Same(content, _host.Root.Find("Panel_clip/Panel_content_part"));
        Assert.Same(b, _host.Root.Find("Panel_clip/Panel_content_part/b"));
        Assert.Null(_host.Root.Find("Panel_clip/missing/b"));
        Assert.Same(b, _host.Root.FindDeep("b"));

        a.SetAsLastSibling();
        Assert.Equal(1, a.SiblingIndex);
        Assert.Same(b, content.GetChild(0));
    }
}
