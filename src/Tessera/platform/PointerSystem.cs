using System.Numerics;

namespace Tessera.Platform;

/// <summary>
/// Turns the host's pointer input into pointer events on nodes. One pointer.
/// The host (or the headless test host) reports the pointer state once per frame, before the step:
/// <see cref="SetPointer"/> with the screen position (pixels, origin bottom left, y up) and whether the
/// button or touch is down; <see cref="CancelPointer"/> when the system takes the pointer away.
/// <para>
/// Each step: the topmost pointer target under the pointer is found (<see cref="Raycast"/>); when it changes,
/// every node that held the old target and does not hold the new one gets an exit. A press goes to the
/// nearest down handler on the hit node or its ancestors (none at or below a non-interactable fade group);
/// the drag, up, click and cancel handlers are chosen at the same moment, from the same node, and keep
/// the press to the end. The press becomes a drag once the pointer is <see cref="DragThresholdPixels"/>
/// from where it went down; then every frame the pointer moves sends a drag. A release sends an up, and a
/// click too when the press never became a drag and the release is over the same click handler.
/// A cancel sends a cancel, exits, then an up with nothing under the pointer, so every gesture ends.
/// </para>
/// <para>
/// Every button change the host reports between two steps is played in order at the next step, so a press
/// and a release that both fall between two frames still make a tap. A press lasts past the play area: while
/// the button is held outside the design space (over the bars or outside the window), the node under the
/// pointer stays the last one it was over inside, with no exit, until the release. The wheel goes to the
/// nearest scroll handler under the pointer.
/// </para>
/// </summary>
public sealed class PointerSystem
{
    /// <summary>How far (screen pixels) a press must move before it counts as a drag; a trembling click stays a tap.</summary>
    public const float DragThresholdPixels = 5f;

    /// <summary>Button changes kept between two steps; more are folded into the last one.</summary>
    private const int MaxSamples = 16;

    private readonly PointerEvent _event;
    private readonly Game _game;
    private readonly Sample[] _pending = new Sample[MaxSamples];
    private readonly Sample[] _running = new Sample[MaxSamples];
    private int _pendingCount;
    private Vector2 _wheel;
    private bool _hasPointer;
    private bool _cancelPending;
    private bool _wasPressed;
    private Vector2 _lastScreen;
    private Node? _downNode;
    private Node? _dragNode;
    private Node? _upNode;
    private Node? _clickNode;
    private Node? _cancelNode;

    internal PointerSystem(Game game)
    {
        _game = game;
        _event = new PointerEvent(game.Camera);
    }

    private enum Kind
    {
        Down,
        Drag,
        Up,
        Exit,
        Cancel,
        Click,
        Scroll,
    }

    private record struct Sample(Vector2 Position, bool Pressed);

    /// <summary>Current pointer position in screen pixels (y up).</summary>
    public Vector2 ScreenPosition { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>The pointer target under the pointer at the last step.</summary>
    public Node? Hovered { get; private set; }

    /// <summary>True while the current press has become a drag.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>
    /// Reports the pointer. May be called more than once between steps: each change of the button is kept
    /// and played in order at the next step; moves without a change only update the latest position.
    /// </summary>
    public void SetPointer(Vector2 screenPosition, bool pressed)
    {
        ScreenPosition = screenPosition;
        IsPressed = pressed;
        _hasPointer = true;
        var last = _pendingCount - 1;
        if (last >= 0 && (_pending[last].Pressed == pressed || _pendingCount == MaxSamples))
        {
            _pending[last] = new Sample(screenPosition, pressed);
            return;
        }
        _pending[_pendingCount++] = new Sample(screenPosition, pressed);
    }

    /// <summary>The system took the pointer away: what was reported since the last step is dropped.</summary>
    public void CancelPointer()
    {
        IsPressed = false;
        _cancelPending = true;
        _pendingCount = 0;
    }

    /// <summary>
    /// Reports wheel turns since the last step, in notches: y positive turned away from the player, x positive
    /// to the right. They add up until the next step.
    /// </summary>
    public void AddWheel(Vector2 notches) => _wheel += notches;

    /// <summary>The topmost pointer target at a screen position, or none.</summary>
    public Node? Raycast(Vector2 screenPosition) => UiRaycast.Hit(_game.Root, _game.Camera.ScreenToWorld(screenPosition));

    internal void Process()
    {
        if (!_hasPointer)
        {
            _wheel = Vector2.Zero;
            return;
        }
        // Taken before any handler runs: a handler that throws must not get the same changes again.
        var n = _pendingCount;
        Array.Copy(_pending, _running, n);
        _pendingCount = 0;
        if (_cancelPending)
        {
            _cancelPending = false;
            var pos = ScreenPosition;
            var delta = pos - _lastScreen;
            _lastScreen = pos;
            Cancel(pos, delta);
        }
        else if (n == 0)
        {
            // Nothing reported: the pointer holds still while the scene may move under it.
            ProcessSample(ScreenPosition, IsPressed);
        }
        for (var i = 0; i < n; i++)
        {
            ProcessSample(_running[i].Position, _running[i].Pressed);
        }
        if (_wheel != Vector2.Zero)
        {
            var notches = _wheel;
            _wheel = Vector2.Zero;
            Scroll(notches);
        }
    }

    /// <summary>Whether a screen point lies in the design space the camera shows.</summary>
    private bool InPlayArea(Vector2 screen) => _game.Camera.Viewport.Contains(screen);

    private void ProcessSample(Vector2 pos, bool pressed)
    {
        var delta = pos - _lastScreen;
        _lastScreen = pos;
        var held = _wasPressed;
        var real = held && !InPlayArea(pos) ? null : Raycast(pos);
        // Past the play area a held press keeps the node it was last over, so its gesture goes on.
        var hit = held && !InPlayArea(pos) ? Hovered : real;
        Fill(pos, delta, hit);
        _wasPressed = pressed;
        if (pressed && !held)
        {
            _game.Keys.PointerPressed();
            UpdateHover(hit);
            BeginPress(hit, pos);
        }
        else if (pressed)
        {
            UpdateHover(hit);
            if (!IsDragging && Vector2.Distance(pos, _event.PressPosition) >= DragThresholdPixels)
            {
                IsDragging = true;
                _event.IsDragging = true;
            }
            if (IsDragging && delta != Vector2.Zero)
            {
                Send(_dragNode, Kind.Drag);
            }
        }
        else if (held)
        {
            EndPress(real);
            UpdateHover(hit);
        }
        else
        {
            UpdateHover(hit);
        }
    }

    private void Scroll(Vector2 notches)
    {
        var hit = Hovered;
        var node = hit == null ? null : FindHandler(UiRaycast.HandlerSearchStart(hit), Kind.Scroll);
        if (node == null)
        {
            return;
        }
        Fill(ScreenPosition, Vector2.Zero, hit);
        _event.ScrollDelta = notches;
        try
        {
            Send(node, Kind.Scroll);
        }
        finally
        {
            _event.ScrollDelta = Vector2.Zero;
        }
    }

    private void Fill(Vector2 pos, Vector2 delta, Node? hit)
    {
        _event.Position = pos;
        _event.Delta = delta;
        _event.NodeUnderPointer = hit;
        _event.IsDragging = IsDragging;
    }

    private void BeginPress(Node? hit, Vector2 pos)
    {
        IsDragging = false;
        _event.IsDragging = false;
        _event.PressPosition = pos;
        _event.PressNode = hit;
        var start = hit == null ? null : UiRaycast.HandlerSearchStart(hit);
        _downNode = FindHandler(start, Kind.Down);
        _dragNode = FindHandler(start, Kind.Drag);
        _upNode = FindHandler(start, Kind.Up);
        _clickNode = FindHandler(start, Kind.Click);
        _cancelNode = FindHandler(start, Kind.Cancel);
        Send(_downNode, Kind.Down);
    }

    /// <summary>Ends the press; <paramref name="hit"/> is what really lies under the pointer (a click needs its handler there).</summary>
    private void EndPress(Node? hit)
    {
        var click = _clickNode;
        var wasDrag = IsDragging;
        try
        {
            Send(_upNode, Kind.Up);
            if (!wasDrag && click != null && hit != null && FindHandler(UiRaycast.HandlerSearchStart(hit), Kind.Click) == click)
            {
                Send(click, Kind.Click);
            }
        }
        finally
        {
            ClearPress();
        }
    }

    private void Cancel(Vector2 pos, Vector2 delta)
    {
        Fill(pos, delta, null);
        if (_wasPressed)
        {
            Send(_cancelNode, Kind.Cancel);
        }
        UpdateHover(null);
        if (_wasPressed)
        {
            Send(_upNode, Kind.Up);
        }
        ClearPress();
        _wasPressed = false;
    }

    private void ClearPress()
    {
        _downNode = _dragNode = _upNode = _clickNode = _cancelNode = null;
        _event.PressNode = null;
        IsDragging = false;
    }

    private void UpdateHover(Node? hit)
    {
        var old = Hovered;
        if (old == hit)
        {
            return;
        }
        Hovered = hit;
        for (var n = old; n != null; n = n.Parent)
        {
            if (hit != null && (hit == n || hit.IsDescendantOf(n)))
            {
                break;
            }
            Send(n, Kind.Exit);
        }
    }

    private static Node? FindHandler(Node? start, Kind kind)
    {
        for (var n = start; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i].IsActiveAndEnabled && Handles(comps[i], kind))
                {
                    return n;
                }
            }
        }
        return null;
    }

    private static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Down => c is IPointerDownHandler,
        Kind.Drag => c is IDragHandler,
        Kind.Up => c is IPointerUpHandler,
        Kind.Exit => c is IPointerExitHandler,
        Kind.Cancel => c is ICancelHandler,
        Kind.Scroll => c is IScrollHandler,
        _ => c is IPointerClickHandler,
    };

    /// <summary>Calls every live handler of the kind on the node, in component order.</summary>
    private void Send(Node? node, Kind kind)
    {
        if (node == null || node.IsDestroyed)
        {
            return;
        }
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            switch (kind)
            {
                case Kind.Down when c is IPointerDownHandler h:
                    h.OnPointerDown(_event);
                    break;
                case Kind.Drag when c is IDragHandler h:
                    h.OnDrag(_event);
                    break;
                case Kind.Up when c is IPointerUpHandler h:
                    h.OnPointerUp(_event);
                    break;
                case Kind.Exit when c is IPointerExitHandler h:
                    h.OnPointerExit(_event);
                    break;
                case Kind.Cancel when c is ICancelHandler h:
                    h.OnCancel(_event);
                    break;
                case Kind.Click when c is IPointerClickHandler h:
                    h.OnPointerClick(_event);
                    break;
                case Kind.Scroll when c is IScrollHandler h:
                    h.OnScroll(_event);
                    break;
            }
        }
    }
}
