using System.Numerics;
using Tessera.Platform;

namespace Tessera.Desktop.Demo;

/// <summary>A block the player can pick up and drag around: it follows the pointer from press to release.</summary>
internal sealed class DragBlock : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 _grab;

    public bool IsDragging { get; private set; }

    public void OnPointerDown(PointerEvent ev)
    {
        _grab = Node.Position - ev.WorldPosition;
        Node.SetAsLastSibling();
    }

    public void OnDrag(PointerEvent ev)
    {
        IsDragging = true;
        Node.Position = ev.WorldPosition + _grab;
    }

    public void OnPointerUp(PointerEvent ev)
    {
        IsDragging = false;
    }
}
