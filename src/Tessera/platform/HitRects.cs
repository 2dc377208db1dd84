using System.Numerics;

namespace Tessera.Platform;

/// <summary>Queries over the live <see cref="HitRect2D"/>s of the current game. Allocation-free.</summary>
public static class HitRects
{
    /// <summary>
    /// A live hit rectangle that holds the world point (minimum edges inclusive, maximum edges exclusive), or
    /// none. Where rectangles overlap, which one is returned is not defined.
    /// </summary>
    public static HitRect2D? OverlapPoint(Vector2 world)
    {
        var game = Game.Current;
        if (game == null)
        {
            return null;
        }
        var all = game.HitRectList;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].WorldRect.Contains(world))
            {
                return all[i];
            }
        }
        return null;
    }
}
