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
        _host.Step(2);
        Assert.False(_host.Game.DrawList.Changed, "a tree at rest rebuilt as changed");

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
        _host.Step();
        Assert.False(_host.Game.DrawList.Changed, "after " + change + " the next frame at rest still changed");
        Assert.Equal(_host.Game.DrawList.Count, _host.Game.DrawList.FirstChanged);
    }

    [Fact]
    public void Particles_in_flight_change_every_frame_and_stop_changing_once_they_are_gone()
    {
        var burst = _host.Root.AddChild("burst").AddComponent<ParticleBurst>();
        _host.Step(2);
        burst.Play(7);
        for (var i = 0; i < 3; i++)
        {
            _host.Step();
            Assert.True(_host.Game.DrawList.Changed);
        }
        for (var i = 0; i < 600 && burst.IsPlaying; i++)
        {
            _host.Step();
        }
        _host.Step();
        _host.Step();
        Assert.False(_host.Game.DrawList.Changed);
    }
}
