namespace Tessera.Platform;

/// <summary>
/// While enabled, the node and its subtree draw free of the clip rectangles of their ancestors: a piece lifted
/// out of the clipped tray stays visible over the board while it is still the tray's child.
/// </summary>
public sealed class Unclipped : Component
{
}
