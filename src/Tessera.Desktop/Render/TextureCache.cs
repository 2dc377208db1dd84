using Raylib_cs;
using Tessera.Platform;

namespace Tessera.Desktop.Render;

/// <summary>
/// GPU textures by the game texture's path: each file is decoded once and kept until the window closes.
/// A texture the game announced (<see cref="Prepare"/>) is decoded on a worker thread and uploaded by
/// <see cref="NewFrame"/>, one a frame, so no frame pays for more than one upload; any other is decoded and
/// uploaded at its first draw. A file that cannot be found or read is logged once and draws as a
/// plain colour. Main thread only, the decoding aside.
/// </summary>
internal sealed class TextureCache : IDisposable, ITexturePixels
{
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Raylib_cs.Image>> _decoding = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly Func<string, string?> _resolveFile;
    private readonly Action<string> _log;

    /// <param name="resolveFile">Resource path -> full file path, or none when no such file exists.</param>
    public TextureCache(Func<string, string?> resolveFile, Action<string> log)
    {
        _resolveFile = resolveFile;
        _log = log;
    }

    public int Count => _loaded.Count;

    public void Prepare(Tessera.Platform.Texture texture)
    {
        var path = texture.Path;
        if (_loaded.ContainsKey(path) || _failed.Contains(path) || _decoding.ContainsKey(path))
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

    /// <summary>Before a frame is drawn: uploads one announced texture whose decoding has finished.</summary>
    public void NewFrame()
    {
        foreach (var (path, decoding) in _decoding)
        {
            if (decoding.IsCompleted)
            {
                Load(path, out _);
                break;
            }
        }
    }

    public bool TryGet(Tessera.Platform.Texture texture, out Texture2D gpu)
    {
        var path = texture.Path;
        if (_loaded.TryGetValue(path, out gpu))
        {
            return true;
        }
        if (_failed.Contains(path))
        {
            return false;
        }
        return Load(path, out gpu);
    }

    private string? FileOf(string path) => File.Exists(path) ? path : _resolveFile(path);

    /// <summary>
    /// The file's pixels with their mipmap chain (pieces and pictures are drawn smaller than their files: the
    /// tray shows them at half size). The chain is built here and uploaded with the texture: one the GL driver
    /// generates itself makes Mesa's software rasteriser pay for the whole picture again in every frame that
    /// draws from it (ten times a block level's submission on a picture level). Safe on any thread.
    /// </summary>
    private static Raylib_cs.Image Decode(string file)
    {
        var image = Raylib.LoadImage(file);
        if (Raylib.IsImageValid(image))
        {
            Raylib.ImageMipmaps(ref image);
        }
        return image;
    }

    private bool Load(string path, out Texture2D gpu)
    {
        gpu = default;
        string? file = null;
        Raylib_cs.Image image;
        if (_decoding.Remove(path, out var decoding))
        {
            // Drawn before its decoding finished: wait for it rather than show the picture missing.
            image = decoding.GetAwaiter().GetResult();
            file = path;
        }
        else
        {
            file = FileOf(path);
            image = file == null ? default : Decode(file);
        }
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
        _loaded[path] = gpu;
        return true;
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values)
        {
            Raylib.UnloadTexture(t);
        }
        _loaded.Clear();
        foreach (var decoding in _decoding.Values)
        {
            Raylib.UnloadImage(decoding.GetAwaiter().GetResult());
        }
        _decoding.Clear();
    }
}
