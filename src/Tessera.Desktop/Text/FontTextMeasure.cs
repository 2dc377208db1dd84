using Raylib_cs;
using Tessera.Platform;

namespace Tessera.Desktop.Text;

/// <summary>Measures text with the font the renderer draws it with (widths in design units).</summary>
internal sealed unsafe class FontTextMeasure : ITextMeasure
{
    private readonly FontFile _file;
    private readonly Font _reference;

    public FontTextMeasure(FontCache fonts)
        : this(fonts.File, fonts.Reference)
    {
    }

    /// <summary>
    /// Over the reference size's glyph metrics alone (<see cref="FontCache.Metrics"/>): text is measured before the
    /// size is on the GPU, so the game can be built while the window opens.
    /// </summary>
    public FontTextMeasure(FontFile file, Font reference)
    {
        _file = file;
        _reference = reference;
    }

    /// <summary>Width of the widest line of <paramref name="text"/> for an em of <paramref name="fontSize"/> units.</summary>
    public float MeasureWidth(string text, float fontSize)
    {
        var font = _reference;
        var file = _file;
        float widest = 0, line = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                continue;
            }
            if (cp == '\r')
            {
                continue;
            }
            line += Advance(font, file.GlyphIndex(cp == '\t' ? ' ' : cp));
        }
        widest = MathF.Max(widest, line);
        return widest * (fontSize * file.LineBoxPerEm / font.BaseSize);
    }

    /// <summary>Horizontal advance of glyph <paramref name="index"/> in font pixels.</summary>
    public static float Advance(in Font font, int index)
    {
        var g = font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width;
    }
}
