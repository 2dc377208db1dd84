namespace Tessera.Platform;

/// <summary>Clips the drawing and the pointer hits of the node's descendants to the node's rectangle.</summary>
public sealed class RectClip : Component
{
}
