using System.Numerics;

namespace Tessera.Platform;

/// <summary>
/// Finds the topmost pointer target at a world point: the draw order walked backwards (children last to
/// first, then the node itself, as <see cref="DrawList"/> draws parents first). Targets are nodes with an
/// enabled image or label whose raycast flag is set and whose rectangle holds the point. A fade group that
/// does not block raycasts hides its subtree from the pointer; a clip rectangle hides what lies outside it.
/// </summary>
internal static class UiRaycast
{
    public static Node? Hit(Node node, Vector2 world)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return null;
        }
        var target = false;
        var clips = false;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }
            switch (c)
            {
                case FadeGroup { BlocksRaycasts: false }:
                    return null;
                case Image { RaycastTarget: true }:
                case Label { RaycastTarget: true }:
                    target = true;
                    break;
                case RectClip:
                    clips = true;
                    break;
            }
        }
        if (!clips || node.ContainsWorldPoint(world))
        {
            var children = node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var hit = Hit(children[i], world);
                if (hit != null)
                {
                    return hit;
                }
            }
        }
        return target && node.ContainsWorldPoint(world) ? node : null;
    }

    /// <summary>
    /// Where the handler search starts for a hit: the hit itself, or the parent of the highest non-interactable
    /// fade group above it (nothing at or below such a group receives events).
    /// </summary>
    public static Node? HandlerSearchStart(Node hit)
    {
        var start = hit;
        for (var n = hit; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is FadeGroup { Interactable: false } g && g.Enabled && !g.IsDestroyed)
                {
                    start = n.Parent;
                    break;
                }
            }
        }
        return start;
    }
}
