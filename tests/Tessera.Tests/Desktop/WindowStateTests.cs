/*
 * Checks how a remembered window place is judged, parsed, saved and loaded, first by direct calls
 * to WindowState and then through the real game. The theories give Check and Parse one bad or good
 * input at a time and compare the reason they return. The two plain facts go through the file in
 * _dir, with a list standing in for the log, so that both the result and the number of log lines
 * can be checked. The window test writes the file, starts the process through Run, and reads back
 * the screenshot size, the file and the log.
 */
using Tessera.Desktop.Host;
using Tessera.Tests.Support;

namespace Tessera.Tests.Desktop;

public sealed class WindowStateTests : IDisposable
{
    private static readonly ScreenArea[] OneScreen = [new(0, 0, 1920, 1080)];

    // A small laptop screen on the left and a large one to its right, their tops level.
    private static readonly ScreenArea[] TwoScreens = [new(0, 0, 1366, 768), new(1366, 0, 2560, 1440)];

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder;
    /// the checks for no file and for exactly one file rest on that.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-windowstate-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The last value is the expected reason, and null means the place is usable. The window at x
    /// 1200 reaches 1740, past the edge at 1366, and its height of 960 fits only the 1440 of the
    /// right screen. The point 100,800 lies under the left screen, which ends at 768, and left of
    /// the right one, so neither holds it.
    /// </summary>
    [Theory]
    [InlineData("inside the only screen", 100, 50, 540, 960, 1, null)]
    [InlineData("spanning two screens, grabbed on the right one", 1200, 10, 540, 960, 2, null)]
    [InlineData("too tall for the small screen, fits the large one", 1500, 0, 540, 1200, 2, null)]
    [InlineData("right of every screen", 4000, 50, 540, 960, 2, "position 4000,50 is off every screen")]
    [InlineData("title bar above the screen", 100, -40, 540, 960, 1, "position 100,-40 is off every screen")]
    [InlineData("below the small screen, beside nothing", 100, 800, 540, 600, 2, "position 100,800 is off every screen")]
    [InlineData("larger than every screen", 0, 0, 3000, 1000, 2, "size 3000x1000 is larger than every screen")]
    [InlineData("below the smallest window", 0, 0, 100, 960, 1, "size 100x960 is below the smallest window 180x320")]
    [InlineData("zero size", 0, 0, 0, 0, 1, "size 0x0 is below the smallest window 180x320")]
    [InlineData("no screens at all", 0, 0, 540, 960, 0, "no screen to place it on")]
    public void A_remembered_window_is_used_only_where_it_fits_and_can_be_grabbed(string why, int x, int y, int w, int h, int screenCount, string? expected)
    {
        ScreenArea[] screens = screenCount switch { 0 => [], 1 => OneScreen, _ => TwoScreens };
        // Compared by hand instead of with Assert.Equal so that a failure shows the name of the
        // case.
        Assert.True(expected == WindowState.Check(new WindowState(x, y, w, h, false), screens), why);
    }

    /// <summary>
    /// Some of these are valid JSON that still has to be refused: 540.5 and 1e20 are JSON numbers,
    /// but no int can hold them.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "garbage")]
    [InlineData("an array", "[1, 2]")]
    [InlineData("no height", """{ "x": 1, "y": 2, "width": 540, "fullscreen": false }""")]
    [InlineData("fractional width", """{ "x": 1, "y": 2, "width": 540.5, "height": 960, "fullscreen": false }""")]
    [InlineData("width past int", """{ "x": 1, "y": 2, "width": 1e20, "height": 960, "fullscreen": false }""")]
    [InlineData("width as text", """{ "x": 1, "y": 2, "width": "540", "height": 960, "fullscreen": false }""")]
    [InlineData("fullscreen as text", """{ "x": 1, "y": 2, "width": 540, "height": 960, "fullscreen": "yes" }""")]
    [InlineData("truncated", """{ "x": 1, "y": 2, "width": 5""")]
    public void A_file_that_is_not_a_window_state_is_refused_with_a_reason(string why, string text)
    {
        Assert.True(WindowState.Parse(text, out var error) == null, why);
        Assert.False(string.IsNullOrEmpty(error), why);
    }

    [Fact]
    public void A_saved_state_loads_back_as_it_was_and_replaces_the_old_file()
    {
        var log = new List<string>();
        // Differs from the second state in all but y, so a save that left the old file in place
        // would fail the comparison below.
        new WindowState(-20, 40, 600, 900, Fullscreen: true).Save(_dir, log.Add);
        new WindowState(30, 40, 500, 800, Fullscreen: false).Save(_dir, log.Add);

        // Load also checks the place against the screens, so the state has to fit: 30 + 500 and 40
        // + 800 stay within 1920 x 1080.
        Assert.Equal(new WindowState(30, 40, 500, 800, false), WindowState.Load(_dir, OneScreen, log.Add));
        Assert.Empty(log);
        // Nothing else may be left in the folder, such as a temporary file from saving.
        Assert.Equal([WindowState.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void No_file_gives_the_default_quietly_and_a_bad_one_with_one_log_line()
    {
        var log = new List<string>();
        Assert.Null(WindowState.Load(_dir, OneScreen, log.Add));
        Assert.Empty(log);

        // Well formed, so it passes the parsing and is refused for its place: x 5000 is beyond the
        // screen's 1920.
        File.WriteAllText(Path.Combine(_dir, WindowState.FileName), """{ "x": 5000, "y": 0, "width": 540, "height": 960, "fullscreen": false }""");
        Assert.Null(WindowState.Load(_dir, OneScreen, log.Add));
        File.WriteAllText(Path.Combine(_dir, WindowState.FileName), "{");
        Assert.Null(WindowState.Load(_dir, OneScreen, log.Add));

        // One line for each of the two bad files and none for the missing one.
        Assert.Equal(2, log.Count);
        Assert.StartsWith("host: window.json ignored: position 5000,0 is off every screen;", log[0]);
        Assert.StartsWith("host: window.json ignored: not valid JSON", log[1]);
    }

    [WindowFact]
    public void The_window_opens_as_it_was_left_and_fullscreen_keeps_the_windowed_place_for_later()
    {
        // A folder below _dir keeps the game's own files apart from the screenshot.
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, WindowState.FileName);
        var shot = Path.Combine(_dir, "shot.png");

        File.WriteAllText(file, new WindowState(40, 30, 400, 720, Fullscreen: false).ToJson());
        Run(data, shot);
        // The screenshot has the size of the window, so it shows that the stored size was used;
        // the unchanged file shows that closing stored the same place.
        Assert.Equal((400, 720), FixtureFiles.PngSize(shot));
        Assert.Equal(new WindowState(40, 30, 400, 720, false), WindowState.Parse(File.ReadAllText(file), out _));

        File.WriteAllText(file, new WindowState(40, 30, 400, 720, Fullscreen: true).ToJson());
        Run(data, shot);
        var (w, h) = FixtureFiles.PngSize(shot);
        // The size of the display is not known here, so the test asks only for more than the
        // windowed size in both directions.
        Assert.True(w > 400 && h > 720, $"a fullscreen window drew only {w}x{h}");
        // The file must still hold 400 x 720 and not the fullscreen size, or leaving fullscreen
        // later would have no place to return to.
        Assert.Equal(new WindowState(40, 30, 400, 720, true), WindowState.Parse(File.ReadAllText(file), out _));

        // Off every screen: the default window, and the file is written anew on close.
        File.WriteAllText(file, new WindowState(90000, 30, 400, 720, Fullscreen: true).ToJson());
        Run(data, shot);
        Assert.Equal((HostOptions.DefaultWidth, HostOptions.DefaultHeight), FixtureFiles.PngSize(shot));
        var log = File.ReadAllText(Path.Combine(data, "tessera.log"));
        Assert.Contains("host: window.json ignored: position 90000,30 is off every screen", log);
        Assert.DoesNotContain("window icon", log);
        // The refused state had fullscreen set, so false shows that the whole state was dropped
        // and not just its position.
        Assert.False(WindowState.Parse(File.ReadAllText(file), out _)!.Fullscreen);
    }

    private static void Run(string data, string shot)
    {
        var run = TesseraProcess.Run("--frames", "5", "--screenshot", shot, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
    }
}
