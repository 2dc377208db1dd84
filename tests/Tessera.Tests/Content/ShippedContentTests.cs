/*
 * Checks the shipped content folder: level list, layouts, pictures, effects, sounds and music.
 * Layouts go through LevelJson and are judged by LevelCheck, and the picture levels are cut again
 * with PieceCutter to see that the same pieces come out. Pictures and sounds are checked from
 * their header bytes alone, without decoding. The helpers at the end take paths relative to the
 * content folder and assert that a file exists before reading it, so a failure names the missing
 * file.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Tessera.Model;

namespace Tessera.Tests.Content;

/// <summary>Checks every file under content/ that the game reads, through the game's own level reader.</summary>
public class ShippedContentTests
{
    private const int LevelCount = 60;
    /// <summary>
    /// Lies outside 1 to LevelCount, so the tests over the numbered layouts do not touch it and it
    /// has a test of its own.
    /// </summary>
    private const int SudokuLayout = 999;

    /// <summary>
    /// Found once, when the class is first used; if the search throws, all tests here that need the
    /// class fail with it.
    /// </summary>
    private static readonly string Root = FindContent();

    public static TheoryData<int> NumberedLayouts => [.. Enumerable.Range(1, LevelCount)];

    /// <summary>Every sound the game plays by name.</summary>
    public static TheoryData<string> SoundNames =>
    [
        "button", "place", "selectBlock", "prop_hint", "victory", "failure",
        "countdown1", "countdown2", "countdown3", "countdown4", "countdown5",
        "gift_open", "get_reward", "getRew", "sucConnection",
    ];

    [Fact]
    public void Level_list_maps_every_level_to_its_own_layout()
    {
        var list = LevelJson.ReadLevelList(ReadText("Levels/dataLevel.json"));

        Assert.NotNull(list);
        // Compares in sequence, so the keys must be 1 to 60 in ascending order with no gap.
        Assert.Equal(Enumerable.Range(1, LevelCount), list.Keys);
        foreach (var (number, entry) in list)
        {
            Assert.Equal(number, entry.levelID);
            Assert.Equal(number, entry.dataConfig);
        }

        // A level missing from the list falls back to a random layout from 1 to 59.
        for (var n = 1; n < LevelCount; n++)
        {
            Assert.True(File.Exists(PathOf($"Levels/level{n}/data.json")), $"layout {n} missing");
        }
    }

    [Theory]
    [MemberData(nameof(NumberedLayouts))]
    public void Numbered_layout_is_a_valid_level(int number)
    {
        var layout = ReadLayout(number);
        Assert.Equal(number, layout.lvId);
        // The checker gets a picture's size, or null when the file is absent, and returns a list
        // of problems that must be empty.
        Assert.Empty(LevelCheck.Problems(layout, file => PictureSize($"Levels/level{number}/{file}.png")));
    }

    /// <summary>
    /// Guards the packaged levels against a change in the cutter: a different order of random draws
    /// or another size rule would give other pieces than those stored in the data files.
    /// </summary>
    [Fact]
    public void Picture_levels_are_cut_again_the_same_by_the_games_cutter()
    {
        var pictureLevels = 0;
        for (var number = 1; number <= LevelCount; number++)
        {
            var layout = ReadLayout(number);
            if (layout.levelType != LevelType.Level_animal)
            {
                continue;
            }
            pictureLevels++;
            // The grid is not read from a field but derived from the sizes: a shape 900 wide with
            // blocks 180 wide would have 5 columns.
            var cols = layout.shape_width / layout.block_width;
            var rows = layout.shape_height / layout.block_height;
            var cells = PieceCutter.Rectangle(cols, rows);
            var count = layout.partsCoords2.Count;
            // Level 1 has its piece size fixed at 3 cells; the other levels get their limits from
            // the number of cells and pieces.
            var (min, max) = number == 1 ? (3, 3) : PieceCutter.BalancedSizes(cells.Count, count);
            // One generator serves both steps, and Cut runs first because it is an argument of
            // AddPieces. Drawing from it in between, or making a second one, would change the
            // result.
            var rng = PieceCutter.ForPackagedLevel(number);
            var again = new LevelData();
            PieceCutter.AddPieces(again, PieceCutter.Cut(cells, count, min, max, rng), rng);

            // Compared as written JSON, so everything the writer puts out for the pieces counts.
            Assert.Equal(LevelJson.Write(layout.partsCoords2), LevelJson.Write(again.partsCoords2));
        }
        // Without this the test would also pass if no level were of the picture type and the loop
        // skipped them all.
        Assert.True(pictureLevels >= 35);
    }

    [Fact]
    public void Levels_ramp_up_from_a_three_piece_board()
    {
        var layouts = Enumerable.Range(1, LevelCount).Select(ReadLayout).ToList();
        var first = layouts[0];

        // Width, height, number of pieces and nTime of level 1, compared as one tuple so a failure
        // shows all four.
        Assert.Equal((900, 900, 3, 0), (first.shape_width, first.shape_height, first.partsCoords2.Count, first.nTime));
        Assert.All(layouts.Take(5), l => Assert.Equal(0, l.nTime));
        Assert.InRange(layouts.Count(l => l.levelType == LevelType.Level_animal), 35, 45);
        Assert.Contains(layouts, l => l.levelType == LevelType.Level_block && l.bgBlockDict.Count > 0);
        Assert.True(layouts[^1].partsCoords2.Count >= 12);
        Assert.True(layouts.Where(l => l.levelType == LevelType.Level_animal).Select(l => l.fillblock).Distinct().Count() >= 20);
    }

    [Fact]
    public void Sudoku_layout_has_the_full_board_and_a_catalogue_of_shapes()
    {
        var layout = ReadLayout(SudokuLayout);

        Assert.Equal(LevelType.Level_block, layout.levelType);
        Assert.Equal((9 * layout.block_width, 9 * layout.block_height), (layout.shape_width, layout.shape_height));
        var cells = layout.bgBlockDict.Values.Select(b => b.coord).ToHashSet();
        // 81 entries and 81 distinct coordinates, each within 1 to 9 both ways, leave just one
        // possibility: every cell is there once.
        Assert.Equal(81, layout.bgBlockDict.Count);
        Assert.Equal(81, cells.Count);
        Assert.All(cells, c => Assert.True(c.x is >= 1 and <= 9 && c.y is >= 1 and <= 9, $"cell {c} off the board"));

        // Shape keys must run from 0 upwards in order, without a gap.
        Assert.Equal(Enumerable.Range(0, layout.partsCoords2.Count), layout.partsCoords2.Keys);
        foreach (var (key, shape) in layout.partsCoords2)
        {
            var blocks = shape.partsCoords.Select(b => b.coord).ToList();
            Assert.NotEmpty(blocks);
            // No cell may occur twice within a shape.
            Assert.Equal(blocks.Count, blocks.Distinct().Count());
            Assert.True(LevelCheck.IsConnected(blocks), $"shape {key} is not connected");
            Assert.All(blocks, c => Assert.True(c.x is >= 1 and <= 9 && c.y is >= 1 and <= 9, $"shape {key} does not fit 9 x 9"));
            Assert.InRange(shape.hardLevel, 0, 10);
        }

        // Called only for its assertions that the file exists and is a PNG; the size does not
        // matter here.
        PngSize($"Levels/level{SudokuLayout}/{layout.fillslot}.png");
        PngSize($"Levels/level{SudokuLayout}/sudoku_part_rotation.png");
    }

    [Fact]
    public void Textures_marks_icon_effects_and_material_exist()
    {
        // Seven block pictures, 0 to 6, while the marks and effects below run from 0 to 5.
        for (var i = 0; i <= 6; i++)
        {
            PngSize($"Textures/block{i}.png");
        }

        // The window icon, and the colour-blind marks: square pictures, one per piece colour.
        var (iconWidth, iconHeight) = PngSize("UI/icon.png");
        Assert.True(iconWidth == iconHeight && iconWidth >= 128, $"the icon is {iconWidth}x{iconHeight}");
        for (var i = 0; i < 6; i++)
        {
            var (w, h) = PngSize($"Textures/mark{i}.png");
            Assert.Equal(w, h);
        }

        for (var i = 0; i < 6; i++)
        {
            using var effect = JsonDocument.Parse(ReadText($"Effects/boom{i}.json"));
            Assert.True(effect.RootElement.GetProperty("count").GetInt32() > 0);
            Assert.StartsWith("#", effect.RootElement.GetProperty("color").GetString());
        }

        using var gray = JsonDocument.Parse(ReadText("material/gray.json"));
        Assert.Equal("grayscale", gray.RootElement.GetProperty("shader").GetString());
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Sound_exists_as_a_playable_wav(string name)
    {
        var seconds = WavSeconds($"Sounds/{name}.wav");
        Assert.InRange(seconds, 0.03, 3);
    }

    [Fact]
    public void Music_loop_lasts_at_least_thirty_seconds()
    {
        Assert.True(WavSeconds("Music/music1.wav") >= 30);
    }

    [Fact]
    public void Every_picture_is_a_png_of_at_most_150_KB()
    {
        // Takes in every PNG below the content folder, including any that no other test names.
        var pngs = Directory.GetFiles(Root, "*.png", SearchOption.AllDirectories);
        Assert.NotEmpty(pngs);
        foreach (var file in pngs)
        {
            Assert.True(new FileInfo(file).Length <= 150 * 1024, $"{file} is larger than 150 KB");
            // PngSize expects a path below the content folder, so the full path is turned back
            // into a relative one.
            PngSize(Path.GetRelativePath(Root, file));
        }
    }

    private static LevelData ReadLayout(int number)
    {
        var layout = LevelJson.ReadLayout(ReadText($"Levels/level{number}/data.json"));
        Assert.True(layout is not null, $"layout {number} does not parse");
        return layout;
    }

    /// <summary>Width and height from the PNG header (big-endian at bytes 16 to 23).</summary>
    private static (int Width, int Height) PngSize(string relative)
    {
        var bytes = ReadBytes(relative);
        // The eight bytes are the PNG signature. The length check also covers the two sizes read
        // from bytes 16 to 23.
        Assert.True(bytes.Length > 24 && bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), $"{relative} is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    /// <summary>Length of a PCM WAV in seconds, after checking its header.</summary>
    private static double WavSeconds(string relative)
    {
        var bytes = ReadBytes(relative);
        // The fixed offsets below assume the plain 44-byte header with the data chunk directly
        // behind the format chunk.
        Assert.True(bytes.Length > 44, $"{relative} is too short");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // Format tag 1 means uncompressed PCM.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        var byteRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28));
        var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        // The samples must fill the rest of the file, so a truncated file or one with further
        // chunks fails.
        Assert.Equal(bytes.Length - 44, dataBytes);
        // Data bytes over bytes per second: 44,100 bytes at 88,200 per second give 0.5. The cast
        // keeps the fraction, which whole-number division would drop.
        return dataBytes / (double)byteRate;
    }

    /// <summary>
    /// Unlike the other readers, a missing file is an answer here and not a failure; a file that
    /// exists but is no PNG still fails.
    /// </summary>
    private static (int Width, int Height)? PictureSize(string relative) => File.Exists(PathOf(relative)) ? PngSize(relative) : null;

    private static string PathOf(string relative) => Path.Combine(Root, relative);

    private static string ReadText(string relative)
    {
        Assert.True(File.Exists(PathOf(relative)), $"{relative} missing");
        return File.ReadAllText(PathOf(relative));
    }

    private static byte[] ReadBytes(string relative)
    {
        Assert.True(File.Exists(PathOf(relative)), $"{relative} missing");
        return File.ReadAllBytes(PathOf(relative));
    }

    /// <summary>
    /// Climbs from the test output folder to the one with the solution. The content folder beside
    /// it is not checked here; a missing one shows when a file is read.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("no Tessera.slnx above " + AppContext.BaseDirectory);
    }
}
