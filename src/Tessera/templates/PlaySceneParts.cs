using System.Numerics;
using Tessera.Platform;

namespace Tessera.Templates;

/// <summary>
/// The parts both play scenes (levels and block sudoku) are built of the same way: the root with the scenes'
/// background, the frame and the node of the board, the piece and block templates the builders copy, and the
/// guide hand.
/// </summary>
public static class PlaySceneParts
{
    /// <summary>A scene root of the design size on the play scenes' background; it takes the pointer everywhere.</summary>
    public static Node Root(string name)
    {
        var root = new Node(name) { Size = Camera.DesignSize };
        root.AddComponent<Image>().Color = GameSceneTemplate.BackgroundColor;
        return root;
    }

    /// <summary>The rounded frame round a square board of <paramref name="side"/> at <paramref name="centre"/>.</summary>
    public static Node BoardFrame(Node root, string name, Vector2 centre, float side)
    {
        var frame = root.AddChild(name);
        frame.LocalPosition = centre;
        frame.Size = new Vector2(side + (GameSceneTemplate.FrameMargin * 2), side + (GameSceneTemplate.FrameMargin * 2));
        var image = frame.AddComponent<Image>();
        image.RaycastTarget = false;
        image.CornerRadius = 36;
        image.Color = GameSceneTemplate.FrameColor;
        return frame;
    }

    /// <summary>The board node, clear and not a pointer target: the cells and what is placed on them go under it.</summary>
    public static Node Board(Node root, string name, Vector2 centre, float side)
    {
        var board = root.AddChild(name);
        board.LocalPosition = centre;
        board.Size = new Vector2(side, side);
        var image = board.AddComponent<Image>();
        image.Color = Color.Clear;
        image.RaycastTarget = false;
        return board;
    }

    /// <summary>The hidden templates the builders copy: "RawImage_block" (a piece block) and "RawImage_part" (a piece).</summary>
    public static void PieceTemplates(Node root)
    {
        var block = root.AddChild("RawImage_block");
        block.Size = new Vector2(100, 100);
        block.AddComponent<Image>().RaycastTarget = false;
        block.SetActive(false);
        var part = root.AddChild("RawImage_part");
        part.Size = new Vector2(100, 100);
        part.AddComponent<Image>();
        part.SetActive(false);
    }

    /// <summary>
    /// The hidden guide hand: <paramref name="sprite"/> with its fingertip at <paramref name="pivot"/>, or a pale
    /// disc where the art is missing.
    /// </summary>
    public static Node GuideHand(Node root, string name, float side, Vector2 pivot, string sprite)
    {
        var hand = root.AddChild(name);
        hand.Size = new Vector2(side, side);
        hand.Pivot = pivot;
        var image = hand.AddComponent<Image>();
        image.RaycastTarget = false;
        if (ResourceStore.LoadSprite(sprite) is { } art)
        {
            image.Sprite = art;
        }
        else
        {
            image.CornerRadius = side / 2;
            image.Color = Color.FromBytes(255, 255, 255, 230);
        }
        hand.SetActive(false);
        return hand;
    }
}
