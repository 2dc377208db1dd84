/*
 * Checks that the draw list compares each build with the last one correctly. A test builds a small
 * tree, steps the host twice so the list comes to rest, copies the items, changes something and
 * steps again. Changed and FirstChanged must then tell whether and from where the commands differ,
 * while Was, Differs and Gone pair new commands with old ones by index. The copy has to be taken
 * before the change, because those old indexes point into it.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

public class DrawListTests
{
    private readonly TestHost _host = new();

    /// <summary>A small scene: a faded panel with a clipped, rounded picture and a label.</summary>
    private (Node Panel, Image Picture, Label Text, FadeGroup Fade) Scene()
    {
        var panel = _host.Root.AddChild("panel");
        panel.Size = new Vector2(400, 300);
        var fade = panel.AddComponent<FadeGroup>();
        panel.AddComponent<RectClip>();
        var pictureNode = panel.AddChild("picture");
        pictureNode.Size = new Vector2(100, 100);
        var picture = pictureNode.AddComponent<Image>();
        picture.CornerRadius = 10;
        var textNode = panel.AddChild("text");
        textNode.Size = new Vector2(200, 50);
        var text = textNode.AddComponent<Label>();
        text.Text = "12";
        return (panel, picture, text, fade);
    }

    public static TheoryData<string> Changes => new()
    {
        "node moved", "node resized", "pivot moved", "parent scaled", "node hidden", "node added", "colour", "texture",
        "texture rectangle", "fill amount", "corner radius", "slice border", "slice middle", "text", "font size", "alignment", "fade", "clip moved",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_build_that_would_look_as_the_last_one_says_so_and_any_change_drawn_says_changed(string change)
    {
        var (panel, picture, text, fade) = Scene();
        // The first step builds the new tree; the second builds it again with nothing altered, so
        // it must report no change.
        _host.Step(2);
        Assert.False(_host.Game.DrawList.Changed, "a tree at rest rebuilt as changed");

        // Only chooses the change; it runs at act(), after the old items have been copied. Several
        // changes are small on purpose of detection: half a unit of movement, 1 percent of scale,
        // one unit of clip height.
        Action act = change switch
        {
            "node moved" => () => picture.Node.LocalPosition += new Vector2(0.5f, 0),
            "node resized" => () => text.Node.Size = new Vector2(201, 50),
            "pivot moved" => () => picture.Node.Pivot = new Vector2(0, 0),
            "parent scaled" => () => panel.LocalScale = new Vector2(1.01f, 1.01f),
            "node hidden" => () => text.Node.SetActive(false),
            "node added" => () => panel.AddChild("new").AddComponent<Image>(),
            "colour" => () => picture.Color = new Color(1, 0, 0),
            "texture" => () => picture.Texture = new Texture("pic.png", 4, 4),
            "texture rectangle" => () => picture.UvRect = new Rect(0, 0, 0.5f, 0.5f),
            "fill amount" => () => (picture.FillMethod, picture.FillAmount) = (FillMethod.Horizontal, 0.5f),
            "corner radius" => () => picture.CornerRadius = 11,
            "slice border" => () => picture.SliceBorder = new SliceBorder(1, 1, 1, 1),
            "slice middle" => () => picture.SliceCenter = false,
            "text" => () => text.Text = "13",
            "font size" => () => text.FontSize = 41,
            "alignment" => () => text.Align = TextAlign.Left,
            "fade" => () => fade.Alpha = 0.5f,
            "clip moved" => () => panel.Size = new Vector2(400, 301),
            _ => throw new ArgumentException(change),
        };
        var before = _host.Game.DrawList.Items.ToArray();
        act();
        _host.Step();
        var list = _host.Game.DrawList;
        Assert.True(list.Changed, change + " was not seen");
        // Everything before the first change is the same command as before it.
        Assert.InRange(list.FirstChanged, 0, list.Count - 1);
        for (var i = 0; i < list.FirstChanged; i++)
        {
            Assert.Same(before[i].Node, list.Items[i].Node);
        }
        // The changed build is now the one to compare with, so a further step with nothing altered
        // must report rest again.
        _host.Step();
        Assert.False(_host.Game.DrawList.Changed, "after " + change + " the next frame at rest still changed");
        Assert.Equal(_host.Game.DrawList.Count, _host.Game.DrawList.FirstChanged);
    }

    /// <summary>A row of eight cells, each a picture with a label, under a clipped tray.</summary>
    private List<Node> Cells()
    {
        var tray = _host.Root.AddChild("tray");
        tray.Size = new Vector2(1000, 200);
        tray.AddComponent<RectClip>();
        var cells = new List<Node>();
        for (var i = 0; i < 8; i++)
        {
            var cell = tray.AddChild("cell" + i);
            cell.Size = new Vector2(100, 100);
            // Centres run from -400 to 370 in steps of 110, so cells 100 wide leave gaps of 10 and
            // do not overlap.
            cell.LocalPosition = new Vector2((i * 110) - 400, 0);
            cell.AddComponent<Image>();
            cell.AddChild("label" + i).AddComponent<Label>().Text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cells.Add(cell);
        }
        // Comes after the tray in the tree, to show that commands behind a changed row are still
        // matched to themselves.
        _host.Root.AddChild("bar").AddComponent<Image>();
        return cells;
    }

    public static TheoryData<string> Moves => new()
    {
        "a cell shown mid-row", "a cell hidden mid-row", "two cells hidden, one shown", "a cell lifted to draw on top", "a cell lifted and moved", "every cell replaced",
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Commands_that_came_or_went_mid_list_leave_the_rest_matched_to_themselves_and_unchanged(string move)
    {
        var cells = Cells();
        // Hidden before the first build, so the moves that show a cell bring in commands the last
        // build did not have.
        cells[5].SetActive(false);
        _host.Step(2);
        var before = _host.Game.DrawList.Items.ToArray();

        // The nodes whose commands are expected to differ or go.
        Node[] touched = move switch
        {
            "a cell shown mid-row" => Show(cells[5], true),
            "a cell hidden mid-row" => Show(cells[2], false),
            "two cells hidden, one shown" => [.. Show(cells[1], false), .. Show(cells[3], false), .. Show(cells[5], true)],
            "a cell lifted to draw on top" => Lift(cells[3], false),
            "a cell lifted and moved" => Lift(cells[3], true),
            "every cell replaced" => Replace(cells),
            _ => throw new ArgumentException(move),
        };
        _host.Step();
        var list = _host.Game.DrawList;
        var now = list.Items.ToArray();

        // Matches keep their order and name the same part of the same node; each command of the last build is
        // matched once or gone.
        var matched = new HashSet<int>();
        var last = -1;
        for (var i = 0; i < now.Length; i++)
        {
            // Was gives the command's index in the last build, or a negative number for one that
            // is new. A new command must also count as differing.
            var was = list.Was(i);
            if (was < 0)
            {
                Assert.True(list.Differs(i));
                continue;
            }
            // Strictly rising indexes prove two things at once: matches never cross, and no old
            // command is matched twice.
            Assert.True(was > last, $"{move}: #{i} matched #{was} out of order");
            last = was;
            Assert.Same(before[was].Node, now[i].Node);
            Assert.Equal(before[was].Kind, now[i].Kind);
            matched.Add(was);
            // A command reported as the same must really have kept its place and clip; a false
            // match here would leave old pixels on the screen.
            if (!list.Differs(i))
            {
                Assert.Equal(before[was].World, now[i].World);
                Assert.Equal(before[was].Clip, now[i].Clip);
            }
        }
        var gone = Enumerable.Range(0, list.GoneCount).Select(list.Gone).ToList();
        // Sorted together, matched and gone must give each old index exactly once. With 4 old
        // commands, matches 0, 1, 3 and gone 2 pass; an index in both lists or in neither fails.
        Assert.Equal(Enumerable.Range(0, before.Length), matched.Concat(gone).Order());
        // Only what was touched differs: the cells and the bar after them keep their commands.
        for (var i = 0; i < now.Length; i++)
        {
            // A label's command belongs to the label node, so its parent, the cell, is looked up
            // as well.
            var mine = touched.Any(t => now[i].Node == t || now[i].Node.Parent == t);
            Assert.True(mine || !list.Differs(i), $"{move}: {now[i].Node.Name} ({now[i].Kind}) at #{i} was taken as changed");
        }
        Assert.All(gone, g => Assert.Contains(touched, t => before[g].Node == t || before[g].Node.Parent == t));
        Assert.True(list.Changed);
        // Count itself is allowed here, the value FirstChanged has when no command of the new list
        // differs.
        Assert.InRange(list.FirstChanged, 0, now.Length);
    }

    private static Node[] Show(Node cell, bool on)
    {
        cell.SetActive(on);
        return [cell];
    }

    private static Node[] Lift(Node cell, bool moved)
    {
        // The cell's commands move to a later place in the list. As matches may not cross, they
        // can show up as gone from the old place and new at the other, so the cell counts as
        // touched.
        cell.AddComponent<DrawOnTop>();
        if (moved)
        {
            cell.LocalPosition += new Vector2(3, 40);
        }
        return [cell];
    }

    private static Node[] Replace(List<Node> cells)
    {
        // Fetched before the cells are destroyed, as the new cells need the same parent.
        var tray = cells[0].Parent!;
        var made = new List<Node>();
        foreach (var cell in cells)
        {
            cell.Destroy();
        }
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = tray.AddChild("new" + i);
            cell.Size = new Vector2(100, 100);
            cell.AddComponent<Image>();
            made.Add(cell);
        }
        // The old cells account for the commands that go and the new ones for those that come.
        return [.. cells, .. made, tray];
    }

    [Fact]
    public void Particles_in_flight_change_every_frame_and_stop_changing_once_they_are_gone()
    {
        var burst = _host.Root.AddChild("burst").AddComponent<ParticleBurst>();
        _host.Step(2);
        burst.Play(7);
        // Nothing is altered between these steps; the flying particles alone must make each build
        // differ.
        for (var i = 0; i < 3; i++)
        {
            _host.Step();
            Assert.True(_host.Game.DrawList.Changed);
        }
        // The cap of 600 steps keeps a burst that does not end from hanging the test.
        for (var i = 0; i < 600 && burst.IsPlaying; i++)
        {
            _host.Step();
        }
        // Two steps, since the first may still differ by losing the last particles; the second
        // compares two builds without them.
        _host.Step();
        _host.Step();
        Assert.False(_host.Game.DrawList.Changed);
    }
}
