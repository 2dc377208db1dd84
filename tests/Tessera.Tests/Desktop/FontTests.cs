using System.Buffers.Binary;
using Tessera.Desktop.Text;
using Tessera.Platform;

namespace Tessera.Tests.Desktop;

public class FontTests
{
    private static string FontPath()
    {
        var root = ResourceStore.FindContentRoot();
        Assert.NotNull(root);
        return Path.Combine(root, "fonts", "TesseraSans-Bold.ttf");
    }

    [Fact]
    public void The_shipped_font_holds_every_character_the_text_code_loads()
    {
        var font = FontFile.Load(FontPath(), out var error);
        Assert.True(font != null, error);
        var mapped = ReadCmap(font.Data);
        var missing = font.Codepoints.Where(c => !mapped.Contains(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.Empty(missing);
        Assert.Equal((1901 + 483) / 2048f, font.LineBoxPerEm, 4);
    }

    [Fact]
    public void The_games_punctuation_has_glyphs_and_unknown_characters_show_as_a_question_mark()
    {
        var font = FontFile.Load(FontPath(), out _)!;
        var question = font.GlyphIndex('?');
        Assert.Equal('?', font.Codepoints[question]);
        foreach (var c in "’！（)")
        {
            Assert.Equal(c, font.Codepoints[font.GlyphIndex(c)]);
        }
        Assert.Equal(question, font.GlyphIndex('中'));
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_with_a_reason()
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, "not a font");
        try
        {
            Assert.Null(FontFile.Load(path, out var error));
            Assert.Contains("not a TrueType font", error);
            Assert.Null(FontFile.Load(path + ".missing", out error));
            Assert.Contains("cannot read", error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_label_layout_is_rebuilt_only_when_its_text_changes()
    {
        var font = FontFile.Load(FontPath(), out _)!;
        var layout = new LabelText();
        Assert.True(layout.Update("Watch Ads（0/10)\nline two", font));
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(15, layout.LineEnd(0));
        Assert.Equal(23, layout.GlyphCount);
        Assert.False(layout.Update(new string("Watch Ads（0/10)\nline two".AsSpan()), font));
        Assert.True(layout.Update("", font));
        Assert.Equal(0, layout.GlyphCount);
        Assert.Equal(1, layout.LineCount);
    }

    [Fact]
    public void A_new_text_size_asked_for_in_two_frames_is_made_off_the_frame_one_at_a_time_borrowing_the_nearest_meanwhile_and_a_screenshot_frame_waits_for_it()
    {
        var file = FontFile.Load(FontPath(), out _)!;
        var gate = new ManualResetEventSlim();
        var made = new List<int>();
        FontCache.Atlas Rasterise(int size)
        {
            lock (made)
            {
                made.Add(size);
            }
            if (size != FontCache.ReferenceLineBox && size != 50)
            {
                gate.Wait();
            }
            return FontCache.NoGlyphs(size);
        }
        using var fonts = new FontCache(file, null, Rasterise, atlas => new Raylib_cs.Font { BaseSize = atlas.Size });
        // The gate opens whatever happens, so that a failed check cannot leave the worker held while it is joined.
        try
        {
            Check(fonts, gate, made);
        }
        finally
        {
            gate.Set();
        }
    }

    private static void Check(FontCache fonts, ManualResetEventSlim gate, List<int> made)
    {
        fonts.NewFrame();
        // Asked for in one drawn frame only (text passing through sizes): borrowed, and nothing is made.
        Assert.Equal((64, true, false), (fonts.Get(30).BaseSize, fonts.Borrowed, fonts.Making));
        fonts.NewFrame();
        Assert.Equal((64, true, true), (fonts.Get(30).BaseSize, fonts.Borrowed, fonts.Making));
        // Still being made: the frame goes on with the nearest size, and no second size starts meanwhile.
        fonts.NewFrame();
        Assert.Equal((64, 64, true), (fonts.Get(30).BaseSize, fonts.Get(100).BaseSize, fonts.Borrowed));
        // The worker takes the size in its own time: wait until it is inside the rasteriser.
        Assert.True(SpinWait.SpinUntil(() => { lock (made) { return made.Count >= 2; } }, 5000));
        lock (made)
        {
            Assert.Equal([64, 30], made);
        }

        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => fonts.MadeForNextFrame, 5000));
        fonts.NewFrame();
        Assert.Equal((30, false, false), (fonts.Get(30).BaseSize, fonts.Borrowed, fonts.Making));

        fonts.WaitForText = true;
        fonts.NewFrame();
        Assert.Equal((50, false), (fonts.Get(50).BaseSize, fonts.Borrowed));
    }

    /// <summary>The characters a TrueType file maps (cmap format 4, the Basic Multilingual Plane).</summary>
    private static HashSet<int> ReadCmap(byte[] ttf)
    {
        var s = ttf.AsSpan();
        var tables = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
        var cmap = 0;
        for (var i = 0; i < tables; i++)
        {
            if (s.Slice(12 + (i * 16), 4).SequenceEqual("cmap"u8))
            {
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(12 + (i * 16) + 8)..]);
            }
        }
        var result = new HashSet<int>();
        var subtables = BinaryPrimitives.ReadUInt16BigEndian(s[(cmap + 2)..]);
        for (var t = 0; t < subtables; t++)
        {
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(s[(cmap + 4 + (t * 8) + 4)..]);
            if (BinaryPrimitives.ReadUInt16BigEndian(s[sub..]) != 4)
            {
                continue;
            }
            var segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[(sub + 6)..]);
            var ends = sub + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var ranges = deltas + segX2;
            for (var g = 0; g < segX2 / 2; g++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + (g * 2))..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + (g * 2))..]);
                var delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + (g * 2))..]);
                var rangeAt = ranges + (g * 2);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(s[rangeAt..]);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    var glyph = rangeOffset == 0
                        ? (c + delta) & 0xFFFF
                        : BinaryPrimitives.ReadUInt16BigEndian(s[(rangeAt + rangeOffset + ((c - start) * 2))..]);
                    if (glyph != 0)
                    {
                        result.Add(c);
                    }
                }
            }
        }
        return result;
    }
}
