/*
 * Runs the desktop executable as a child process with --picture and judges it by exit code,
 * printed text, time taken and what it leaves in its data folder. The test framework makes a new
 * instance for each test, so each has its own temporary folder for the pictures and the
 * --data-dir, removed again by Dispose.
 */
using System.Diagnostics;
using Tessera.Tests.Pictures;

namespace Tessera.Tests.Desktop;

/// <summary>--picture FILE: a photo made into a level and solved in the window; a file that will not do refused before any window.</summary>
public sealed class PictureWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-picture-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_photo_made_into_a_nine_piece_level_is_solved_by_the_bot_through_the_pointer()
    {
        var photo = Path.Combine(_dir, "photo.jpg");
        File.WriteAllBytes(photo, TestPictures.Jpeg(1600, 1200));

        var run = TesseraProcess.Run("--picture", photo, "--pieces", "9", "--autoplay", "--frames", "1500", "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // The pattern is anchored at both ends, so any extra line on standard output fails the
        // test. Line endings are made equal first because the pattern holds a bare \n.
        Assert.Matches("^picture: photo.jpg made into a level of 9 pieces \\([0-9a-f]{16}\\)\nautoplay: level of the picture [0-9a-f]{16} solved in \\d+ frames$", run.Output.Trim().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Every_bad_picture_is_refused_with_its_reason_and_exit_code_2_within_seconds()
    {
        var files = new Dictionary<string, byte[]>
        {
            ["words.jpg"] = "no picture here"u8.ToArray(),
            ["huge.png"] = TestPictures.PngClaiming(60000, 60000),
            ["small.png"] = TestPictures.Png(200, 200),
            ["animated.gif"] = TestPictures.Gif(400, 400, 3),
            ["cmyk.jpg"] = TestPictures.CmykJpeg(),
            ["deep.png"] = TestPictures.Png(320, 320, bitDepth: 16),
            ["cut.jpg"] = TestPictures.Jpeg(800, 600)[..3000],
        };
        foreach (var (name, bytes) in files)
        {
            File.WriteAllBytes(Path.Combine(_dir, name), bytes);
        }
        // Added after the loop that writes the files, so this name never exists on disk and stands
        // for a missing picture; its empty array is not used.
        files["gone.jpg"] = [];

        foreach (var name in files.Keys)
        {
            var clock = Stopwatch.StartNew();
            var run = TesseraProcess.Run("--picture", Path.Combine(_dir, name), "--autoplay", "--frames", "600", "--data-dir", Path.Combine(_dir, "data"));

            Assert.True(run.ExitCode == 2, name + ": " + run.Output + run.Error);
            Assert.StartsWith("tessera: " + name + " ", run.Error);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{name} took {clock.Elapsed}");
        }
        // The runs share one data folder, so a single check at the end covers them together; a
        // missing pictures folder passes as well as an empty one.
        Assert.False(Directory.Exists(Path.Combine(_dir, "data", "pictures")) && Directory.EnumerateFileSystemEntries(Path.Combine(_dir, "data", "pictures")).Any());
    }

    [Fact]
    public void Pieces_other_than_the_choices_are_a_usage_error()
    {
        var run = TesseraProcess.Run("--picture", "photo.jpg", "--pieces", "7");

        // A refused picture also exits with 2, so the message is what shows that the piece count
        // was the reason.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--pieces takes 6, 9, 12, 16, not '7'", run.Error);
    }
}
