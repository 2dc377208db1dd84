using Raylib_cs;
using Tessera.Desktop.Host;
using Tessera.Platform;

namespace Tessera.Desktop.Render;

/// <summary>
/// GPU textures by the game texture's path. A texture the game announced (<see cref="Prepare"/>) is decoded on
/// a worker thread and uploaded by <see cref="NewFrame"/>, one a frame, so no frame pays for more than one
/// upload; one drawn before its decoding has finished is left out of that frame (<see cref="StillDecoding"/>); any
/// other is decoded and uploaded at its first draw. A file that cannot be found or read is logged
/// once and draws as a plain colour. Main thread only, the decoding aside.
/// <para>
/// What is kept is bounded: a texture the game let go (<see cref="Release"/>: a level's pictures once the level
/// is left) is unloaded once no frame has drawn it for <see cref="GraceFrames"/>, and beyond
/// <see cref="BudgetBytes"/> the textures drawn least recently go too (never one drawn within the grace, nor
/// one still being decoded: what the next screen announced stays). An unloaded texture is decoded again if it
/// is drawn again.
/// </para>
/// </summary>
internal sealed class TextureCache : IDisposable, ITexturePixels
{
    /// <summary>Frames a texture must go undrawn before it may be unloaded (a scene fading out still draws its own).</summary>
    public const int GraceFrames = 30;

    /// <summary>GPU bytes (mipmaps included) kept at most of textures not drawn lately: about all the interface's pictures.</summary>
    public const long DefaultBudgetBytes = 16L << 20;

    private readonly Dictionary<string, Entry> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Decoded>> _decoding = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly List<string> _evict = new();
    private readonly Func<string, string?> _resolveFile;
    private readonly Action<string> _log;
    private long _frame;
    private bool _anyReleased;

    private readonly record struct Decoded(Raylib_cs.Image Image, int[]? Opaque);

    private sealed class Entry(Texture2D gpu, long bytes, int[]? opaque)
    {
        public readonly Texture2D Gpu = gpu;
        public readonly long Bytes = bytes;
        public readonly int[]? Opaque = opaque;
        public long LastDrawn;
        public bool Released;
    }

    /// <param name="resolveFile">Resource path -> full file path, or none when no such file exists.</param>
    public TextureCache(Func<string, string?> resolveFile, Action<string> log, long budgetBytes = DefaultBudgetBytes)
    {
        _resolveFile = resolveFile;
        _log = log;
        BudgetBytes = budgetBytes;
    }

    public long BudgetBytes { get; }

    public int Count => _loaded.Count;

    /// <summary>GPU bytes of the textures on the GPU now.</summary>
    public long Bytes { get; private set; }

    /// <summary>Whether the last <see cref="NewFrame"/> put a texture on the GPU (what the frame shows may differ from the last).</summary>
    public bool UploadedThisFrame { get; private set; }

    /// <summary>A texture still on screen though not drawn this frame (the part of the frame drawn again missed it): kept as if drawn.</summary>
    public void Touch(Tessera.Platform.Texture texture)
    {
        if (_loaded.TryGetValue(texture.Path, out var entry))
        {
            entry.LastDrawn = _frame;
        }
    }

    /// <summary>
    /// Where the texture, on the GPU, is fully opaque, one margin per mipmap level: every texel of level k farther
    /// than its margin [k] (in that level's texels) from the level's edges has a full alpha (0: all of the level;
    /// <see cref="NoneOpaque"/>: not even its middle). A picture with no see-through pixel is all zeros; a board
    /// picture with rounded corners or a block with a soft rim has small margins. None while the texture is
    /// decoding, missing or unreadable.
    /// </summary>
    public int[]? OpaqueMargins(Tessera.Platform.Texture texture) => _loaded.TryGetValue(texture.Path, out var entry) ? entry.Opaque : null;

    /// <summary>A margin of <see cref="OpaqueMargins"/>: the level has no opaque middle.</summary>
    public const int NoneOpaque = int.MaxValue;

    public void Prepare(Tessera.Platform.Texture texture)
    {
        var path = texture.Path;
        if (_loaded.TryGetValue(path, out var entry))
        {
            // Announced again: wanted again.
            entry.Released = false;
            entry.LastDrawn = _frame;
            return;
        }
        if (_failed.Contains(path) || _decoding.ContainsKey(path))
        {
            return;
        }
        var file = FileOf(path);
        if (file != null)
        {
            _decoding[path] = Task.Run(() => Decode(file));
        }
    }

    /// <summary>True once the texture is on the GPU (or was never announced, or cannot be read).</summary>
    public bool IsReady(Tessera.Platform.Texture texture) => !_decoding.ContainsKey(texture.Path);

    /// <summary>
    /// True while the texture's pixels are still being decoded: a frame leaves the picture out rather than wait
    /// for them, and notes it (<see cref="MissedThisFrame"/>) so the next frame is drawn with it.
    /// </summary>
    public bool StillDecoding(Tessera.Platform.Texture texture)
    {
        if (!WaitForPictures && _decoding.TryGetValue(texture.Path, out var decoding) && !decoding.IsCompleted)
        {
            MissedThisFrame = true;
            return true;
        }
        return false;
    }

    /// <summary>Pictures still decoding are waited for rather than left out (a frame saved as a screenshot).</summary>
    public bool WaitForPictures { get; set; }

    /// <summary>Whether a picture was left out of this frame because its pixels were not decoded yet.</summary>
    public bool MissedThisFrame { get; private set; }

    /// <summary>The game no longer needs the texture: it goes once no frame has drawn it for <see cref="GraceFrames"/>.</summary>
    public void Release(Tessera.Platform.Texture texture)
    {
        if (_loaded.TryGetValue(texture.Path, out var entry))
        {
            entry.Released = true;
            _anyReleased = true;
        }
    }

    /// <summary>Before a frame is drawn: unloads what is no longer wanted, then uploads one announced texture whose decoding has finished.</summary>
    public void NewFrame()
    {
        _frame++;
        UploadedThisFrame = false;
        MissedThisFrame = false;
        if (_anyReleased || Bytes > BudgetBytes)
        {
            Evict();
        }
        foreach (var (path, decoding) in _decoding)
        {
            if (decoding.IsCompleted)
            {
                UploadedThisFrame = Load(path, out _);
                break;
            }
        }
    }

    public bool TryGet(Tessera.Platform.Texture texture, out Texture2D gpu)
    {
        var path = texture.Path;
        if (_loaded.TryGetValue(path, out var entry))
        {
            entry.LastDrawn = _frame;
            entry.Released = false;
            gpu = entry.Gpu;
            return true;
        }
        if (_failed.Contains(path))
        {
            gpu = default;
            return false;
        }
        return Load(path, out gpu);
    }

    private void Evict()
    {
        var stale = _frame - GraceFrames;
        _anyReleased = false;
        _evict.Clear();
        foreach (var (path, entry) in _loaded)
        {
            if (entry.Released)
            {
                if (entry.LastDrawn <= stale)
                {
                    _evict.Add(path);
                }
                else
                {
                    // Still drawn lately: look again next frame.
                    _anyReleased = true;
                }
            }
        }
        var bytes = Bytes;
        foreach (var path in _evict)
        {
            bytes -= _loaded[path].Bytes;
        }
        while (bytes > BudgetBytes)
        {
            string? oldest = null;
            long oldestDrawn = long.MaxValue;
            foreach (var (path, entry) in _loaded)
            {
                if (!entry.Released && entry.LastDrawn <= stale && entry.LastDrawn < oldestDrawn)
                {
                    oldest = path;
                    oldestDrawn = entry.LastDrawn;
                }
            }
            if (oldest == null)
            {
                break;
            }
            _loaded[oldest].Released = true;
            _evict.Add(oldest);
            bytes -= _loaded[oldest].Bytes;
        }
        if (_evict.Count == 0)
        {
            return;
        }
        foreach (var path in _evict)
        {
            Raylib.UnloadTexture(_loaded[path].Gpu);
            Bytes -= _loaded[path].Bytes;
            _loaded.Remove(path);
        }
        _evict.Clear();
        NativeHeap.Trim();
    }

    private string? FileOf(string path) => File.Exists(path) ? path : _resolveFile(path);

    /// <summary>
    /// The file's pixels with their mipmap chain (pieces and pictures are drawn smaller than their files: the
    /// tray shows them at half size). The chain is built here and uploaded with the texture: one the GL driver
    /// generates itself makes Mesa's software rasteriser pay for the whole picture again in every frame that
    /// draws from it (ten times a block level's submission on a picture level). Safe on any thread.
    /// </summary>
    private static Decoded Decode(string file)
    {
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
        {
            return new Decoded(image, null);
        }
        Raylib.ImageMipmaps(ref image);
        return new Decoded(image, Opaque(image));
    }

    /// <summary>The opaque margins of each level of the image's mipmap chain (<see cref="OpaqueMargins"/>); none for a format not read here.</summary>
    internal static unsafe int[]? Opaque(Raylib_cs.Image image)
    {
        var levels = Math.Max(1, image.Mipmaps);
        var margins = new int[levels];
        switch (image.Format)
        {
            case PixelFormat.UncompressedGrayscale:
            case PixelFormat.UncompressedR5G6B5:
            case PixelFormat.UncompressedR8G8B8:
                return margins;
            case PixelFormat.UncompressedR8G8B8A8:
                break;
            default:
                return null;
        }
        // Alpha is the fourth byte of each pixel: the top byte of a little-endian word.
        var mask = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var level = (uint*)image.Data;
        for (var k = 0; k < levels; k++)
        {
            var w = Math.Max(1, image.Width >> k);
            var h = Math.Max(1, image.Height >> k);
            var pixels = new ReadOnlySpan<uint>(level, w * h);
            var margin = 0;
            for (var y = 0; y < h; y++)
            {
                var row = pixels.Slice(y * w, w);
                var fromEdge = Math.Min(y, h - 1 - y);
                for (var x = 0; x < w; x++)
                {
                    if ((row[x] & mask) != mask)
                    {
                        margin = Math.Max(margin, Math.Min(fromEdge, Math.Min(x, w - 1 - x)) + 1);
                    }
                }
            }
            margins[k] = 2 * margin >= Math.Min(w, h) ? NoneOpaque : margin;
            level += w * h;
        }
        return margins;
    }

    private bool Load(string path, out Texture2D gpu)
    {
        gpu = default;
        string? file = null;
        Decoded decoded;
        if (_decoding.Remove(path, out var decoding))
        {
            // Drawn before its decoding finished: wait for it rather than show the picture missing.
            decoded = decoding.GetAwaiter().GetResult();
            file = path;
        }
        else
        {
            file = FileOf(path);
            decoded = file == null ? default : Decode(file);
        }
        var image = decoded.Image;
        if (file != null && Raylib.IsImageValid(image))
        {
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (file != null)
        {
            Raylib.UnloadImage(image);
        }
        if (file == null || !Raylib.IsTextureValid(gpu))
        {
            _failed.Add(path);
            _log(file == null ? $"texture: no file for {path}" : $"texture: cannot read {file}");
            return false;
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        var bytes = GpuBytes(gpu.Width, gpu.Height, gpu.Mipmaps);
        _loaded[path] = new Entry(gpu, bytes, decoded.Opaque) { LastDrawn = _frame };
        Bytes += bytes;
        return true;
    }

    /// <summary>Four bytes a pixel over the mipmap chain.</summary>
    internal static long GpuBytes(int width, int height, int mipmaps)
    {
        long bytes = 0;
        for (var i = 0; i < Math.Max(1, mipmaps); i++)
        {
            bytes += (long)Math.Max(1, width >> i) * Math.Max(1, height >> i) * 4;
        }
        return bytes;
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values)
        {
            Raylib.UnloadTexture(t.Gpu);
        }
        _loaded.Clear();
        Bytes = 0;
        foreach (var decoding in _decoding.Values)
        {
            Raylib.UnloadImage(decoding.GetAwaiter().GetResult().Image);
        }
        _decoding.Clear();
    }
}
