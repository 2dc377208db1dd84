using System.Numerics;
using Raylib_cs;
using Tessera.Desktop.Demo;
using Tessera.Platform;
using RColor = Raylib_cs.Color;

namespace Tessera.Tests.Desktop;

/// <summary>The real executable in a real window: screenshots, scripted pointer input, the command line.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_last_frame_is_saved_at_the_window_size_and_shows_the_scene()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var data = Path.Combine(_dir, "data");
        var run = TesseraProcess.Run("--scene", "demo", "--frames", "10", "--size", "600x900", "--screenshot", shot, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Error);

        var (w, h, pixel) = ReadPng(shot);
        Assert.Equal((600, 900), (w, h));
        // 600 x 900 is wider than the portrait design: bars at the sides, the scene in the middle.
        AssertColor(Tessera.Desktop.Render.Renderer.Letterbox, pixel(5, 450));
        AssertColor(Convert(DemoScene.Background), pixel(300, 890));
        var colours = new HashSet<uint>();
        for (var y = 0; y < h; y += 7)
        {
            for (var x = 0; x < w; x += 7)
            {
                var c = pixel(x, y);
                colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
            }
        }
        Assert.True(colours.Count > 20, $"only {colours.Count} colours: the frame looks blank");

        var log = File.ReadAllText(Path.Combine(data, "tessera.log"));
        Assert.Contains("host: screenshot", log);
    }

    [WindowFact]
    public void The_bot_solves_a_level_in_the_window_and_the_exit_code_says_so()
    {
        var data = Path.Combine(_dir, "data");
        var solved = TesseraProcess.Run("--scene", "GameScene", "--level", "1", "--autoplay", "--frames", "600", "--data-dir", data);
        Assert.True(solved.ExitCode == 0, solved.Output + solved.Error);
        Assert.StartsWith("autoplay: level 1 solved in ", solved.Output.Trim());

        var tooShort = TesseraProcess.Run("--scene", "GameScene", "--level", "1", "--autoplay", "--frames", "20", "--data-dir", data);
        Assert.Equal(1, tooShort.ExitCode);
        Assert.Equal("autoplay: level 1 not solved within 20 frames", tooShort.Output.Trim());
    }

    [WindowFact]
    public void A_scripted_drag_through_the_window_moves_the_block()
    {
        // 540 x 960 shows the design at half size: window = (270 + x / 2, 480 - y / 2) for world (x, y).
        static Vector2 Window(Vector2 world) => new(270 + (world.X / 2), 480 - (world.Y / 2));
        var from = Window(DemoScene.BlockStart);
        var to = Window(new Vector2(250, 300));
        var script = new List<string> { $"3 {from.X} {from.Y} down" };
        for (var i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(from, to, i / 10f);
            script.Add($"{3 + i} {p.X} {p.Y} down");
        }
        script.Add($"15 {to.X} {to.Y} up");
        var scriptFile = Path.Combine(_dir, "drag.txt");
        File.WriteAllLines(scriptFile, script);
        var shot = Path.Combine(_dir, "drag.png");

        var run = TesseraProcess.Run("--scene", "demo", "--frames", "20", "--screenshot", shot, "--input-script", scriptFile, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(run.ExitCode == 0, run.Error);

        var (_, _, pixel) = ReadPng(shot);
        AssertColor(Convert(DemoScene.BlockColor), pixel((int)to.X, (int)to.Y));
        AssertColor(Convert(DemoScene.Background), pixel((int)from.X, (int)from.Y));
    }

    [WindowFact]
    public void Rounded_shapes_have_smooth_corners_and_keep_their_grey_and_faded_colours()
    {
        var shot = Path.Combine(_dir, "shapes.png");
        var run = TesseraProcess.Run("--scene", "demo", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(run.ExitCode == 0, run.Error);
        var (_, _, pixel) = ReadPng(shot);

        // The drag block's top-left corner at half size: the square from (220, 740), radius 15 pixels.
        var background = Convert(DemoScene.Background);
        var block = Convert(DemoScene.BlockColor);
        AssertColor(background, pixel(220, 740));
        AssertColor(block, pixel(229, 749));
        var blended = 0;
        for (var i = 0; i < 15; i++)
        {
            var c = pixel(220 + i, 740 + i);
            if (c.G < background.G - 10 && c.G > block.G + 10)
            {
                blended++;
            }
        }
        Assert.True(blended > 0, "the corner's edge has no pixel between the block and the background: it is stair-stepped");

        // The red block through the grayscale material shows its luminance; the half-faded box is half blended.
        AssertColor(new RColor(94, 94, 94, 255), pixel(80, 375));
        AssertColor(new RColor(188, 159, 211, 255), pixel(90, 690));
    }

    [Fact]
    public void A_bad_option_stops_the_game_with_exit_code_2_before_any_window()
    {
        var run = TesseraProcess.Run("--size", "huge");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--size", run.Error);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_1_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var data = Path.Combine(_dir, "data");
        var run = TesseraProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "5", "--data-dir", data);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display", run.Error);
        Assert.Contains("no display", File.ReadAllText(Path.Combine(data, "tessera.log")));
    }

    private static RColor Convert(Tessera.Platform.Color c) =>
        new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)MathF.Round(c.A * 255));

    private static void AssertColor(RColor expected, RColor actual)
    {
        var close = Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3;
        Assert.True(close, $"expected ({expected.R}, {expected.G}, {expected.B}), got ({actual.R}, {actual.G}, {actual.B})");
    }

    internal static unsafe (int Width, int Height, Func<int, int, RColor> Pixel) ReadPng(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} is not a readable PNG");
        var colors = Raylib.LoadImageColors(image);
        var w = image.Width;
        var h = image.Height;
        var copy = new RColor[w * h];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = colors[i];
        }
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        return (w, h, (x, y) => copy[(y * w) + x]);
    }
}
