using System.Numerics;

namespace Tessera.Platform;

/// <summary>
/// What a pointer handler is told. Screen positions are pixels with the origin at the bottom left and y up;
/// convert with <see cref="WorldPosition"/> or <see cref="LocalPosition"/>. The pointer system fills one
/// instance for every event: read it during the call, do not keep it.
/// </summary>
public sealed class PointerEvent
{
    private readonly Camera _camera;

    internal PointerEvent(Camera camera)
    {
        _camera = camera;
    }

    /// <summary>Where the pointer is now (screen).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press began (screen).</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous frame (screen).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The topmost pointer target under the pointer now, or none.</summary>
    public Node? NodeUnderPointer { get; internal set; }

    /// <summary>The pointer target hit when the current press began, or none.</summary>
    public Node? PressNode { get; internal set; }

    /// <summary>True once the press has moved past <see cref="PointerSystem.DragThresholdPixels"/>.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Wheel turn of this frame, in notches (y up is away from the player), for scroll handlers.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public Vector2 WorldPosition => _camera.ScreenToWorld(Position);

    public Vector2 PressWorldPosition => _camera.ScreenToWorld(PressPosition);

    /// <summary>The pointer's position in <paramref name="node"/>'s local space.</summary>
    public Vector2 LocalPosition(Node node) => _camera.ScreenToLocal(node, Position);
}
