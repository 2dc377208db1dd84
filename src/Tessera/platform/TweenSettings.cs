namespace Tessera.Platform;

/// <summary>Fluent settings of a tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween._ease = ease;
        return tween;
    }

    /// <summary>Seconds of game time before the body starts (once, not before every run).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween._delay = MathF.Max(0, seconds);
        return tween;
    }

    /// <summary>Number of runs, each starting again from the first run's start values; -1 runs without end.</summary>
    public static T SetLoops<T>(this T tween, int loops) where T : Tween
    {
        tween._loops = loops < 0 ? (tween._parent != null ? 1 : -1) : Math.Max(1, loops);
        return tween;
    }

    public static T SetId<T>(this T tween, string? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>Binds the tween to a node: destroying the node ends the tween quietly, and kills by node find it.</summary>
    public static T SetTarget<T>(this T tween, Node? node) where T : Tween
    {
        tween.Target = node;
        return tween;
    }

    /// <summary>Called after every step of the body.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onUpdate = callback;
        return tween;
    }

    /// <summary>Called once when the last run ends; never when the tween is killed.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onComplete = callback;
        return tween;
    }

    /// <summary>Pauses the tween at once (it starts when <see cref="Tween.Play"/> is called).</summary>
    public static T Paused<T>(this T tween) where T : Tween
    {
        tween.Pause();
        return tween;
    }
}
