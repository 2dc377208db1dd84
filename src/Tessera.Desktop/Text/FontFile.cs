using System.Buffers.Binary;

namespace Tessera.Desktop.Text;

/// <summary>
/// The game's font file and what the text code needs to know about it: its bytes, the characters it holds
/// and its line box (ascent + descent) per em.
/// </summary>
internal sealed class FontFile
{
    public const string ResourcePath = "fonts/TesseraSans-Bold";

    // The characters content/fonts/make-font.sh puts in the font; keep the two lists alike.
    private static readonly (int First, int Last)[] Ranges =
    [
        (0x0020, 0x007E), (0x00A0, 0x00FF), (0x0152, 0x0153), (0x0160, 0x0161), (0x0178, 0x0178),
        (0x017D, 0x017E), (0x2010, 0x2027), (0x2030, 0x2030), (0x2039, 0x203A), (0x20AC, 0x20AC),
        (0x2122, 0x2122), (0x3000, 0x3003), (0x300A, 0x3011), (0xFF01, 0xFF5E),
    ];

    private FontFile(byte[] data, float lineBoxPerEm)
    {
        Data = data;
        LineBoxPerEm = lineBoxPerEm;
        var count = 0;
        foreach (var (first, last) in Ranges)
        {
            count += last - first + 1;
        }
        Codepoints = new int[count];
        var i = 0;
        foreach (var (first, last) in Ranges)
        {
            for (var c = first; c <= last; c++)
            {
                Codepoints[i++] = c;
            }
        }
    }

    public byte[] Data { get; }

    /// <summary>Every character loaded from the font, ascending; a glyph's index in a loaded font is its index here.</summary>
    public int[] Codepoints { get; }

    /// <summary>(ascent + descent) / units per em: the height of a line box for a one-unit em.</summary>
    public float LineBoxPerEm { get; }

    /// <summary>Glyph index of <paramref name="codepoint"/>; characters the font lacks show as '?'.</summary>
    public int GlyphIndex(int codepoint)
    {
        var i = Array.BinarySearch(Codepoints, codepoint);
        return i >= 0 ? i : '?' - 0x20;
    }

    /// <summary>Reads a TrueType file; none (with the reason) when it is missing or not a usable font.</summary>
    public static FontFile? Load(string path, out string? error)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read {path}: {e.Message}";
            return null;
        }
        if (!TryReadLineBox(data, out var lineBox))
        {
            error = $"{path} is not a TrueType font";
            return null;
        }
        error = null;
        return new FontFile(data, lineBox);
    }

    /// <summary>Reads unitsPerEm (head) and ascent, descent (hhea) from the table directory.</summary>
    internal static bool TryReadLineBox(ReadOnlySpan<byte> ttf, out float lineBoxPerEm)
    {
        lineBoxPerEm = 0;
        if (ttf.Length < 12)
        {
            return false;
        }
        var tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        int head = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            var entry = 12 + (i * 16);
            if (entry + 16 > ttf.Length)
            {
                return false;
            }
            var tag = ttf.Slice(entry, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(entry + 8)..]);
            if (tag.SequenceEqual("head"u8))
            {
                head = offset;
            }
            else if (tag.SequenceEqual("hhea"u8))
            {
                hhea = offset;
            }
        }
        if (head < 0 || hhea < 0 || head + 20 > ttf.Length || hhea + 8 > ttf.Length)
        {
            return false;
        }
        var upem = BinaryPrimitives.ReadUInt16BigEndian(ttf[(head + 18)..]);
        var ascent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]);
        var descent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
        if (upem == 0 || ascent - descent <= 0)
        {
            return false;
        }
        lineBoxPerEm = (ascent - descent) / (float)upem;
        return true;
    }
}
