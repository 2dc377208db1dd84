using System.Numerics;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Puzzle;

/// <summary>
/// How a hint shows in the level mode. The piece's target glows: its own picture (or colour) faint over the
/// cells it belongs on, inside a bright outline that breathes, so it reads as "this goes here" and never as a
/// blocked spot. The guide hand shows the drag itself: it presses the piece in the tray and carries a faint copy
/// of it, growing to board size, onto its place, over and over. A second press of the hint button while the
/// hint shows pulses it. Everything is built once per hint; the breath and the hand run on components of their own
/// (<see cref="HintBreath"/>, <see cref="HintCarry"/>) that show them only as often as the eye needs.
/// </summary>
public static class HintGlow
{
    /// <summary>The node over the board that holds the target's picture and outline.</summary>
    public const string TargetName = "HintTarget";

    /// <summary>The faint copy of the piece the guide hand carries.</summary>
    public const string GhostName = "HintGhost";

    /// <summary>Opacity of the piece's own picture over its target.</summary>
    public const float TargetAlpha = 0.5f;

    /// <summary>Opacity of the copy the hand carries.</summary>
    public const float GhostAlpha = 0.75f;

    /// <summary>Width of the target's outline, its dark rim included.</summary>
    public const float EdgeWidth = 12f;

    /// <summary>Seconds of one breath of the outline.</summary>
    public const float BreathSeconds = 1.2f;

    /// <summary>Seconds of one run of the hand: press, carry, let go, rest.</summary>
    public const float PressSeconds = 0.3f;

    public const float CarrySeconds = 1.1f;

    public const float RestSeconds = 0.6f;

    /// <summary>Seconds of a pulse's flare and of its settling back.</summary>
    public const float FlareSeconds = 0.12f;

    public const float SettleSeconds = 0.2f;

    /// <summary>Shows the target of <paramref name="piece"/> over its cells (<paramref name="cells"/>, in block order).</summary>
    public static void ShowTarget(PartInfo piece, List<BlockInfo> cells)
    {
        var board = cells.Count > 0 ? cells[0].tranform?.Parent : null;
        if (board == null)
        {
            return;
        }
        HideTarget(board);
        var target = board.AddChild(TargetName);
        target.Size = board.Size;
        var group = target.AddComponent<FadeGroup>();
        group.BlocksRaycasts = false;
        // The picture first, the outline over it.
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i].tranform!;
            var block = BlockOf(piece, cells[i].coord);
            var image = Copy(target, "Picture", block, cell.LocalPosition, cell.Size);
            image.Color = image.Color.WithAlpha(TargetAlpha);
        }
        for (var pass = 0; pass < 2; pass++)
        {
            var width = pass == 0 ? EdgeWidth : EdgeWidth * 0.55f;
            var color = pass == 0 ? DialogStyle.Outline : DialogStyle.Focus;
            for (var i = 0; i < cells.Count; i++)
            {
                Edges(target, cells, cells[i], width, color);
            }
        }
        target.AddComponent<HintBreath>().group = group;
    }

    /// <summary>Takes the target's glow off <paramref name="board"/>.</summary>
    public static void HideTarget(Node board)
    {
        DestroyNamed(board, TargetName);
    }

    /// <summary>
    /// Runs the guide hand from <paramref name="piece"/>'s place in the tray to its place on the board, carrying
    /// a faint copy of it, over and over (<see cref="HintCarry"/>, on the copy). <paramref name="landing"/> is where
    /// the piece's middle lies once placed (world).
    /// </summary>
    public static void ShowDrag(PartInfo piece, Node finger, Vector2 landing)
    {
        var layer = finger.Parent;
        var node = piece.tranform;
        if (layer == null || node == null)
        {
            return;
        }
        HideDrag(finger);
        var ghost = layer.AddChild(GhostName);
        ghost.SiblingIndex = finger.SiblingIndex;
        ghost.Size = node.Size;
        ghost.Position = node.Position;
        var group = ghost.AddComponent<FadeGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0f;
        foreach (var block in piece.blockDict.Values)
        {
            if (block.tranform != null)
            {
                Copy(ghost, "Block", block, block.tranform.LocalPosition, block.tranform.Size);
            }
        }
        var layerScale = layer.LossyScale.X == 0 ? 1f : layer.LossyScale.X;
        finger.SetActive(true);
        var carry = ghost.AddComponent<HintCarry>();
        carry.finger = finger;
        carry.piece = piece;
        carry.group = group;
        carry.landing = landing;
        carry.layerScale = layerScale;
        carry.boardScale = piece.getScaleNormal().X * (node.Parent?.LossyScale.X ?? 1f) / layerScale;
    }

    /// <summary>Stops the hand and takes its copy of the piece away.</summary>
    public static void HideDrag(Node finger)
    {
        if (finger.Parent is { } layer)
        {
            DestroyNamed(layer, GhostName);
        }
        finger.LocalScale = Vector2.One;
    }

    /// <summary>The hint already shows and was asked for again: the target flares and the piece gives a hop.</summary>
    public static void Pulse(PartInfo piece, Node board)
    {
        if (board.FindChildByName(TargetName) is { } target && target.GetComponent<FadeGroup>() is { } group)
        {
            Tweens.Kill(target);
            group.Alpha = 1f;
            target.LocalScale = Vector2.One;
            Tweens.Sequence().SetTarget(target)
                .Append(Tweens.Scale(target, 1.04f, FlareSeconds).SetEase(Ease.OutQuad).SetTarget(target))
                .Append(Tweens.Scale(target, 1f, SettleSeconds).SetEase(Ease.InOutQuad).SetTarget(target));
            // The breath goes on once the flare has settled.
            target.GetComponent<HintBreath>()?.Restart(FlareSeconds + SettleSeconds);
        }
        piece.Hop();
    }

    // A destroyed parent still lists its children (themselves destroyed): look at each once.
    private static void DestroyNamed(Node parent, string name)
    {
        var children = parent.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].Name == name)
            {
                children[i].Destroy();
            }
        }
    }

    private static BlockInfo? BlockOf(PartInfo piece, CellCoord coord) =>
        piece.blockDict.TryGetValue(coord, out var block) ? block : null;

    /// <summary>A picture-only copy of a piece block's image (its texture and part of the picture) at a place.</summary>
    private static Image Copy(Node parent, string name, BlockInfo? block, Vector2 position, Vector2 size)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        var image = node.AddComponent<Image>();
        image.RaycastTarget = false;
        if (block?.tranform?.GetComponent<Image>() is { } source)
        {
            image.Texture = source.Texture;
            image.UvRect = source.UvRect;
            image.CornerRadius = source.CornerRadius;
            image.Color = source.Color;
        }
        else
        {
            image.Color = DialogStyle.Focus;
        }
        return image;
    }

    /// <summary>The outline along each side of <paramref name="cell"/> that no other target cell shares.</summary>
    private static void Edges(Node parent, List<BlockInfo> cells, BlockInfo cell, float width, Color color)
    {
        var node = cell.tranform!;
        var half = node.Size * 0.5f;
        var c = cell.coord;
        Span<(int dx, int dy)> sides = [(-1, 0), (1, 0), (0, -1), (0, 1)];
        foreach (var (dx, dy) in sides)
        {
            if (Has(cells, new CellCoord(c.x + dx, c.y + dy)))
            {
                continue;
            }
            var along = dx != 0 ? new Vector2(width, node.Size.Y + width) : new Vector2(node.Size.X + width, width);
            var at = node.LocalPosition + new Vector2(dx * half.X, dy * half.Y);
            DialogStyle.Shape(parent, "Edge", at, along, color, width * 0.5f);
        }
    }

    private static bool Has(List<BlockInfo> cells, CellCoord coord)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            if (cells[i].coord == coord)
            {
                return true;
            }
        }
        return false;
    }
}
