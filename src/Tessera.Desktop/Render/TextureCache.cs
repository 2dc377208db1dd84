using Raylib_cs;
using Tessera.Desktop.Host;
using Tessera.Platform;

namespace Tessera.Desktop.Render;

/// <summary>
/// GPU textures by the game texture's path. A texture the game announced (<see cref="Prepare"/>) is decoded on
/// a worker thread and uploaded by <see cref="NewFrame"/>, one a frame, so no frame pays for more than one
/// upload; one drawn before its decoding has finished, or once the frame has put <see cref="FrameUploadBytes"/> on
/// the GPU, is left out of that frame (<see cref="StillDecoding"/>) and uploaded at a later one; any other is decoded
/// and uploaded at its first draw. Every picture goes to the GPU in one pixel format, four bytes
/// of red, green, blue and alpha, whatever its file holds: a software GL driver builds its pixel program for each
/// format it samples, the first time it meets it, in the frame that draws it. A file that cannot be found or read
/// is logged once and draws as a plain colour. Main thread only, the decoding aside.
/// <para>
/// What is kept is bounded: a texture the game let go (<see cref="Release"/>: a level's pictures once the level
/// is left) is unloaded once no frame has drawn it for <see cref="GraceFrames"/> and the frame on screen does not
/// show it (<see cref="OnScreen"/>: a frame at rest draws nothing, and what it shows stays), and when the textures
/// not drawn within the grace hold more than <see cref="BudgetBytes"/>, those drawn least recently go (never one
/// on screen, nor one still being decoded: what the next screen announced stays). An unloaded texture is decoded again on a worker once the game asks whether it is ready,
/// else at its next draw.
/// </para>
/// </summary>
internal sealed class TextureCache : IDisposable, ITexturePixels
{
    /// <summary>Frames a texture must go undrawn before it may be unloaded (a scene fading out still draws its own).</summary>
    public const int GraceFrames = 30;

    /// <summary>GPU bytes one frame puts on the GPU before the pictures it still has to put there wait for the next: a screen's icons together, a level's large pictures one a frame.</summary>
    public const long FrameUploadBytes = 2L << 20;

    /// <summary>GPU bytes (mipmaps included) kept at most of textures not drawn lately: all the interface's pictures (7.4 MB), and what is on screen besides.</summary>
    public const long DefaultBudgetBytes = 8L << 20;

    private readonly Dictionary<string, Entry> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Decoded>> _decoding = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unloaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _leftOut = new(StringComparer.Ordinal);
    private readonly List<string> _evict = new();
    private readonly List<string> _spared = new();
    private readonly Func<string, string?> _resolveFile;
    private readonly Action<string> _log;
    private readonly Func<string, Raylib_cs.Image> _read;
    private readonly Func<Raylib_cs.Image, Texture2D> _upload;
    private readonly Action<Texture2D> _unload;
    private long _frame;
    private long _uploadedBytes;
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
    /// <param name="read">A file's pixels as stored (by default the window library's reader; any thread).</param>
    /// <param name="upload">Pixels onto the GPU as a texture (by default the window library's, filtered and clamped as pictures are).</param>
    /// <param name="unload">Frees a texture on the GPU.</param>
    public TextureCache(Func<string, string?> resolveFile, Action<string> log, long budgetBytes = DefaultBudgetBytes,
        Func<string, Raylib_cs.Image>? read = null, Func<Raylib_cs.Image, Texture2D>? upload = null, Action<Texture2D>? unload = null)
    {
        _resolveFile = resolveFile;
        _log = log;
        BudgetBytes = budgetBytes;
        _read = read ?? Raylib.LoadImage;
        _upload = upload ?? Upload;
        _unload = unload ?? Raylib.UnloadTexture;
    }

    public long BudgetBytes { get; }

    public int Count => _loaded.Count;

    /// <summary>GPU bytes of the textures on the GPU now.</summary>
    public long Bytes { get; private set; }

    /// <summary>
    /// Whether the last <see cref="NewFrame"/> put on the GPU a texture that a frame left out while it was decoding
    /// (what the frame shows may differ from the last). A texture that nothing drew meanwhile changes nothing on screen.
    /// </summary>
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
    /// Whether the frame on screen shows the texture of this path (set by the renderer from the draw list it drew
    /// last): at rest nothing is drawn, and what the window shows must stay loaded however long it rests.
    /// </summary>
    public Func<string, bool>? OnScreen { get; set; }

    private bool Shown(string path) => OnScreen?.Invoke(path) == true;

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
        _unloaded.Remove(path);
        var file = FileOf(path);
        if (file != null)
        {
            _decoding[path] = Task.Run(() => Decode(file, _read));
        }
    }

    /// <summary>
    /// True once the texture is on the GPU (or was never announced, or cannot be read). One unloaded since it was
    /// last drawn is not: its decoding starts again, so the screen waiting for it does not load it as it draws.
    /// </summary>
    public bool IsReady(Tessera.Platform.Texture texture)
    {
        if (_unloaded.Contains(texture.Path))
        {
            Prepare(texture);
        }
        return !_decoding.ContainsKey(texture.Path);
    }

    /// <summary>
    /// True while the texture's pixels are still being decoded, or are decoded once this frame has put
    /// <see cref="FrameUploadBytes"/> on the GPU already: a frame leaves the picture out rather than wait for them
    /// (a level's two large pictures come in two frames), and notes it (<see cref="MissedThisFrame"/>) so the next
    /// frame is drawn with it.
    /// </summary>
    public bool StillDecoding(Tessera.Platform.Texture texture)
    {
        if (!WaitForPictures && _decoding.TryGetValue(texture.Path, out var decoding) && (!decoding.IsCompleted || _uploadedBytes >= FrameUploadBytes))
        {
            MissedThisFrame = true;
            _leftOut.Add(texture.Path);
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
        _uploadedBytes = 0;
        if (_anyReleased || Bytes > BudgetBytes)
        {
            Evict();
        }
        foreach (var (path, decoding) in _decoding)
        {
            if (decoding.IsCompleted)
            {
                var leftOut = _leftOut.Contains(path);
                UploadedThisFrame = Load(path, out _) && leftOut;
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
                if (entry.LastDrawn <= stale && !Shown(path))
                {
                    _evict.Add(path);
                }
                else
                {
                    // Still drawn lately, or still on screen: look again next frame.
                    _anyReleased = true;
                }
            }
        }
        // The budget holds what is not drawn lately; what the screen shows is kept whatever its size.
        long bytes = 0;
        foreach (var entry in _loaded.Values)
        {
            if (!entry.Released && entry.LastDrawn <= stale)
            {
                bytes += entry.Bytes;
            }
        }
        while (bytes > BudgetBytes)
        {
            string? oldest = null;
            long oldestDrawn = long.MaxValue;
            foreach (var (path, entry) in _loaded)
            {
                if (!entry.Released && entry.LastDrawn <= stale && entry.LastDrawn < oldestDrawn && !_spared.Contains(path))
                {
                    oldest = path;
                    oldestDrawn = entry.LastDrawn;
                }
            }
            if (oldest == null)
            {
                break;
            }
            if (Shown(oldest))
            {
                _spared.Add(oldest);
            }
            else
            {
                _loaded[oldest].Released = true;
                _evict.Add(oldest);
            }
            bytes -= _loaded[oldest].Bytes;
        }
        _spared.Clear();
        if (_evict.Count == 0)
        {
            return;
        }
        foreach (var path in _evict)
        {
            _unload(_loaded[path].Gpu);
            Bytes -= _loaded[path].Bytes;
            _loaded.Remove(path);
            _unloaded.Add(path);
        }
        _evict.Clear();
        NativeHeap.Trim();
    }

    private string? FileOf(string path) => File.Exists(path) ? path : _resolveFile(path);

    /// <summary>
    /// The file's pixels, four bytes each, with their mipmap chain (pieces and pictures are drawn smaller than their files: the
    /// tray shows them at half size). The chain is built here and uploaded with the texture: one the GL driver
    /// generates itself makes Mesa's software rasteriser pay for the whole picture again in every frame that
    /// draws from it (ten times a block level's submission on a picture level). Safe on any thread.
    /// </summary>
    private static Decoded Decode(string file, Func<string, Raylib_cs.Image> read)
    {
        var image = read(file);
        if (!Raylib.IsImageValid(image))
        {
            return new Decoded(image, null);
        }
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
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
        _unloaded.Remove(path);
        _leftOut.Remove(path);
        if (_decoding.Remove(path, out var decoding))
        {
            // Drawn before its decoding finished: wait for it rather than show the picture missing.
            decoded = decoding.GetAwaiter().GetResult();
            file = path;
        }
        else
        {
            file = FileOf(path);
            decoded = file == null ? default : Decode(file, _read);
        }
        var image = decoded.Image;
        if (file != null && Raylib.IsImageValid(image))
        {
            gpu = _upload(image);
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
        var bytes = GpuBytes(gpu.Width, gpu.Height, gpu.Mipmaps);
        _loaded[path] = new Entry(gpu, bytes, decoded.Opaque) { LastDrawn = _frame };
        Bytes += bytes;
        _uploadedBytes += bytes;
        return true;
    }

    private static Texture2D Upload(Raylib_cs.Image image)
    {
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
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
            _unload(t.Gpu);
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
