using System.Numerics;
using Tessera.Platform;

namespace Tessera.Desktop.Demo;

/// <summary>A block the player can pick up and drag around: it follows the pointer from press to release.</summary>
internal sealed class DragBlock : Component
{
    private bool _dragging;
    private Vector2 _grab;
    private bool _wasPressed;

    public bool IsDragging => _dragging;

    protected override void Update(float dt)
    {
        var game = Game!;
        var pointer = game.Pointer;
        var world = game.Camera.ScreenToWorld(pointer.ScreenPosition);
        if (pointer.IsPressed && !_wasPressed && Node.ContainsWorldPoint(world))
        {
            _dragging = true;
            _grab = Node.Position - world;
            Node.SetAsLastSibling();
        }
        if (_dragging)
        {
            if (pointer.IsPressed)
            {
                Node.Position = world + _grab;
            }
            else
            {
                _dragging = false;
            }
        }
        _wasPressed = pointer.IsPressed;
    }
}
