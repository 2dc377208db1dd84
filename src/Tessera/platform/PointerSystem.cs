using System.Numerics;

namespace Tessera.Platform;

/// <summary>
/// Turns the host's pointer input into pointer events on nodes. One pointer.
/// The host (or the headless test host) reports the pointer state once per frame, before the step:
/// <see cref="SetPointer"/> with the screen position (pixels, origin bottom left, y up) and whether the
/// button or touch is down; <see cref="CancelPointer"/> when the system takes the pointer away.
/// </summary>
public sealed class PointerSystem
{
    private readonly Game _game;

    internal PointerSystem(Game game)
    {
        _game = game;
    }

    /// <summary>Current pointer position in screen pixels (y up).</summary>
    public Vector2 ScreenPosition { get; private set; }

    public bool IsPressed { get; private set; }

    public void SetPointer(Vector2 screenPosition, bool pressed)
    {
        ScreenPosition = screenPosition;
        IsPressed = pressed;
    }

    public void CancelPointer()
    {
        IsPressed = false;
    }

    internal void Process()
    {
        _ = _game;
    }
}
