namespace Tessera.Desktop.Text;

/// <summary>
/// A label's text turned into glyph indices and lines, kept until the label's text changes, so drawing a
/// steady label builds no strings and allocates nothing.
/// </summary>
internal sealed class LabelText
{
    private int[] _glyphs = new int[16];
    private int[] _lineEnds = new int[2];

    /// <summary>The text this layout was made from (compared by value on each draw).</summary>
    public string Source { get; private set; } = string.Empty;

    public int GlyphCount { get; private set; }

    public int LineCount { get; private set; }

    public ReadOnlySpan<int> Glyphs => _glyphs.AsSpan(0, GlyphCount);

    /// <summary>Line i holds glyphs from <c>LineEnd(i - 1)</c> (0 for the first) up to <c>LineEnd(i)</c>.</summary>
    public int LineEnd(int line) => _lineEnds[line];

    public int LineStart(int line) => line == 0 ? 0 : _lineEnds[line - 1];

    /// <summary>Brings the layout up to date with <paramref name="text"/>; false when it already was.</summary>
    public bool Update(string text, FontFile font)
    {
        if (ReferenceEquals(text, Source) || string.Equals(text, Source, StringComparison.Ordinal))
        {
            Source = text;
            return false;
        }
        Source = text;
        GlyphCount = 0;
        LineCount = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\r')
            {
                continue;
            }
            if (cp == '\n')
            {
                EndLine();
                continue;
            }
            if (cp == '\t')
            {
                cp = ' ';
            }
            if (GlyphCount == _glyphs.Length)
            {
                Array.Resize(ref _glyphs, _glyphs.Length * 2);
            }
            _glyphs[GlyphCount++] = font.GlyphIndex(cp);
        }
        EndLine();
        return true;
    }

    private void EndLine()
    {
        if (LineCount == _lineEnds.Length)
        {
            Array.Resize(ref _lineEnds, _lineEnds.Length * 2);
        }
        _lineEnds[LineCount++] = GlyphCount;
    }
}
