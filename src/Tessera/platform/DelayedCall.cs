/*
 * Keeps no time itself: the first MoveNext hands out the wait, and the second, which the caller
 * must hold back, runs the action.
 */
namespace Tessera.Platform;

/// <summary>The routine behind <see cref="Component.CallLater"/>: one wait, then one call.</summary>
internal sealed class DelayedCall : IEnumerator<Wait>
{
    private readonly float _seconds;
    private readonly Action _action;
    private int _state;

    public DelayedCall(float seconds, Action action)
    {
        _seconds = seconds;
        _action = action;
    }

    public Wait Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        // The state advances before the case runs, so an action that throws is not repeated by
        // another MoveNext.
        switch (_state++)
        {
            case 0:
                Current = Wait.Seconds(_seconds);
                return true;
            case 1:
                _action();
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Rearms both steps, so the action can run again.
    /// </summary>
    public void Reset() => _state = 0;

    public void Dispose()
    {
    }
}
