using Raylib_cs;

namespace Tessera.Desktop.Text;

/// <summary>
/// The game's font rasterised at the pixel sizes text is drawn at, so text stays sharp at every window size.
/// Sizes are made on demand, one at a time on a worker thread, so no frame waits for glyphs: text whose size is
/// not made yet borrows the nearest one meanwhile (<see cref="Borrowed"/>) and the size comes to the GPU at a
/// later <see cref="NewFrame"/>. A size is asked of the worker once text has asked for it in two drawn frames in a
/// row (<see cref="SizeRequests"/>): text animated through many sizes borrows meanwhile and makes none. The sizes used least recently are dropped beyond <see cref="MaxSizes"/>. With
/// <see cref="WaitForText"/> (a frame saved as a picture) a missing size is made there and then.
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
    // The worker: one thread for the cache's life, handed one size at a time through these fields, so asking
    // for a size allocates nothing. _state: Idle, Making (the worker owns _made), Made (the main thread does).
    private const int Idle = 0, MakingSize = 1, Made = 2;
    private readonly Thread _worker;
    private readonly Task _workerStarting;
    private readonly AutoResetEvent _wake = new(false);
    private volatile int _state;
    private volatile bool _stopping;
    private int _makingSize;
    private Atlas _made;
    private readonly Func<int, Atlas> _rasterise;
    private readonly Func<Atlas, Font> _upload;
    private readonly SizeRequests _asked = new(MaxLineBoxPixels);

    /// <param name="reference">The reference size rasterised ahead (<see cref="Rasterise"/>), or none to rasterise it here.</param>
    public FontCache(FontFile file, Task<Atlas>? reference = null)
        : this(file, reference, size => Rasterise(file, size), Upload)
    {
    }

    /// <summary>Over another rasteriser and upload (the tests': no window needed).</summary>
    internal FontCache(FontFile file, Task<Atlas>? reference, Func<int, Atlas> rasterise, Func<Atlas, Font> upload)
    {
        File = file;
        _rasterise = rasterise;
        _upload = upload;
        Reference = upload(reference?.GetAwaiter().GetResult() ?? rasterise(ReferenceLineBox));
        _worker = new Thread(Work) { IsBackground = true, Name = "font sizes" };
        // Started from a worker: starting a thread waits until it runs, which on a busy machine is milliseconds the
        // first frame need not wait. A size asked for meanwhile waits in _wake.
        _workerStarting = Task.Run(_worker.Start);
    }

    private void Work()
    {
        while (true)
        {
            _wake.WaitOne();
            if (_stopping)
            {
                return;
            }
            if (_state != MakingSize)
            {
                continue;
            }
            try
            {
                _made = _rasterise(_makingSize);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Uploaded, a size without glyphs is the library's default font: text still shows.
                _made = NoGlyphs(_makingSize);
            }
            _state = Made;
        }
    }

    /// <summary>A size with no glyphs (what a failed rasterising gives; uploaded, it is the library's default font).</summary>
    internal static unsafe Atlas NoGlyphs(int size) => new(size, 0, null, null, default);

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
        _asked.NewFrame();
        Borrowed = false;
        MakingTicks = 0;
        if (_state == Made)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            Add(_makingSize, _upload(_made));
            _made = default;
            _state = Idle;
            MakingTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
    }

    /// <summary>Make a missing size at once instead of on the worker (the frame saved by a screenshot).</summary>
    public bool WaitForText { get; set; }

    /// <summary>True while a size is being made on the worker, or made and waiting for the next <see cref="NewFrame"/>.</summary>
    public bool Making => _state != Idle;

    /// <summary>True when the size the worker was making is ready for the next <see cref="NewFrame"/>.</summary>
    internal bool MadeForNextFrame => _state == Made;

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
        var settled = _asked.Ask(size);
        if (best != 0 && WaitForText)
        {
            nearest = Add(size, LoadSize(size));
            best = 0;
        }
        else if (best != 0 && settled && _state == Idle)
        {
            _makingSize = size;
            _state = MakingSize;
            _wake.Set();
        }
        Borrowed |= best != 0;
        if (nearest < 0)
        {
            return Reference;
        }
        _entries[nearest].LastUsed = _frame;
        return _entries[nearest].Font;
    }

    private int Add(int size, Font font)
    {
        for (var i = 0; i < _count; i++)
        {
            if (_entries[i].Size == size)
            {
                // Made twice (waited for, then also by the worker): the first stays.
                Raylib.UnloadFont(font);
                return i;
            }
        }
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
        _entries[slot] = new Entry { Size = size, Font = font, LastUsed = _frame };
        return slot;
    }

    /// <summary>Sizes rasterised in this process since it started, the reference size too (memory harness).</summary>
    internal static int SizesMade => _sizesMade;

    private static int _sizesMade;

    private Font LoadSize(int lineBoxPixels)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var font = _upload(_rasterise(lineBoxPixels));
        MakingTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        return font;
    }

    /// <summary>
    /// The glyphs of <paramref name="lineBoxPixels"/> packed into one picture, as the library's own font loading
    /// does before its upload; needs no window, so the reference size is made on a worker while the window opens.
    /// </summary>
    public static unsafe Atlas Rasterise(FontFile file, int lineBoxPixels)
    {
        Interlocked.Increment(ref _sizesMade);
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

    /// <summary>
    /// A rasterised size's glyph metrics as a font with no texture, enough to measure text; none when the size has
    /// no glyphs. Its glyphs are those the upload keeps, so it is good as long as the size is.
    /// </summary>
    public static unsafe Font? Metrics(Atlas atlas) => atlas.Glyphs == null ? null : new Font
    {
        BaseSize = atlas.Size,
        GlyphCount = atlas.Count,
        GlyphPadding = GlyphPadding,
        Glyphs = atlas.Glyphs,
        Recs = atlas.Recs,
    };

    /// <summary>Frees a rasterised size that is not to be put on the GPU after all.</summary>
    public static unsafe void Release(Atlas atlas)
    {
        if (atlas.Glyphs == null)
        {
            return;
        }
        Raylib.UnloadFontData(atlas.Glyphs, atlas.Count);
        Raylib.MemFree(atlas.Recs);
        Raylib.UnloadImage(atlas.Image);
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
        _stopping = true;
        _wake.Set();
        _workerStarting.GetAwaiter().GetResult();
        _worker.Join();
        _wake.Dispose();
        if (_state == Made)
        {
            // A size made but not yet taken is let go with the rest.
            Add(_makingSize, _upload(_made));
            _state = Idle;
        }
        for (var i = 0; i < _count; i++)
        {
            Raylib.UnloadFont(_entries[i].Font);
        }
        _count = 0;
        Raylib.UnloadFont(Reference);
    }
}
