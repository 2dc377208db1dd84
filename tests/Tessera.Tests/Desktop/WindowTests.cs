/*
 * Runs the built game as a separate process and judges it from outside, by exit code, output, log
 * file and the pixels of its last frame. Most tests pass a frame limit so that the run ends by
 * itself, then read the screenshot through ReadPng and compare single pixels with AssertColor.
 * Pointer input comes from script files in window pixels, which the tests work out from the
 * scene's world coordinates. Tests marked WindowFact need a display; the others check runs that
 * stop before a window opens. Screenshots, scripts and data go into a temporary folder of each
 * test.
 */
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

        // The design is 1080 x 1920, so 900 pixels of height give a scale of about 0.47 and a
        // scene about 506 wide. That leaves some 47 pixels at either side: x = 5 is in a bar and x
        // = 300 in the middle of the scene.
        var (w, h, pixel) = ReadPng(shot);
        Assert.Equal((600, 900), (w, h));
        // 600 x 900 is wider than the portrait design: bars at the sides, the scene in the middle.
        AssertColor(Tessera.Desktop.Render.Renderer.Letterbox, pixel(5, 450));
        AssertColor(Convert(DemoScene.Background), pixel(300, 890));
        // A sample of every seventh pixel both ways, about 11,000 in all, is enough to tell a
        // drawn scene from a blank or nearly blank frame.
        var colours = new HashSet<uint>();
        for (var y = 0; y < h; y += 7)
        {
            for (var x = 0; x < w; x += 7)
            {
                var c = pixel(x, y);
                // Packs the three channels into one number to count distinct colours; alpha is
                // left out.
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

        // The same level with too few frames: an unsolved level has to give exit code 1 and a
        // message of its own, so that a script can tell the two outcomes apart.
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
        // World y points up and window y down, so (250, 300) becomes (395, 330).
        var to = Window(new Vector2(250, 300));
        // Each script line is a frame, a window position and the button state. The press is on
        // frame 3, the ten moves on frames 4 to 13 and the release on frame 15, which leaves a few
        // of the 20 frames to draw the block at rest.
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
        // The start has to show background again, or the block was drawn at the target without
        // leaving its old place.
        AssertColor(Convert(DemoScene.Background), pixel((int)from.X, (int)from.Y));
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_and_says_why()
    {
        // /sys exists but takes no new files, not even from root.
        var run = TesseraProcess.Run("--scene", "demo", "--frames", "3", "--screenshot", "/sys/tessera-shot.png", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("cannot write the screenshot /sys/tessera-shot.png", run.Error);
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
        // The corner of the square lies outside the rounding. On the diagonal the arc of radius 15
        // is crossed about 4.4 pixels in, near (224, 744), so (220, 740) is still background and
        // (229, 749) is well inside the block.
        AssertColor(background, pixel(220, 740));
        AssertColor(block, pixel(229, 749));
        var blended = 0;
        for (var i = 0; i < 15; i++)
        {
            var c = pixel(220 + i, 740 + i);
            // Counts a pixel only when its green is more than 10 away from both colours, so that
            // small rounding differences do not pass for a smooth edge.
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

    /// <summary>
    /// A plain Fact, since the run ends before it needs a display.
    /// </summary>
    [Fact]
    public void A_bad_option_stops_the_game_with_exit_code_2_before_any_window()
    {
        var run = TesseraProcess.Run("--size", "huge");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--size", run.Error);
    }

    /// <summary>
    /// Each row holds DISPLAY, WAYLAND_DISPLAY and a part of the expected message. The last row
    /// names only a Wayland display, and the game then has to ask for XWayland instead of saying
    /// there is no display.
    /// </summary>
    public static TheoryData<string?, string?, string> NoWindowCases => new()
    {
        { null, null, "no display" },
        { ":1234", null, "':1234' does not answer" },
        { "nonsense", null, "'nonsense' does not answer" },
        { null, "wayland-9", "needs XWayland" },
    };

    [Theory]
    [MemberData(nameof(NoWindowCases))]
    public void Without_a_display_that_answers_the_game_says_why_and_exits_1_instead_of_crashing(string? display, string? wayland, string why)
    {
        // These variables matter only on Linux; elsewhere the test returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var data = Path.Combine(_dir, "data");
        var run = TesseraProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, "--frames", "5", "--data-dir", data);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("cannot open a window", run.Error);
        Assert.Contains(why, run.Error);
        // The reason has to be in the log as well as on the error stream, for a player who started
        // the game without a terminal.
        var log = File.ReadAllText(Path.Combine(data, "tessera.log"));
        Assert.Contains(why, log);
        // The game is built beside the window only when one can open: no records were loaded for this run.
        Assert.DoesNotContain("=======LoadData", log);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_said_to_keep_nothing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // Even root cannot make a file in /proc.
        var run = TesseraProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "1", "--data-dir", "/proc");
        // Without a display the run stops early, so this needs no window; the warning about the
        // folder has to come out all the same.
        Assert.Contains("/proc cannot be written", run.Error);
        Assert.Contains("nothing of this run is kept", run.Error);
    }

    [WindowFact]
    public void A_screenshot_without_frames_is_written_when_the_window_closes()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var shot = Path.Combine(_dir, "close.png");
        var data = Path.Combine(_dir, "data");
        // Started directly and not through TesseraProcess.Run, because the game has to be
        // signalled while it is still running.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true };
        // No frame limit is passed, so only the signal below ends the run.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "tessera.dll"), "--scene", "demo", "--screenshot", shot, "--data-dir", data })
        {
            start.ArgumentList.Add(a);
        }
        using var game = System.Diagnostics.Process.Start(start)!;
        var log = Path.Combine(data, "tessera.log");
        // Waits up to 300 x 100 ms, or 30 seconds, for the log to say that the window is open. The
        // log does not exist at first, so that is tested before reading. Running out of time does
        // not fail here; the checks after the signal decide.
        for (var i = 0; i < 300 && !(File.Exists(log) && ReadShared(log).Contains("host: window")); i++)
        {
            Thread.Sleep(100);
        }
        // Gives the game a little longer to draw before it is told to close.
        Thread.Sleep(300);
        // A terminate signal closes the window the way its close button does.
        System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        // The wait has a limit so that a game that ignores the signal fails the test instead of
        // hanging it.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not close");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.StandardError.ReadToEnd()} log: {ReadShared(log)}");
        var (w, h, _) = ReadPng(shot);
        // No --size is given and the data folder is new, so the window has its default size.
        Assert.Equal((540, 960), (w, h));
    }

    private static string ReadShared(string path)
    {
        // Lets others keep the file open for writing, since the game still holds its log;
        // File.ReadAllText shares it for reading only and can fail then.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [WindowFact]
    public void A_click_quicker_than_a_frame_still_clicks()
    {
        // Down and up on the same frame over the demo dialog's Continue button (world (0, -340) at half size).
        var script = Path.Combine(_dir, "click.txt");
        // World (0, -340) is window (270, 480 + 170) = (270, 650). Code that looked only at the
        // button's state at the end of frame 40 would see it up and miss the click.
        File.WriteAllLines(script, ["40 270 650 down", "40 270 650 up"]);
        var shot = Path.Combine(_dir, "click.png");
        var run = TesseraProcess.Run("--scene", "DialogDemo", "--frames", "90", "--screenshot", shot, "--input-script", script, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(run.ExitCode == 0, run.Error);

        // The dialog has closed: its mask no longer dims the sky above the board.
        var (_, _, pixel) = ReadPng(shot);
        Assert.True(pixel(20, 20).G > 150, $"the corner is {pixel(20, 20)}: the dialog is still open");
    }

    /// <summary>
    /// Turns channels from 0..1 into bytes, rounding so that 0.5 gives 128 where a plain cast would
    /// give 127.
    /// </summary>
    private static RColor Convert(Tessera.Platform.Color c) =>
        new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)MathF.Round(c.A * 255));

    /// <summary>
    /// Allows a difference of 3 in each channel for rounding while drawing; alpha is not compared.
    /// </summary>
    private static void AssertColor(RColor expected, RColor actual)
    {
        var close = Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3;
        Assert.True(close, $"expected ({expected.R}, {expected.G}, {expected.B}), got ({actual.R}, {actual.G}, {actual.B})");
    }

    /// <summary>
    /// Loads the image through raylib and returns its size with a function that reads a pixel,
    /// counted from the top left. The caller must keep x and y inside the image: an x equal to the
    /// width reads the first pixel of the next row.
    /// </summary>
    internal static unsafe (int Width, int Height, Func<int, int, RColor> Pixel) ReadPng(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        // LoadImage does not throw for a bad file but gives an empty image, which the width shows.
        Assert.True(image.Width > 0, $"{path} is not a readable PNG");
        var colors = Raylib.LoadImageColors(image);
        var w = image.Width;
        var h = image.Height;
        // The returned function is called after the native memory is released below, so it has to
        // read from a managed copy.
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
