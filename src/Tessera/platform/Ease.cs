namespace Tessera.Platform;

/// <summary>How a tween's progress maps onto its value. Tweens use <see cref="OutQuad"/> unless told otherwise.</summary>
public enum Ease
{
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
}

public static class EaseExtensions
{
    /// <summary>The eased value of progress <paramref name="t"/> (0..1).</summary>
    public static float Evaluate(this Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t)),
            _ => t,
        };
    }
}
