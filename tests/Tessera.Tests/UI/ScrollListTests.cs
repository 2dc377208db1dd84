/*
 * Runs a ScrollList of twenty buttons in four columns through layout, wheel, drag, centring and
 * culling. The constructor builds the same list for each test and steps the host once, and the
 * tests then read the content node's Y, which is the scroll position. The view is 800 x 600 and
 * the content 1000 high, so Y runs from -200 at the top to 200 at the bottom, and larger values
 * show lower rows.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.UI;

/// <summary>The scrolling list of the level list: rows laid out top down, scrolled by drag and wheel within its ends.</summary>
public sealed class ScrollListTests
{
    private readonly TestHost _host = new();
    private readonly ScrollList _list;
    private readonly MButton _first = null!;

    public ScrollListTests()
    {
        var view = _host.AddBox("View", Vector2.Zero, new Vector2(800, 600));
        view.GetComponent<Image>()!.Color = Color.Clear;
        view.AddComponent<RectClip>();
        _list = view.AddComponent<ScrollList>();
        _list.content = view.AddChild("Content");
        _list.columns = 4;
        _list.cellSize = new Vector2(200, 200);
        _list.padding = 0;
        for (var i = 0; i < 20; i++)
        {
            var button = _host.AddBox("Item" + i, Vector2.Zero, new Vector2(150, 150), _list.content).AddComponent<MButton>();
            button.onClick = _ => Clicks++;
            _first ??= button;
        }
        // Layout comes after the loop because it places the children that content holds when it is
        // called.
        _list.Layout();
        _host.Step();
    }

    private int Clicks { get; set; }

    private float Y => _list.content!.LocalPosition.Y;

    [Fact]
    public void Rows_of_four_fill_the_content_from_the_top_and_the_list_opens_at_its_top()
    {
        // Twenty items in four columns make five rows of 200. Item 0 is centred half a cell in
        // from the top left corner, at (-400 + 100, 500 - 100), and item 19 mirrors it at the
        // bottom right.
        Assert.Equal(new Vector2(800, 1000), _list.content!.Size);
        Assert.Equal(new Vector2(-300, 400), _first.Node.LocalPosition);
        Assert.Equal(new Vector2(300, -400), _list.content.GetChild(19).LocalPosition);
        Assert.Equal(-200, Y);
    }

    [Fact]
    public void The_wheel_scrolls_a_notch_at_a_time_and_stops_at_the_ends()
    {
        _host.MoveTo(new Vector2(0, 100));
        _host.Game.Pointer.AddWheel(new Vector2(0, -1));
        _host.Step();
        Assert.Equal(-200 + ScrollList.NotchStep, Y);

        // Five notches down and then ten up ask for more than the range holds, so Y has to stop at
        // exactly 200 and -200.
        _host.Game.Pointer.AddWheel(new Vector2(0, -5));
        _host.Step();
        Assert.Equal(200, Y);
        _host.Game.Pointer.AddWheel(new Vector2(0, 10));
        _host.Step();
        Assert.Equal(-200, Y);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_without_clicking_it_and_a_tap_clicks()
    {
        var start = _first.Node.Position;
        _host.Drag(start, start + new Vector2(0, 150));
        // The content follows the pointer: -200 + 150 = -50. This puts the first button's centre
        // at 400 - 50 = 350, above the view's top edge at 300.
        Assert.Equal(-50, Y, 1);
        Assert.Equal(0, Clicks);

        // The first row is scrolled out of view now (outside the clip nothing is hit); the second row takes taps.
        _host.Press(_first.Node.Position);
        _host.Release();
        Assert.Equal(0, Clicks);
        _host.Press(_list.content!.GetChild(5).Position);
        _host.Release();
        Assert.Equal(1, Clicks);
    }

    [Fact]
    public void Laid_out_around_a_child_the_list_shows_it_in_the_middle()
    {
        // Child 9 is in the third of five rows, at local Y 0, so centring it needs a scroll
        // position of 0, well inside the range.
        _list.Layout(_list.content!.GetChild(9));
        Assert.Equal(0, _list.content.GetChild(9).Position.Y, 1);
    }

    [Fact]
    public void Culling_switches_off_exactly_the_children_whose_cell_lies_wholly_outside_the_view_at_every_scroll()
    {
        _list.cullOutside = true;
        _list.Layout();
        var view = _list.Node;
        // A cell is wholly outside once its centre is half the view plus half a cell away, here
        // 300 + 100 = 400. The comparison is strict, so a cell that only touches the edge counts
        // as outside, as the fourth row does at the top: 200 - 3 * 200 = -400.
        var half = (view.Size.Y + _list.cellSize.Y) * 0.5f;
        for (var y = _list.MinY; y <= _list.MaxY + 1; y += 37)
        {
            // ScrollBy takes a distance, so the target is turned into the difference from the
            // current position.
            _list.ScrollBy(y - Y);
            for (var i = 0; i < 20; i++)
            {
                var child = _list.content!.GetChild(i);
                var seen = MathF.Abs(child.Position.Y - view.Position.Y) < half;
                Assert.True(seen == child.ActiveSelf, $"child {i} at scroll {y}: seen {seen}, active {child.ActiveSelf}");
            }
        }
        // Some were off on the way, and at the top the first rows are on.
        _list.ScrollBy(-10000);
        Assert.True(_list.content!.GetChild(0).ActiveSelf);
        Assert.False(_list.content.GetChild(19).ActiveSelf);
    }
}
