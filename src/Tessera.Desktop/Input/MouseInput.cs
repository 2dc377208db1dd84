using System.Numerics;
using Raylib_cs;

namespace Tessera.Desktop.Input;

/// <summary>The left mouse button, or the first touch where the system reports touches.</summary>
internal sealed class MouseInput : IPointerInput
{
    public void Read(long frame, out Vector2 windowPosition, out bool pressed)
    {
        if (Raylib.GetTouchPointCount() > 0)
        {
            windowPosition = Raylib.GetTouchPosition(0);
            pressed = true;
            return;
        }
        windowPosition = Raylib.GetMousePosition();
        pressed = Raylib.IsMouseButtonDown(MouseButton.Left);
    }
}
