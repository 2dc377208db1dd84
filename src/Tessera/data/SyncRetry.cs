using Tessera.Core;
using Tessera.Platform;

namespace DataCenter;

/// <summary>
/// The wait before a failed exchange with the data service is tried again: a few seconds after the first
/// failure, doubling to at most five minutes, each wait spread by up to half at random (so computers that
/// lost the service together do not return in step). It counts game time and draws from the game's
/// background random stream. <see cref="RunNow"/> ends a wait at once (the service answered another request).
/// </summary>
internal sealed class SyncRetry
{
    public const float FirstWait = 2f;
    public const float LongestWait = 300f;

    private Tween? _timer;
    private Action? _action;

    /// <summary>Failures in a row since the last success.</summary>
    public int Failures { get; private set; }

    public bool Waiting => _timer != null;

    /// <summary>The wait after <paramref name="failures"/> failures in a row, for a spread fraction 0 &lt;= f &lt; 1.</summary>
    public static float Wait(int failures, double fraction)
    {
        var full = Math.Min(LongestWait, FirstWait * Math.Pow(2, Math.Clamp(failures - 1, 0, 30)));
        return (float)(full * (1 - 0.5 * fraction));
    }

    /// <summary>Counts a failure and runs <paramref name="action"/> after the wait. Without a running game nothing is scheduled.</summary>
    public void Failed(Action action)
    {
        Failures++;
        Cancel();
        if (Game.Current == null)
        {
            return;
        }
        _action = action;
        _timer = Tweens.DelayedCall(Wait(Failures, GameRandom.BackgroundFraction()), Fire);
    }

    public void Succeeded()
    {
        Failures = 0;
        Cancel();
    }

    /// <summary>Ends a running wait and runs its action now; false when nothing was waiting.</summary>
    public bool RunNow()
    {
        if (_timer == null)
        {
            return false;
        }
        _timer.Kill();
        Fire();
        return true;
    }

    public void Cancel()
    {
        _timer?.Kill();
        _timer = null;
        _action = null;
    }

    private void Fire()
    {
        var action = _action;
        _timer = null;
        _action = null;
        action?.Invoke();
    }
}
