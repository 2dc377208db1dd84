using System.Numerics;
using Tessera.Platform;

namespace Tessera.Core;

/// <summary>The game's ready-made animations of dialog panels.</summary>
public static class TweenMgr
{
    /// <summary>How far above its resting height a panel starts its drop-in and ends its lift-out.</summary>
    public const float DropHeight = 200f;

    /// <summary>How far below its resting height a panel overshoots.</summary>
    public const float Overshoot = 10f;

    /// <summary>
    /// Drops a panel in: it starts <see cref="DropHeight"/> above <paramref name="restY"/>, transparent, fades in
    /// while falling to just below its rest (0.2 s), then settles (0.1 s). The panel takes no input until it
    /// has settled; <paramref name="onComplete"/> runs then. Any animation already running on the panel ends.
    /// </summary>
    public static Sequence DialogIn(Node panel, float restY, Action? onComplete)
    {
        Tweens.Kill(panel);
        var group = panel.GetOrAddComponent<FadeGroup>();
        group.Interactable = false;
        var x = panel.LocalPosition.X;
        panel.LocalPosition = new Vector2(x, restY + DropHeight);
        group.Alpha = 0f;
        var seq = Tweens.Sequence()
            .Append(Tweens.Fade(group, 1f, 0.2f))
            .Join(Tweens.LocalMove(panel, new Vector2(x, restY - Overshoot), 0.2f))
            .Append(Tweens.LocalMove(panel, new Vector2(x, restY), 0.1f))
            .SetTarget(panel);
        seq.OnComplete(() =>
        {
            group.Interactable = true;
            onComplete?.Invoke();
        });
        return seq;
    }

    /// <summary>
    /// Lifts a panel out: from its rest it dips a little (0.1 s), then rises <see cref="DropHeight"/> while
    /// fading out (0.2 s). The panel takes no input meanwhile; <paramref name="onComplete"/> runs at the end.
    /// Any animation already running on the panel ends.
    /// </summary>
    public static Sequence DialogOut(Node panel, float restY, Action? onComplete)
    {
        Tweens.Kill(panel);
        var group = panel.GetOrAddComponent<FadeGroup>();
        group.Interactable = false;
        var x = panel.LocalPosition.X;
        panel.LocalPosition = new Vector2(x, restY);
        group.Alpha = 1f;
        var seq = Tweens.Sequence()
            .Append(Tweens.LocalMove(panel, new Vector2(x, restY - Overshoot), 0.1f))
            .Append(Tweens.Fade(group, 0f, 0.2f))
            .Join(Tweens.LocalMove(panel, new Vector2(x, restY + DropHeight), 0.2f))
            .SetTarget(panel);
        seq.OnComplete(() =>
        {
            group.Interactable = true;
            onComplete?.Invoke();
        });
        return seq;
    }

    /// <summary>
    /// Pops a node in: its scale is set to <paramref name="min"/>, grows to 1.1 x <paramref name="max"/> over
    /// <paramref name="time"/>, holds 0.1 s, eases back to 0.95 x over 0.1 s, then settles at
    /// <paramref name="max"/> over 0.1 s. Any animation already running on the node ends.
    /// </summary>
    public static Sequence ScaleMinToMax(Node tf, float min, float max, float time)
    {
        Tweens.Kill(tf);
        tf.LocalScale = new Vector2(min, min);
        return Tweens.Sequence()
            .Append(Tweens.Scale(tf, max * 1.1f, time))
            .AppendInterval(0.1f)
            .Append(Tweens.Scale(tf, max * 0.95f, 0.1f))
            .Append(Tweens.Scale(tf, max, 0.1f))
            .SetTarget(tf);
    }
}
