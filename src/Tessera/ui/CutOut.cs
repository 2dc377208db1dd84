using System.Numerics;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// Keeps the four sides of a cut-out ("Top", "Bottom", "Left", "Right" children) around the node's
/// rectangle, reaching far past the screen, so only the rectangle stays clear. Follows the node's size.
/// </summary>
public sealed class CutOut : Component
{
    public static readonly string[] Sides = ["Top", "Bottom", "Left", "Right"];

    /// <summary>How far the sides reach past the hole.</summary>
    public const float Reach = 6000f;

    private Vector2 _laidOut = new(-1, -1);

    protected override void OnEnable() => Layout();

    protected internal override void Update(float dt) => Layout();

    private void Layout()
    {
        var size = Node.Size;
        if (size == _laidOut)
        {
            return;
        }
        _laidOut = size;
        var half = size * 0.5f;
        Place("Top", new Vector2(0, half.Y + (Reach * 0.5f)), new Vector2(size.X + (2 * Reach), Reach));
        Place("Bottom", new Vector2(0, -half.Y - (Reach * 0.5f)), new Vector2(size.X + (2 * Reach), Reach));
        Place("Left", new Vector2(-half.X - (Reach * 0.5f), 0), new Vector2(Reach, size.Y));
        Place("Right", new Vector2(half.X + (Reach * 0.5f), 0), new Vector2(Reach, size.Y));
    }

    private void Place(string side, Vector2 position, Vector2 size)
    {
        if (Node.FindChildByName(side) is { } node)
        {
            node.LocalPosition = position;
            node.Size = size;
        }
    }
}
