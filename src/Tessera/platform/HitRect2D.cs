using System.Numerics;

namespace Tessera.Platform;

/// <summary>
/// An axis-aligned hit rectangle on a node, found by <see cref="HitRects.OverlapPoint"/>. It is centred on the
/// centre of the node's rectangle (plus <see cref="Offset"/>) and sized <see cref="Size"/> in the node's own units,
/// or the node's rectangle when no size is set; in world space it is the box around that rectangle as the node's
/// transform places it. It counts only while live and enabled.
/// </summary>
public sealed class HitRect2D : Component
{
    internal int _index = -1;
    private Game? _registeredIn;

    /// <summary>Size in the node's units; zero uses the node's rectangle size.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Shift of the centre from the centre of the node's rectangle, in the node's units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The rectangle in world space, as it stands now.</summary>
    public Rect WorldRect
    {
        get
        {
            var node = Node;
            var size = Size == Vector2.Zero ? node.Size : Size;
            var centre = ((new Vector2(0.5f) - node.Pivot) * node.Size) + Offset;
            var m = node.WorldMatrix;
            var c = Vector2.Transform(centre, m);
            // Half extents of the transformed box: |axis x| * half width + |axis y| * half height.
            var hx = (MathF.Abs(m.M11) * size.X * 0.5f) + (MathF.Abs(m.M21) * size.Y * 0.5f);
            var hy = (MathF.Abs(m.M12) * size.X * 0.5f) + (MathF.Abs(m.M22) * size.Y * 0.5f);
            return new Rect(c.X - hx, c.Y - hy, hx * 2, hy * 2);
        }
    }

    protected override void OnEnable()
    {
        _registeredIn = Node.Game;
        _registeredIn?.AddHitRect(this);
    }

    protected override void OnDisable()
    {
        _registeredIn?.RemoveHitRect(this);
        _registeredIn = null;
    }

    protected internal override void OnCloned(Component original)
    {
        _index = -1;
        _registeredIn = null;
    }
}
