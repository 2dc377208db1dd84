using System.Numerics;
using Raylib_cs;

namespace Tessera.Desktop.Input;

/// <summary>
/// The left mouse button, or the first touch where the system reports touches. The window library reports
/// the button as it stands once a frame, so a press and a release that both fall between two frames (a quick
/// tap on a touchpad) would be lost: the button's raw changes, read beside it (<see cref="RawButtons"/>),
/// fill in the pairs it missed.
/// </summary>
internal sealed class MouseInput : IPointerInput, IDisposable
{
    private RawButtons? _raw;
    private Task<RawButtons?>? _opening;
    private readonly List<bool> _rawChanges = new();
    private readonly List<bool> _unmatched = new();
    private bool _down;
    private long _lastFrame = -2;
    private int _aheadPresses;
    private int _aheadReleases;

    /// <summary>
    /// The raw changes are asked of the X server on a worker (a few round trips and a library to load, which the
    /// first frame need not wait for); they are read from the first frame after they are there.
    /// </summary>
    public MouseInput(Action<string> log)
    {
        _opening = Task.Run(() => RawButtons.TryOpen(log));
    }

    public void Read(long frame, List<PointerSample> samples, out Vector2 wheel)
    {
        if (_opening is { IsCompleted: true } opened)
        {
            _raw = opened.Result;
            _opening = null;
        }
        var w = Raylib.GetMouseWheelMoveV();
        // The window library counts a turn to the left as positive.
        wheel = new Vector2(-w.X, w.Y);
        _rawChanges.Clear();
        _raw?.Drain(_rawChanges);
        if (Raylib.GetTouchPointCount() > 0)
        {
            // A touch is down: the button's raw changes up to now are spent.
            _unmatched.Clear();
            _lastFrame = frame;
            _down = true;
            samples.Add(new PointerSample(Raylib.GetTouchPosition(0), true));
            return;
        }
        var position = Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_raw != null)
        {
            if (frame != _lastFrame + 1)
            {
                // The pointer was not read for a while (the window was in the background): start afresh.
                _unmatched.Clear();
                _aheadPresses = _aheadReleases = 0;
            }
            else if (Raylib.IsCursorOnScreen() || _down)
            {
                AddRaw(_rawChanges);
            }
            if (down != _down)
            {
                Match(down);
            }
            while (down == _down && _unmatched.Count > 0 && _unmatched[0] == down)
            {
                // A change to the state the button already had is left over from before: drop it.
                _unmatched.RemoveAt(0);
            }
            if (down == _down && !down && _unmatched.Count >= 2 && _unmatched[0] && !_unmatched[1])
            {
                // A press and a release the window library folded away: give the game both.
                _unmatched.RemoveRange(0, 2);
                samples.Add(new PointerSample(position, true));
            }
        }
        _lastFrame = frame;
        _down = down;
        samples.Add(new PointerSample(position, down));
    }

    private void AddRaw(List<bool> changes)
    {
        for (var i = 0; i < changes.Count; i++)
        {
            // A change the window library already reported is not counted twice.
            if (changes[i] && _aheadPresses > 0)
            {
                _aheadPresses--;
            }
            else if (!changes[i] && _aheadReleases > 0)
            {
                _aheadReleases--;
            }
            else
            {
                _unmatched.Add(changes[i]);
            }
        }
    }

    /// <summary>The window library saw the button change: it takes the first raw change of that kind.</summary>
    private void Match(bool pressed)
    {
        var i = _unmatched.IndexOf(pressed);
        if (i >= 0)
        {
            _unmatched.RemoveRange(0, i + 1);
        }
        else if (pressed)
        {
            _aheadPresses++;
        }
        else
        {
            _aheadReleases++;
        }
    }

    public void Dispose()
    {
        _raw ??= _opening?.GetAwaiter().GetResult();
        _raw?.Dispose();
    }
}
