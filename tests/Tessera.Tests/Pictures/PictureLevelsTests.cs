/*
 * Checks how picture files become saved levels, working on real files in a temp folder of its own.
 * Bad files go through TryMake, which must hand back a refusal text in place of a level and leave
 * the pictures folder empty or absent. Good files go through TryMake, or through Read followed by
 * Make, and the tests then read the written layout and PNG back from the folder named by the
 * level's key. TestPictures supplies the bytes, some of which are spoiled here before they are
 * written.
 */
using StbImageSharp;
using Tessera.Model;
using Tessera.Pictures;

namespace Tessera.Tests.Pictures;

public sealed class PictureLevelsTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so no case sees the files or levels
    /// of another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("tessera-pictures-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>Each bad file, how it is made, and a part of the message the player reads.</summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "cut-short.jpg", "is cut short" },
        { "cut-short.png", "is cut short" },
        { "damaged.png", "is damaged" },
        { "words.jpg", "is not a picture" },
        { "bitmap.png", "is a BMP picture" },
        { "small.png", "a picture needs at least 300 px a side" },
        { "huge.png", "60000 x 60000 px: the game takes pictures of at most 12000 px a side" },
        { "wide.jpg", "13000 x 400 px" },
        { "animated.gif", "is an animated GIF" },
        { "cmyk.jpg", "is a CMYK JPEG" },
        { "deep.png", "is a 16-bit PNG" },
        { "gone.jpg", "cannot be found" },
        { "folder.jpg", "is a folder" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason_and_leaves_nothing_behind(string name, string reason)
    {
        var file = Path.Combine(_data, name);
        // The name only selects how the bytes are made. gone.jpg matches no case, so nothing
        // exists at its path when TryMake runs.
        switch (name)
        {
            case "cut-short.jpg":
                var jpeg = TestPictures.Jpeg(600, 400);
                // Keeps the first two thirds, so the headers are whole and the image data stops
                // early.
                File.WriteAllBytes(file, jpeg[..(jpeg.Length * 2 / 3)]);
                break;
            case "cut-short.png":
                var png = TestPictures.Png(400, 400);
                // The closing IEND chunk takes 12 bytes, so cutting 20 also removes the checksum
                // of the image data and its last 4 bytes.
                File.WriteAllBytes(file, png[..(png.Length - 20)]);
                break;
            case "damaged.png":
                var damaged = TestPictures.Png(400, 400);
                // XOR with a value other than zero is sure to change the byte. The middle of the
                // file lies in the compressed image data, so the length and header stay right
                // while the chunk's checksum no longer matches.
                damaged[damaged.Length / 2] ^= 0x5A;
                File.WriteAllBytes(file, damaged);
                break;
            case "words.jpg":
                File.WriteAllText(file, "not a photo at all, whatever the name says");
                break;
            case "bitmap.png":
                // Only the first two bytes mark it as a BMP; the refusal must come from them and
                // not from the .png name.
                File.WriteAllBytes(file, [(byte)'B', (byte)'M', .. new byte[60]]);
                break;
            case "small.png":
                // One pixel under the limit of 300 on one side only; the other side is long
                // enough.
                File.WriteAllBytes(file, TestPictures.Png(299, 500));
                break;
            case "huge.png":
                File.WriteAllBytes(file, TestPictures.PngClaiming(60000, 60000));
                break;
            case "wide.jpg":
                var wide = TestPictures.Jpeg(400, 400);
                var sof = TestPictures.FindMarker(wide, 0xC0);
                // Counted from the marker's 0xFF: 2 bytes of marker, 2 of length, 1 of precision
                // and 2 of height come before the width at 7. The height at 5 stays 400, which
                // gives the 13000 x 400 in the message.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(wide.AsSpan(sof + 7), 13000);
                File.WriteAllBytes(file, wide);
                break;
            case "animated.gif":
                File.WriteAllBytes(file, TestPictures.Gif(400, 400, frames: 2));
                break;
            case "cmyk.jpg":
                File.WriteAllBytes(file, TestPictures.CmykJpeg());
                break;
            case "deep.png":
                File.WriteAllBytes(file, TestPictures.Png(320, 320, bitDepth: 16));
                break;
            case "folder.jpg":
                Directory.CreateDirectory(file);
                break;
        }

        // Counts managed bytes allocated by this thread, a figure that garbage collection does not
        // lower. At 3 bytes a pixel, 60000 x 60000 would take 10,800,000,000 bytes, against the
        // 16,777,216 allowed below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var outcome = PictureLevels.TryMake(file, 9, 0, _data);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(outcome.Level);
        Assert.Contains(reason, outcome.Refusal);
        Assert.StartsWith(name, outcome.Refusal);
        // The pictures folder may be missing or empty; both count as nothing left behind.
        Assert.False(Directory.Exists(PictureLevels.Folder(_data)) && Directory.EnumerateFileSystemEntries(PictureLevels.Folder(_data)).Any());
        // Refused from what the file says about itself: nothing the size of the picture was taken.
        Assert.True(allocated < 16 * 1024 * 1024, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_still_gif_makes_a_level()
    {
        var file = Path.Combine(_data, "still.gif");
        // The same kind of file as animated.gif above but with one frame, so it is the frame count
        // and not the format that gets a GIF refused.
        File.WriteAllBytes(file, TestPictures.Gif(400, 300, frames: 1));

        var outcome = PictureLevels.TryMake(file, 6, 0, _data);

        Assert.Null(outcome.Refusal);
    }

    /// <summary>
    /// The second number is the board's side in blocks, found below as shape_width / block_width: 9
    /// pieces go with a board 6 blocks wide.
    /// </summary>
    [Theory]
    [InlineData(6, 5)]
    [InlineData(9, 6)]
    [InlineData(12, 7)]
    [InlineData(16, 8)]
    public void A_made_level_is_a_valid_picture_level_with_the_chosen_pieces(int pieces, int side)
    {
        var file = Path.Combine(_data, "photo.jpg");
        File.WriteAllBytes(file, TestPictures.Jpeg(800, 600));

        var outcome = PictureLevels.TryMake(file, pieces, 0, _data);

        Assert.Null(outcome.Refusal);
        var level = outcome.Level!;
        var folder = Path.Combine(PictureLevels.Folder(_data), level.key);
        var layout = LevelJson.ReadLayout(File.ReadAllText(Path.Combine(folder, PictureLevels.LayoutFile)))!;
        // LevelCheck asks for pictures by name without extension. The callback answers with the
        // PNG's size, or null when the file is not in the level's folder.
        Assert.Empty(LevelCheck.Problems(layout, f => File.Exists(Path.Combine(folder, f + ".png")) ? Support.FixtureFiles.PngSize(Path.Combine(folder, f + ".png")) : null));
        Assert.Equal((pieces, side, 0, "photo.jpg"), (layout.partsCoords2.Count, layout.shape_width / layout.block_width, layout.nTime, level.name));
        // The whole list is compared, so a leftover working file fails the test as surely as a
        // missing one. It is sorted because GetFiles promises no order.
        Assert.Equal(new[] { "board.png", "data.json", "picture.json", "picture.png", "thumb.png" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal(level.key, Assert.Single(Directory.GetDirectories(PictureLevels.Folder(_data)).Select(Path.GetFileName)));
    }

    [Fact]
    public void The_same_picture_crop_and_pieces_make_the_same_level_and_another_crop_another()
    {
        var file = Path.Combine(_data, "photo.jpg");
        File.WriteAllBytes(file, TestPictures.Jpeg(800, 600));
        var source = PictureLevels.Read(file);

        var first = PictureLevels.Make(source, 9, 0, _data);
        // Read afresh, so an equal key shows that it does not hang on the source object. This Make
        // also runs while the level from the first one is already in its folder.
        var again = PictureLevels.Make(PictureLevels.Read(file), 9, 0, _data);
        var moved = PictureLevels.Make(source, 9, 0.5f, _data);

        Assert.Equal(first.key, again.key);
        Assert.NotEqual(first.key, moved.key);
        // Made again elsewhere, the same pieces: the cut is seeded by the level's key.
        var elsewhere = Path.Combine(_data, "elsewhere");
        // A second data folder is needed for this: in _data the key leads to the same folder, and
        // the layout would be compared with itself.
        PictureLevels.Make(source, 9, 0, elsewhere);
        Assert.Equal(LayoutText(_data, first.key), LayoutText(elsewhere, first.key));
        Assert.NotEqual(LayoutText(_data, first.key), LayoutText(_data, moved.key));
    }

    /// <summary>
    /// The stored 800 x 400 picture is two squares of 400, one red and one blue. A square crop at
    /// either end therefore holds a single colour, which is why both expected values agree in each
    /// row.
    /// </summary>
    [Theory]
    [InlineData(1, -1f, 0, 0)]   // as stored: the crop at the left end is red
    [InlineData(1, 1f, 1, 1)]    // at the right end, blue
    [InlineData(6, -1f, 0, 0)]   // held a quarter turn: the stored left half is shown on top, the crop at the top is red
    [InlineData(8, -1f, 1, 1)]   // a quarter turn the other way: the stored right half is on top, blue
    [InlineData(3, -1f, 1, 1)]   // upside down: the stored right half is on the left
    [InlineData(2, -1f, 1, 1)]   // mirrored: the same
    [InlineData(5, -1f, 0, 0)]   // mirrored across the diagonal: the stored left half on top
    [InlineData(7, -1f, 1, 1)]   // across the other diagonal: the stored right half on top
    public void The_picture_is_turned_by_its_orientation_and_cropped_at_the_offset(int orientation, float offset, int topBlue, int leftBlue)
    {
        var file = Path.Combine(_data, "turned.jpg");
        File.WriteAllBytes(file, TestPictures.Jpeg(800, 400, orientation));

        var level = PictureLevels.Make(PictureLevels.Read(file), 6, offset, _data);

        // Forcing three channels keeps the index arithmetic in Blue right whatever the PNG holds:
        // red is at +0 and blue at +2.
        var picture = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(PictureLevels.Folder(_data), level.key, "picture.png")), ColorComponents.RedGreenBlue);
        // Compares the two channels instead of testing exact values, because JPEG coding shifts
        // the 220 and 20 that were painted.
        bool Blue(int x, int y) => picture.Data[(((y * picture.Width) + x) * 3) + 2] > picture.Data[((y * picture.Width) + x) * 3];
        // Looks 5 pixels in from the middle of the top edge and of the left edge, clear of the
        // border itself.
        Assert.Equal((topBlue == 1, leftBlue == 1), (Blue(picture.Width / 2, 5), Blue(5, picture.Height / 2)));
    }

    [Fact]
    public void A_level_that_cannot_be_saved_is_refused_and_leaves_nothing_behind()
    {
        var file = Path.Combine(_data, "photo.png");
        File.WriteAllBytes(file, TestPictures.Png(400, 400));
        // Where the pictures' folder should be there is a file: nothing can be written there.
        var blocked = Path.Combine(_data, "blocked");
        Directory.CreateDirectory(blocked);
        // A file at this path makes creating the folder fail, whatever rights the test runs with.
        File.WriteAllText(PictureLevels.Folder(blocked), "in the way");

        var outcome = PictureLevels.TryMake(file, 9, 0, blocked);

        Assert.Contains("cannot be saved", outcome.Refusal);
        // The blocking file must be the sole entry: neither deleted by the clean-up nor joined by
        // a half-made level.
        Assert.Equal(new[] { "pictures" }, Directory.GetFileSystemEntries(blocked).Select(Path.GetFileName));
    }

    private static string LayoutText(string data, string key) =>
        File.ReadAllText(Path.Combine(PictureLevels.Folder(data), key, PictureLevels.LayoutFile));
}
