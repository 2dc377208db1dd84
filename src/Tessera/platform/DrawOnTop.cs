namespace Tessera.Platform;

/// <summary>
/// While enabled, the node and its subtree draw after everything else below <see cref="layer"/> (the whole
/// world when none), free of clip rectangles: a piece in the player's hand passes over the titles and bars
/// of its scene while it stays where it belongs in the tree. The pointer still meets it in tree order.
/// </summary>
public sealed class DrawOnTop : Component
{
    /// <summary>The subtree the node draws on top of; none for the whole world.</summary>
    public Node? layer;
}
