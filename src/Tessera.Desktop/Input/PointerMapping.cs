using System.Numerics;

namespace Tessera.Desktop.Input;

/// <summary>
/// Window coordinates (as the mouse reports them: y down, in the window's own units, which on a Hi-DPI
/// screen are not framebuffer pixels) -> the game's screen space (framebuffer pixels, origin bottom left,
/// y up). Raylib rescales neither for a resized nor for a Hi-DPI window, so the host does it here.
/// </summary>
internal static class PointerMapping
{
    public static Vector2 WindowToScreen(Vector2 window, Vector2 windowSize, Vector2 renderSize)
    {
        var sx = windowSize.X > 0 ? renderSize.X / windowSize.X : 1f;
        var sy = windowSize.Y > 0 ? renderSize.Y / windowSize.Y : 1f;
        return new Vector2(window.X * sx, renderSize.Y - (window.Y * sy));
    }
}
