/*
 * Turns the monkey's decisions into pointer and key input, spread over frames by coroutines that
 * yield once per frame. Taps and drags go through `Pointer`, which remembers the last world
 * position in `_pointer` for the aiming code and resets `_quietFrames`. Buttons are picked by
 * `RandomButton` and pressed with `Click` or `QuickClick`; pieces and the tray are moved with
 * `Drag`, which asks for its target only once the piece is lifted. Randomness comes from
 * `GameRandom`, whose upper bound is exclusive.
 */
using System.Globalization;
using System.Numerics;
using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Sudoku;
using Tessera.UI;

namespace Tessera.App;

/// <summary>The monkey's hands: taps, double taps, clicks quicker than a frame, drags (out of the window too), keys and pauses.</summary>
public sealed partial class MonkeyBot
{
    // ---- gestures ----------------------------------------------------------------------------

    private Vector2 _pointer;

    /// <summary>
    /// Hides the base method so that world-space pointer input is recorded before it is sent.
    /// Calling the base directly would leave `_pointer` stale, and drops aimed from it would miss.
    /// </summary>
    private new void Pointer(Vector2 world, bool pressed)
    {
        _pointer = world;
        _quietFrames = 0;
        base.Pointer(world, pressed);
    }

    /// <summary>Taps a button of <paramref name="layer"/>: one that takes taps now, or any shown one with <paramref name="anyState"/>.</summary>
    private IEnumerator<Wait> TapButton(Node layer, bool anyState)
    {
        // Most players who open the daily challenge's panel play it.
        var button = layer.GetComponent<ChallengeEntryDialog>() is { btnPlay: { interactable: true } play } && Roll(600) ? play : RandomButton(layer, anyState);
        if (button == null)
        {
            yield return Wait.For(Idle(5, 20));
            yield break;
        }
        var quick = Roll(300);
        Note((quick ? "quick tap " : "tap ") + button.Node.Name + " on " + layer.Name);
        yield return Wait.For(quick ? QuickClick(button.Node.Position) : Click(button.Node.Position));
    }

    private IEnumerator<Wait> DoubleTap(Node layer)
    {
        var button = RandomButton(layer, anyState: false);
        if (button == null)
        {
            yield return Wait.Frame;
            yield break;
        }
        Note("double tap " + button.Node.Name + " on " + layer.Name);
        // Read once, before the first tap, so the second tap lands on the same spot even if the
        // first one moved, hid or destroyed the button.
        var at = button.Node.Position;
        yield return Wait.For(QuickClick(at));
        yield return Wait.For(Click(at));
    }

    /// <summary>
    /// Returns null when nothing qualifies. With `anyState` a button only has to be active and
    /// interactable; otherwise it must also pass `Tappable`.
    /// </summary>
    private MButton? RandomButton(Node layer, bool anyState)
    {
        _buttons.Clear();
        layer.GetComponentsInChildren(_buttons, false);
        var n = 0;
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (_buttons[i].Node.ActiveInHierarchy && (anyState ? _buttons[i].interactable : Tappable(_buttons[i].Node, string.Empty, out _)))
            {
                // Packs the matches to the front of the shared list instead of allocating another:
                // if entries 1 and 3 of five qualify, they end up in slots 0 and 1 and n is 2.
                // Entries from n on are leftovers, so the pick must stay below n.
                _buttons[n++] = _buttons[i];
            }
        }
        return n == 0 ? null : _buttons[GameRandom.Range(0, n)];
    }

    private IEnumerator<Wait> TapAnywhere()
    {
        var at = new Vector2(GameRandom.Range(-540, 540), GameRandom.Range(-960, 960));
        Note("tap at " + Num((int)at.X) + "," + Num((int)at.Y));
        yield return Wait.For(Click(at));
    }

    /// <summary>Press, a frame, release, a frame.</summary>
    private IEnumerator<Wait> Click(Vector2 at)
    {
        Pointer(at, false);
        yield return Wait.Frame;
        Pointer(at, true);
        watch?.Tapped();
        yield return Wait.Frame;
        Pointer(at, false);
        yield return Wait.Frame;
    }

    /// <summary>A press and its release within one frame.</summary>
    private IEnumerator<Wait> QuickClick(Vector2 at)
    {
        // Moves the pointer there unpressed first, so the press begins at this point and is not
        // read as a drag from the last one. No yield separates the three calls, which keeps them
        // in one frame.
        Pointer(at, false);
        Pointer(at, true);
        Pointer(at, false);
        watch?.Tapped();
        yield return Wait.Frame;
    }

    /// <summary>Press at <paramref name="from"/>, lift, carry to where <paramref name="to"/> says (read after the lift), release.</summary>
    private IEnumerator<Wait> Drag(Vector2 from, Func<Vector2> to, float step, bool leaveWindow)
    {
        Pointer(from, true);
        yield return Wait.Frame;
        // The small move up gets its own frame, so the game can react to the pick-up before `to`
        // is asked for the target.
        var lift = from + new Vector2(0, 40);
        Pointer(lift, true);
        yield return Wait.Frame;
        // Integer division: a `restartPerMille` below 3 gives 0, and the drag is then never
        // interrupted.
        if (Roll(restartPerMille / 3))
        {
            yield return Wait.For(QuitNow("in the middle of a drag"));
        }
        var target = to();
        // Rounds up so no move is longer than `step`: a distance of 300 with a step of 70 gives
        // 4.29, so 5 moves of 60. At least two moves are made, even for a target right at the lift
        // point.
        var steps = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(lift, target) / step));
        for (var i = 1; i <= steps; i++)
        {
            Pointer(Vector2.Lerp(lift, target, i / (float)steps), true);
            yield return Wait.Frame;
        }
        if (leaveWindow)
        {
            // On past the window's edge, where the press goes on until the release.
            var screen = G.Camera.ScreenSize;
            var outside = new Vector2(GameRandom.Range(0, 2) == 0 ? -60 : screen.X + 60, GameRandom.Range(-80, (int)screen.Y + 80));
            // These are screen coordinates, so they go straight to the device and not through
            // `Pointer`; `_pointer` keeps the last world position inside the window.
            G.Pointer.SetPointer(outside, true);
            yield return Wait.Frame;
            yield return Wait.Frame;
            G.Pointer.SetPointer(outside, false);
            yield return Wait.Frame;
            yield break;
        }
        // The loop has already reached the target; repeating it for one more frame holds the
        // pointer still, so the release carries no speed.
        Pointer(target, true);
        yield return Wait.Frame;
        Pointer(target, false);
        yield return Wait.Frame;
    }

    private IEnumerator<Wait> DragSomewhere(PartInfo? piece, bool leaveWindow)
    {
        if (piece?.tranform == null)
        {
            yield return Wait.Frame;
            yield break;
        }
        var to = new Vector2(GameRandom.Range(-500, 500), GameRandom.Range(-700, 700));
        Note((leaveWindow ? "drag piece " + Num(piece.partID) + " out of the window" : "drag piece " + Num(piece.partID) + " to " + Num((int)to.X) + "," + Num((int)to.Y)));
        yield return Wait.For(Drag(piece.tranform.Position, () => to, 70f, leaveWindow));
        yield return Wait.For(Idle(6, 12));
    }

    /// <summary>
    /// Escape is not in the list because the mode code sends it as an action of its own, with its
    /// own odds.
    /// </summary>
    private static readonly Key[] PlayKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Space, Key.R, Key.D, Key.SecondaryClick];

    private static Key RandomKey() => PlayKeys[GameRandom.Range(0, PlayKeys.Length)];

    private IEnumerator<Wait> Keys(params Key[] keys)
    {
        Note("keys " + string.Join(" ", keys));
        foreach (var key in keys)
        {
            // Keys do not pass through `Pointer`, so the quiet-frame counter has to be reset here
            // as well.
            G.Keys.Press(key);
            _quietFrames = 0;
            if (key is Key.Enter or Key.Space)
            {
                watch?.Tapped();
            }
            yield return Wait.Frame;
            for (var i = GameRandom.Range(0, 6); i > 0; i--)
            {
                yield return Wait.Frame;
            }
        }
    }

    /// <summary>The window goes to the background a while, as when the player switches away.</summary>
    private IEnumerator<Wait> Pause()
    {
        var frames = GameRandom.Range(20, 180);
        Note("pause " + Num(frames) + " frames");
        // Cancelled before the pause so that no press is held across it.
        G.Pointer.CancelPointer();
        G.SetApplicationPaused(true);
        _paused = true;
        for (var i = 0; i < frames; i++)
        {
            if (i == frames / 2 && Roll(restartPerMille * 2))
            {
                // Closed while in the background, as a signal does.
                yield return Wait.For(QuitNow("while in the background"));
            }
            yield return Wait.Frame;
        }
        _paused = false;
        G.SetApplicationPaused(false);
        yield return Wait.Frame;
    }

    /// <summary>
    /// Waits from min to max - 1 frames: `Idle(5, 20)` gives 5 to 19.
    /// </summary>
    private static IEnumerator<Wait> Idle(int min, int max)
    {
        for (var i = GameRandom.Range(min, max); i > 0; i--)
        {
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// True with a chance of `perMille` in 1000: 300 means 30%, 0 or less never, 1000 or more
    /// always.
    /// </summary>
    private static bool Roll(int perMille) => GameRandom.Range(0, 1000) < perMille;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
