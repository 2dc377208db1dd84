using System.Numerics;
using Tessera.Desktop.Input;
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Desktop;

public class PointerMappingTests
{
    // Two 200-unit targets side by side at world y = -500: "Left" centred on x = 100, "Right" on x = 300.
    // Each case presses the window point that lies over Right's centre (worked out by hand for that window),
    // so a wrong scale, a missing y flip or a forgotten letterbox offset lands on Left, the background or nothing.
    [Theory]
    [InlineData("start size", 540, 960, 540, 960, 420, 730)]
    [InlineData("resized wider (bars at the sides)", 1000, 960, 1000, 960, 650, 730)]
    [InlineData("resized taller (bars above and below)", 540, 1200, 540, 1200, 420, 850)]
    [InlineData("fullscreen 1920x1080", 1920, 1080, 1920, 1080, 1128.75, 821.25)]
    [InlineData("2x content scale", 540, 960, 1080, 1920, 420, 730)]
    [InlineData("2x content scale, fullscreen", 1920, 1080, 3840, 2160, 1128.75, 821.25)]
    public void A_press_lands_on_the_node_under_it(string window, float winW, float winH, float fbW, float fbH, float mouseX, float mouseY)
    {
        var host = new TestHost();
        host.Camera.SetScreenSize(new Vector2(fbW, fbH));
        var background = Target(host.Root, "Background", Vector2.Zero, Camera.DesignSize);
        Target(background, "Left", new Vector2(100, -500), new Vector2(200, 200));
        Target(background, "Right", new Vector2(300, -500), new Vector2(200, 200));

        var screen = PointerMapping.WindowToScreen(new Vector2(mouseX, mouseY), new Vector2(winW, winH), new Vector2(fbW, fbH));

        Assert.True(host.Game.Pointer.Raycast(screen)?.Name == "Right", window);
        Assert.Equal(300f, host.Camera.ScreenToWorld(screen).X, 2);
        Assert.Equal(-500f, host.Camera.ScreenToWorld(screen).Y, 2);
    }

    [Fact]
    public void The_window_corners_map_to_the_framebuffer_corners_with_y_up()
    {
        var size = new Vector2(540, 960);
        var fb = new Vector2(1080, 1920);
        Assert.Equal(new Vector2(0, 1920), PointerMapping.WindowToScreen(Vector2.Zero, size, fb));
        Assert.Equal(new Vector2(1080, 0), PointerMapping.WindowToScreen(size, size, fb));
    }

    private static Node Target(Node parent, string name, Vector2 position, Vector2 size)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        node.AddComponent<Image>();
        return node;
    }
}
