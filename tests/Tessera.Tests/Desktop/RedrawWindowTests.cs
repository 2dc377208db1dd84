using System.Text.RegularExpressions;
using Tessera.Desktop.Platform;

namespace Tessera.Tests.Desktop;

/// <summary>
/// A frame drawn again only where it changed (pieces carried, dialogs and effects coming and going) holds the
/// pixels the same frame drawn whole holds: nothing left behind where a piece was, nothing missing where it is.
/// The executable draws each such frame a second time whole and compares the two (--check-redraw).
/// </summary>
public sealed class RedrawWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-redraw-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Frames_drawn_where_they_changed_equal_whole_frames_through_level_drags_a_sudoku_game_with_its_revive_and_the_daily_gift_onto_the_window_and_into_the_kept_picture()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        using (var store = SqlitePreferenceStore.OpenInFolder(data))
        {
            store.SetInt("User.curlv", 10);
        }
        // A player with levels passed, whom the menu offers the daily gift: its rays turn over the kept dialog.
        var gift = Path.Combine(_dir, "gift");
        Directory.CreateDirectory(gift);
        using (var store = SqlitePreferenceStore.OpenInFolder(gift))
        {
            store.SetInt("User.curlv", 10);
            store.SetInt("User.maxlv", 10);
        }
        // A new player on level 1, left alone: the guide's hand and the target's breath take turns.
        var guide = Path.Combine(_dir, "guide");
        Directory.CreateDirectory(guide);
        // Onto the window over the frame before, and (as on a window that keeps no frame) into the kept picture.
        (string Data, string[] Args)[] runs =
        [
            (data, ["--level", "5", "--autoplay", "--frames", "900"]),
            (data, ["--level", "2", "--autoplay", "--frames", "900"]),
            (data, ["--bot", "sudoku", "--frames", "20000"]),
            (data, ["--level", "5", "--autoplay", "--frames", "900", "--keep-no-frames"]),
            (gift, ["--frames", "600"]),
            (gift, ["--frames", "600", "--keep-no-frames"]),
            (guide, ["--level", "1", "--frames", "600"]),
        ];
        var fromStart = 0;
        var shifted = 0;
        var slices = 0;
        foreach (var (folder, args) in runs)
        {
            var run = TesseraProcess.Run([.. args, "--check-redraw", "--data-dir", folder]);

            Assert.True(run.ExitCode == 0, string.Join(' ', args) + ": " + run.Output + run.Error);
            var report = Regex.Match(run.Output, @"redraw check: (\d+) frames drawn only where they changed \((\d+) onto the window as the box alone, (\d+) from the kept start, (\d+) with commands moved along the list, (\d+) with a ring's slice alone\), (\d+) differed");
            Assert.True(report.Success, run.Output);
            Assert.True(int.Parse(report.Groups[1].Value) >= 30, string.Join(' ', args) + ": too few frames drawn in parts: " + report.Value);
            Assert.Equal("0", report.Groups[6].Value);
            Assert.Equal(args.Contains("--keep-no-frames"), report.Groups[2].Value == "0");
            fromStart += int.Parse(report.Groups[3].Value);
            shifted += int.Parse(report.Groups[4].Value);
            slices += int.Parse(report.Groups[5].Value);
            if (folder == guide)
            {
                Assert.True(int.Parse(report.Groups[3].Value) >= 200, string.Join(' ', args) + ": the guide's frames were not drawn over a kept start: " + report.Value);
            }
            if (folder == gift)
            {
                Assert.True(int.Parse(report.Groups[3].Value) >= 100, string.Join(' ', args) + ": the gift's turning rays were not drawn over its kept start: " + report.Value);
            }
        }
        // A piece lifted out of the tray to draw on top moves the commands after it along the list.
        Assert.True(shifted > 0, "no frame had unchanged commands moved along the draw list");
        // The revive offer's ring runs down while the sudoku bot takes it.
        Assert.True(slices > 0, "no frame drew a countdown ring again in its slice alone");
        Assert.True(fromStart > 0, "no frame was drawn from the kept start of the frame");
    }
}
