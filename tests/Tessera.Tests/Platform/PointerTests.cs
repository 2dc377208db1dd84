/*
 * Drives the pointer system through a test host and checks which node is hit and which handlers
 * are called, in what order. Most tests place boxes, attach a Recorder through Listen, move or
 * press the pointer, and compare the shared log with the expected lines. A line reads
 * handler:event@node, where the last part is the node under the pointer at that moment, or a dash
 * for none. The log keeps growing during a test, so it is cleared before each new stage. Faulty
 * and Scroller stand in for Recorder where a handler must throw or take the wheel.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

public class PointerTests
{
    private readonly TestHost _host = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Gives each recorder of a test the same list, so the log also shows the order of events
    /// between different nodes. The list has to be set before the first event, since Recorder
    /// starts without one.
    /// </summary>
    private Recorder Listen(Node node)
    {
        var r = node.AddComponent<Recorder>();
        r.Log = _log;
        return r;
    }

    /// <summary>
    /// Asks for the hit directly, with no press and no frame, so it leaves the log untouched.
    /// </summary>
    private Node? HitAt(Vector2 world) => _host.Game.Pointer.Raycast(_host.Camera.WorldToScreen(world));

    [Fact]
    public void Raycast_takes_the_topmost_target_in_draw_order()
    {
        var back = _host.AddBox("back", Vector2.Zero, new Vector2(400, 400));
        var front = _host.AddBox("front", new Vector2(100, 0), new Vector2(200, 200));
        var child = _host.AddBox("child", new Vector2(-100, 0), new Vector2(100, 100), back);
        // Lies over the top left corner of the back box and is drawn later, so only its
        // switched-off raycast flag lets the back box be hit there.
        var decor = _host.AddBox("decor", new Vector2(-150, 150), new Vector2(100, 100), raycastTarget: false);
        var text = _host.Root.AddChild("text");
        text.Size = new Vector2(50, 50);
        text.LocalPosition = new Vector2(150, -150);
        text.AddComponent<Label>().RaycastTarget = true;
        var flat = _host.AddBox("flat", new Vector2(-150, -150), new Vector2(100, 100));
        // A zero scale on one axis leaves the box no area, although its size is still 100 by 100.
        flat.LocalScale = new Vector2(0, 1);
        var hidden = _host.AddBox("hidden", new Vector2(150, 150), new Vector2(100, 100));
        hidden.SetActive(false);

        Assert.Same(front, HitAt(new Vector2(100, 0)));     // later sibling over earlier
        Assert.Same(child, HitAt(new Vector2(-100, 0)));    // child over parent
        Assert.Same(back, HitAt(new Vector2(-150, 150)));   // an image that is not a target is passed through
        Assert.Same(text, HitAt(new Vector2(150, -150)));   // labels can be targets
        Assert.Same(back, HitAt(new Vector2(-150, -150)));  // scaled flat: nothing to hit
        Assert.Same(back, HitAt(new Vector2(150, 150)));    // inactive
        Assert.Null(HitAt(new Vector2(300, 0)));
        _ = decor;

        // Now front is drawn before back, so back covers it at the same point.
        front.SetAsFirstSibling();
        Assert.Same(back, HitAt(new Vector2(100, 0)));
    }

    [Fact]
    public void Fade_groups_and_clip_rectangles_shape_what_the_pointer_hits()
    {
        var scene = _host.AddBox("scene", Vector2.Zero, new Vector2(1080, 1920));
        var old = _host.AddBox("old", Vector2.Zero, new Vector2(600, 600));
        var group = old.AddComponent<FadeGroup>();
        var clip = _host.AddBox("Panel_clip", new Vector2(0, -600), new Vector2(200, 200));
        // The clip covers x from -100 to 100 and y from -700 to -500 in the world, and limits the
        // hits on its children to that area.
        clip.AddComponent<RectClip>();
        var inside = _host.AddBox("inside", new Vector2(50, 0), new Vector2(100, 100), clip);
        // Centred at world (200, -600), it spans x from 150 to 250 and so lies wholly beyond the
        // clip's right edge at 100.
        _host.AddBox("outside", new Vector2(200, 0), new Vector2(100, 100), clip);

        Assert.Same(old, HitAt(Vector2.Zero));
        group.BlocksRaycasts = false;
        Assert.Same(scene, HitAt(Vector2.Zero));  // the whole subtree lets the pointer through
        // A disabled group has no effect, even though BlocksRaycasts is still false.
        group.Enabled = false;
        Assert.Same(old, HitAt(Vector2.Zero));

        Assert.Same(inside, HitAt(new Vector2(50, -600)));
        Assert.Same(scene, HitAt(new Vector2(200, -600))); // the clipped-off part of a child is not hit
    }

    [Fact]
    public void Press_goes_to_the_nearest_handler_and_drag_and_up_follow_the_press()
    {
        var area = _host.AddBox("area", Vector2.Zero, new Vector2(1000, 1000));
        var tray = _host.AddBox("tray", new Vector2(0, -300), new Vector2(800, 200), area);
        var piece = _host.AddBox("part_1", Vector2.Zero, new Vector2(100, 100), tray);
        var button = _host.AddBox("button", new Vector2(0, 300), new Vector2(200, 100), area);
        // Neither the tray nor the piece gets a recorder, so a press on the piece has to climb two
        // parents to find a handler.
        var op = Listen(area);
        Listen(button);

        _host.Press(piece.Position);
        Assert.Equal(new[] { "area:down@part_1" }, _log); // bubbled from the piece to the play area
        _log.Clear();

        _host.MoveTo(piece.Position + new Vector2(10, 0));
        _host.MoveTo(button.Position); // over another handler: still the pressed node's drag
        _host.Release();
        // The press fixes who gets the drag and the up, while the part after @ follows the
        // pointer. The button has a recorder too but logs nothing, as the press did not start on
        // it.
        Assert.Equal(new[] { "area:drag@part_1", "area:drag@button", "area:up@button" }, _log);
        Assert.Equal(_host.Camera.WorldToScreen(piece.Position), op.LastPress);
        // The delta is measured from the previous pointer position, not from the press: here from
        // 10 units right of the piece to the button.
        Assert.Equal(_host.Camera.WorldToScreen(button.Position) - _host.Camera.WorldToScreen(piece.Position + new Vector2(10, 0)), op.LastDragDelta);

        _log.Clear();
        _host.Press(button.Position);
        _host.Release();
        Assert.Equal(new[] { "button:down@button", "button:up@button", "button:click@button" }, _log);
    }

    [Fact]
    public void A_press_becomes_a_drag_only_past_the_threshold()
    {
        var button = _host.AddBox("button", Vector2.Zero, new Vector2(200, 200));
        Listen(button);

        _host.Press(Vector2.Zero);
        _host.MoveToScreen(_host.Camera.WorldToScreen(Vector2.Zero) + new Vector2(3, 3)); // 4.2 px: a trembling tap
        _host.Release();
        Assert.Equal(new[] { "button:down@button", "button:up@button", "button:click@button" }, _log);

        _log.Clear();
        _host.Press(Vector2.Zero);
        // Moving by exactly the threshold already counts as a drag, and a drag ends without a
        // click.
        _host.MoveToScreen(_host.Camera.WorldToScreen(Vector2.Zero) + new Vector2(PointerSystem.DragThresholdPixels, 0));
        _host.Release();
        Assert.Equal(new[] { "button:down@button", "button:drag@button", "button:up@button" }, _log);

        _log.Clear();
        _host.Press(Vector2.Zero);
        // The button reaches only to x = 100, so this move leaves it as well as starting the drag.
        _host.MoveTo(new Vector2(300, 0));
        _host.MoveTo(Vector2.Zero);
        _host.Release(); // back over the button, but it was a drag: no click
        Assert.DoesNotContain("button:click@button", _log);
    }

    [Fact]
    public void Exit_goes_to_every_node_the_pointer_left()
    {
        // Spans y from -800 to 400, so the piece and the board lie inside it and the hud, which
        // starts at y = 700, does not.
        var area = _host.AddBox("area", new Vector2(0, -200), new Vector2(1000, 1200));
        var piece = _host.AddBox("piece", new Vector2(-200, 0), new Vector2(100, 100), area);
        var board = _host.AddBox("board", new Vector2(200, 0), new Vector2(100, 100), area);
        var hud = _host.AddBox("hud", new Vector2(0, 800), new Vector2(1080, 200));
        Listen(area);
        Listen(piece);

        _host.Press(piece.Position);
        _host.MoveTo(board.Position);  // still inside the area: only the piece is left
        // The piece still gets the drag after its exit, because leaving a node does not end the
        // press it took. The area hears nothing yet, since the board is its child.
        Assert.Equal(new[] { "piece:down@piece", "piece:exit@board", "piece:drag@board" }, _log); // exits come first in a frame
        _log.Clear();
        _host.MoveTo(hud.Position);
        Assert.Equal(new[] { "area:exit@hud", "piece:drag@hud" }, _log);
        _log.Clear();
        _host.Release();
        // The up goes to the pressed piece although the pointer is over the hud, and no click
        // follows.
        Assert.Equal(new[] { "piece:up@hud" }, _log);
    }

    [Fact]
    public void A_non_interactable_group_takes_the_hit_but_its_handlers_get_nothing()
    {
        var area = _host.AddBox("area", Vector2.Zero, new Vector2(1000, 1000));
        // A plain node without an image: it cannot be hit itself and receives events only by
        // bubbling from its children.
        var dialog = _host.Root.AddChild("dialog");
        var panel = _host.AddBox("panel", Vector2.Zero, new Vector2(400, 400), dialog);
        // The group sits on the panel, so it silences the panel and the close box but not the
        // dialog above them.
        var group = panel.AddComponent<FadeGroup>();
        var close = _host.AddBox("close", Vector2.Zero, new Vector2(100, 100), panel);
        Listen(area);
        Listen(dialog);
        Listen(close);

        group.Interactable = false;
        _host.Press(Vector2.Zero);
        _host.Release();
        // The close box is still the node that is hit; only its handlers are skipped, and the
        // search for one goes on upwards to the dialog. The area is a sibling of the dialog, not a
        // parent, so bubbling cannot get to it.
        Assert.Equal(new[] { "dialog:down@close", "dialog:up@close", "dialog:click@close" }, _log); // nothing below the group; the area behind is not reached

        _log.Clear();
        group.Interactable = true;
        _host.Press(Vector2.Zero);
        Assert.Equal(new[] { "close:down@close" }, _log);
    }

    [Fact]
    public void Screen_positions_go_through_the_letterboxed_camera()
    {
        _host.Camera.SetScreenSize(new Vector2(2000, 1920)); // wider than the design: bars left and right, scale 1
        var corner = _host.AddBox("corner", new Vector2(-490, 910), new Vector2(100, 100));
        var op = Listen(corner);
        // The bars are (2000 - 1080) / 2 = 460 pixels wide. The corner box's centre lies 50 units
        // in from the design's left edge at -540, hence 460 + 50. Screen y counts upwards from the
        // bottom: 910 + 960 = 1870.
        _host.PressScreen(new Vector2(460 + 50, 1870));
        Assert.Equal(new[] { "corner:down@corner" }, _log);
        Assert.Equal(new Vector2(-490, 910), _host.PointerWorld);
        Assert.Equal(new Vector2(510, 1870), op.LastPress);
        Assert.Null(_host.Game.Pointer.Raycast(new Vector2(100, 1870))); // in the bar
    }

    [Fact]
    public void Cancel_ends_the_gesture_with_cancel_exit_and_an_up_over_nothing()
    {
        var area = _host.AddBox("area", Vector2.Zero, new Vector2(1000, 1000));
        Listen(area);
        _host.Press(Vector2.Zero);
        _host.MoveTo(new Vector2(50, 0));
        // Drops the down and the drag, so that the log holds just what the cancel causes.
        _log.Clear();
        _host.CancelPointer();
        // Nothing counts as being under the pointer once it is cancelled, hence the dashes. The up
        // still arrives, so a handler can end its gesture there, but there is no click.
        Assert.Equal(new[] { "area:cancel@-", "area:exit@-", "area:up@-" }, _log);
        Assert.False(_host.Game.Pointer.IsPressed);
    }

    [Fact]
    public void A_handler_node_destroyed_during_the_press_gets_nothing_more()
    {
        var area = _host.AddBox("area", Vector2.Zero, new Vector2(1000, 1000));
        var piece = _host.AddBox("piece", Vector2.Zero, new Vector2(100, 100), area);
        Listen(piece);
        _host.Press(Vector2.Zero);
        piece.Destroy();
        // The area is still under the pointer but has no recorder, so any further line could come
        // only from the destroyed piece.
        _host.MoveTo(new Vector2(100, 0));
        _host.Release();
        Assert.Equal(new[] { "piece:down@piece" }, _log);
    }

    [Fact]
    public void A_handler_that_throws_is_not_called_again_for_the_same_press_or_release()
    {
        var box = _host.AddBox("box", Vector2.Zero, new Vector2(200, 200));
        var faulty = box.AddComponent<Faulty>();
        var screen = _host.Camera.WorldToScreen(Vector2.Zero);
        // Sets the raw pointer state and runs exactly one frame, so the fault count can be read
        // after each frame.
        void StepWith(bool pressed, float dx = 0)
        {
            _host.Game.Pointer.SetPointer(screen + new Vector2(dx, 0), pressed);
            _host.Game.Step(_host.FrameTime);
        }

        StepWith(true);
        Assert.Equal(1, _host.Game.Faults.Count);
        StepWith(true);   // still held: the press has been taken, it does not go down again
        // Twenty pixels is past the drag threshold. The drag starts even though the down handler
        // threw and the component handles no drags.
        StepWith(true, 20);
        Assert.True(_host.Game.Pointer.IsDragging);
        Assert.Equal((1, 0), (faulty.Downs, faulty.Ups));

        StepWith(false, 20);
        Assert.Equal(2, _host.Game.Faults.Count);
        Assert.False(_host.Game.Pointer.IsDragging);
        StepWith(false, 20);  // released once: the game's next frames run on
        StepWith(false, 20);
        // A press or release counts as delivered before its handler returns, so a throw does not
        // bring it back in the next frame.
        Assert.Equal((1, 1), (faulty.Downs, faulty.Ups));
    }

    [Fact]
    public void Button_changes_reported_between_two_steps_all_play_in_order()
    {
        var button = _host.AddBox("button", Vector2.Zero, new Vector2(200, 200));
        Listen(button);
        var at = _host.Camera.WorldToScreen(Vector2.Zero);
        var pointer = _host.Game.Pointer;

        // A quick click: down and up both before the next frame.
        pointer.SetPointer(at, true);
        pointer.SetPointer(at, false);
        _host.Game.Step(_host.FrameTime);
        Assert.Equal(new[] { "button:down@button", "button:up@button", "button:click@button" }, _log);

        // A double click in one frame gives two clicks; moves between changes only shift the latest position.
        _log.Clear();
        pointer.SetPointer(at, true);
        pointer.SetPointer(at, false);
        // The button state stays the same here, so this is a move and adds neither a press nor a
        // release.
        pointer.SetPointer(at + new Vector2(1, 0), false);
        pointer.SetPointer(at, true);
        pointer.SetPointer(at, false);
        _host.Game.Step(_host.FrameTime);
        Assert.Equal(2, _log.Count(l => l == "button:click@button"));
        Assert.False(pointer.IsPressed);

        // The system taking the pointer drops what came before it.
        _log.Clear();
        pointer.SetPointer(at, true);
        pointer.CancelPointer();
        _host.Game.Step(_host.FrameTime);
        // The press was still waiting for a frame when the cancel came, so its down is never
        // delivered.
        Assert.DoesNotContain("button:down@button", _log);
    }

    [Fact]
    public void A_held_press_lasts_past_the_play_area_until_the_release()
    {
        _host.Camera.SetScreenSize(new Vector2(2000, 1920)); // bars of 460 px left and right
        var area = _host.AddBox("area", Vector2.Zero, Camera.DesignSize);
        // The piece spans x from -540 to -460, so its left side touches the edge of the play area
        // and the bar begins right beside it.
        var piece = _host.AddBox("piece", new Vector2(-500, 0), new Vector2(80, 80), area);
        Listen(area);
        var inside = _host.Camera.WorldToScreen(piece.Position);

        _host.PressScreen(inside);
        _host.MoveToScreen(new Vector2(200, inside.Y));   // over the left bar
        _host.MoveToScreen(new Vector2(-300, inside.Y));  // outside the window
        _host.MoveToScreen(inside);
        _host.MoveToScreen(new Vector2(100, 100));
        // There is one drag for each of the four moves. Over the bar and outside the window the
        // piece is still reported as the node under the pointer, since the held press keeps the
        // last one.
        Assert.Equal(new[] { "area:down@piece", "area:drag@piece", "area:drag@piece", "area:drag@piece", "area:drag@piece" }, _log);
        Assert.True(_host.Game.Pointer.IsDragging);

        _log.Clear();
        _host.Release();   // let go over the bar: the gesture ends there, then the pointer has left
        _host.Step();
        Assert.Equal(new[] { "area:up@piece", "area:exit@-" }, _log);

        // Without a press the bar is nothing: the pointer leaves at once.
        _log.Clear();
        _host.MoveToScreen(inside);
        _host.MoveToScreen(new Vector2(200, inside.Y));
        // With no press held, the first move into the bar gives the exit, and the move back inside
        // before it logs nothing.
        Assert.Equal(new[] { "area:exit@-" }, _log);
    }

    [Fact]
    public void The_wheel_goes_to_the_nearest_scroll_handler_under_the_pointer()
    {
        var list = _host.AddBox("list", new Vector2(0, -400), new Vector2(800, 300));
        var item = _host.AddBox("item", Vector2.Zero, new Vector2(100, 100), list);
        var scroller = list.AddComponent<Scroller>();
        _host.AddBox("elsewhere", new Vector2(0, 400), new Vector2(800, 300));

        _host.MoveTo(item.Position);
        _host.Game.Pointer.AddWheel(new Vector2(0, 1));
        _host.Game.Pointer.AddWheel(new Vector2(-0.5f, 1));
        _host.Step();
        // A second frame without new wheel turns must not send the sum again; the single log entry
        // below proves it.
        _host.Step();
        // The sum is (0, 1) + (-0.5, 1) = (-0.5, 2). The item has no scroll handler, so the event
        // bubbles to the list while the item stays the reported node.
        Assert.Equal(new[] { "item:(-0.5, 2)" }, scroller.Log); // turns add up to one event, with what lies under the pointer

        _host.MoveTo(new Vector2(0, 400));
        _host.Game.Pointer.AddWheel(new Vector2(0, 1));
        _host.Step();
        // The box under the pointer now has no scroll handler above it, so the turn goes nowhere
        // and the earlier entry remains the only one.
        Assert.Single(scroller.Log);
    }

    private sealed class Scroller : Component, IScrollHandler
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// The invariant culture keeps the decimal point, so the expected text matches on machines
        /// whose culture writes a comma.
        /// </summary>
        public void OnScroll(PointerEvent ev) =>
            Log.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{ev.NodeUnderPointer?.Name}:({ev.ScrollDelta.X}, {ev.ScrollDelta.Y})"));
    }

    /// <summary>
    /// Implements several pointer interfaces at once, so whatever the system sends to its node ends
    /// up in the log. It takes the down event as well, which makes its node the one that owns the
    /// press.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerExitHandler, ICancelHandler, IPointerClickHandler
    {
        public List<string> Log = null!;
        /// <summary>
        /// Overwritten by each event, so after a release it shows that the press position was kept
        /// through the whole gesture.
        /// </summary>
        public Vector2 LastPress;
        public Vector2 LastDragDelta;

        public void OnPointerDown(PointerEvent ev) => Note("down", ev);

        public void OnDrag(PointerEvent ev)
        {
            Note("drag", ev);
            LastDragDelta = ev.Delta;
        }

        public void OnPointerUp(PointerEvent ev) => Note("up", ev);

        public void OnPointerExit(PointerEvent ev) => Note("exit", ev);

        public void OnCancel(PointerEvent ev) => Note("cancel", ev);

        public void OnPointerClick(PointerEvent ev) => Note("click", ev);

        private void Note(string what, PointerEvent ev)
        {
            Log.Add($"{Node.Name}:{what}@{ev.NodeUnderPointer?.Name ?? "-"}");
            LastPress = ev.PressPosition;
        }
    }

    /// <summary>
    /// Counts each call before throwing, so the tests can tell a handler that was called once from
    /// one that is called again every frame.
    /// </summary>
    private sealed class Faulty : Component, IPointerDownHandler, IPointerUpHandler
    {
        public int Downs;
        public int Ups;

        public void OnPointerDown(PointerEvent ev)
        {
            Downs++;
            throw new InvalidOperationException("down");
        }

        public void OnPointerUp(PointerEvent ev)
        {
            Ups++;
            throw new InvalidOperationException("up");
        }
    }
}
