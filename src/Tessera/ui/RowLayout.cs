using System.Numerics;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// Keeps the node's active children in a row centred on the node, <see cref="spacing"/> apart, each frame
/// while enabled. Switch it off to let the children move on their own.
/// </summary>
public sealed class RowLayout : Component
{
    /// <summary>Distance between the centres of neighbours, in design units.</summary>
    public float spacing = 300f;

    protected override void OnEnable() => Arrange();

    protected internal override void Update(float dt) => Arrange();

    public void Arrange()
    {
        var children = Node.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                count++;
            }
        }
        var x = -0.5f * spacing * (count - 1);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf)
            {
                child.LocalPosition = new Vector2(x, child.LocalPosition.Y);
                x += spacing;
            }
        }
    }
}
