using Raylib_cs;

namespace Tessera.Desktop.Text;

/// <summary>
/// The game's font rasterised at the pixel sizes text is drawn at, so text stays sharp at every window size.
/// Sizes are made on demand, at most one new size a frame (text animated through many sizes borrows the
/// nearest one meanwhile), and the sizes used least recently are dropped beyond <see cref="MaxSizes"/>.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int MaxSizes = 16;

    /// <summary>Line boxes are never rasterised taller than this; bigger text is scaled up from it.</summary>
    public const int MaxLineBoxPixels = 256;

    /// <summary>The size kept for measuring text (<see cref="Reference"/>).</summary>
    public const int ReferenceLineBox = 64;

    /// <summary>Pixels around each glyph in the atlas (the library's own for TrueType fonts).</summary>
    private const int GlyphPadding = 4;

    private readonly Entry[] _entries = new Entry[MaxSizes];
    private int _count;
    private long _frame;
    private int _loadsThisFrame;

    /// <param name="reference">The reference size rasterised ahead (<see cref="Rasterise"/>), or none to rasterise it here.</param>
    public FontCache(FontFile file, Task<Atlas>? reference = null)
    {
        File = file;
        Reference = Upload(reference?.GetAwaiter().GetResult() ?? Rasterise(file, ReferenceLineBox));
    }

    /// <summary>A size of the font rasterised into one picture, not yet on the GPU.</summary>
    internal readonly unsafe struct Atlas(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image image)
    {
        public readonly int Size = size;
        public readonly int Count = count;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Raylib_cs.Image Image = image;
    }

    private struct Entry
    {
        public int Size;
        public Font Font;
        public long LastUsed;
    }

    public FontFile File { get; }

    /// <summary>The font at <see cref="ReferenceLineBox"/> pixels, never dropped: text is measured with it.</summary>
    public Font Reference { get; }

    /// <summary>Number of sizes held besides the reference.</summary>
    public int Count => _count;

    /// <summary>Called once a frame before drawing.</summary>
    public void NewFrame()
    {
        _frame++;
        _loadsThisFrame = 0;
        Borrowed = false;
        MakingTicks = 0;
    }

    /// <summary>Stopwatch ticks spent since <see cref="NewFrame"/> making font sizes on this thread.</summary>
    public long MakingTicks { get; private set; }

    /// <summary>Whether text drawn since <see cref="NewFrame"/> borrowed a size near its own, which a later frame makes.</summary>
    public bool Borrowed { get; private set; }

    /// <summary>The rasterised size used for a line box of <paramref name="pixels"/> (rounded to the sizes kept).</summary>
    public static int Quantize(float pixels)
    {
        var p = (int)MathF.Round(pixels);
        if (p <= 64)
        {
            return Math.Max(p, 4);
        }
        if (p <= 128)
        {
            return (p + 1) & ~1;
        }
        return Math.Min((p + 3) & ~3, MaxLineBoxPixels);
    }

    /// <summary>A font whose line box is as near <paramref name="lineBoxPixels"/> as this frame allows.</summary>
    public Font Get(float lineBoxPixels)
    {
        var size = Quantize(lineBoxPixels);
        var nearest = -1;
        var best = int.MaxValue;
        for (var i = 0; i < _count; i++)
        {
            var d = Math.Abs(_entries[i].Size - size);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        if (best != 0 && _loadsThisFrame == 0)
        {
            _loadsThisFrame++;
            nearest = Add(size);
            best = 0;
        }
        Borrowed |= best != 0;
        if (nearest < 0)
        {
            return Reference;
        }
        _entries[nearest].LastUsed = _frame;
        return _entries[nearest].Font;
    }

    private int Add(int size)
    {
        var slot = _count;
        if (_count == MaxSizes)
        {
            slot = 0;
            for (var i = 1; i < _count; i++)
            {
                if (_entries[i].LastUsed < _entries[slot].LastUsed)
                {
                    slot = i;
                }
            }
            Raylib.UnloadFont(_entries[slot].Font);
        }
        else
        {
            _count++;
        }
        _entries[slot] = new Entry { Size = size, Font = LoadSize(size), LastUsed = _frame };
        return slot;
    }

    private Font LoadSize(int lineBoxPixels)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var font = Upload(Rasterise(File, lineBoxPixels));
        MakingTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        return font;
    }

    /// <summary>
    /// The glyphs of <paramref name="lineBoxPixels"/> packed into one picture, as the library's own font loading
    /// does before its upload; needs no window, so the reference size is made on a worker while the window opens.
    /// </summary>
    public static unsafe Atlas Rasterise(FontFile file, int lineBoxPixels)
    {
        var codepoints = file.Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* data = file.Data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Data.Length, lineBoxPixels, points, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return new Atlas(lineBoxPixels, 0, null, null, default);
        }
        Rectangle* recs;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, lineBoxPixels, GlyphPadding, 0);
        // Each glyph keeps its piece of the atlas, as a font the library loads itself does.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(image, recs[i]);
        }
        return new Atlas(lineBoxPixels, codepoints.Length, glyphs, recs, image);
    }

    /// <summary>Puts a rasterised size on the GPU; the library's default font when the glyphs could not be made.</summary>
    private static unsafe Font Upload(Atlas atlas)
    {
        if (atlas.Glyphs == null)
        {
            return Raylib.GetFontDefault();
        }
        var font = new Font
        {
            BaseSize = atlas.Size,
            GlyphCount = atlas.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = atlas.Glyphs,
            Recs = atlas.Recs,
            Texture = Raylib.LoadTextureFromImage(atlas.Image),
        };
        Raylib.UnloadImage(atlas.Image);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public void Dispose()
    {
        for (var i = 0; i < _count; i++)
        {
            Raylib.UnloadFont(_entries[i].Font);
        }
        _count = 0;
        Raylib.UnloadFont(Reference);
    }
}
