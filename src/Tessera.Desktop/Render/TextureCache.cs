using Raylib_cs;

namespace Tessera.Desktop.Render;

/// <summary>
/// GPU textures by the game texture's path: each file is uploaded once, on first draw, and kept until the
/// window closes. A file that cannot be found or read is logged once and draws as a plain colour.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);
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

    private bool Load(string path, out Texture2D gpu)
    {
        gpu = default;
        var file = File.Exists(path) ? path : _resolveFile(path);
        if (file != null)
        {
            var image = Raylib.LoadImage(file);
            // Pieces and pictures are drawn smaller than their files (the tray shows them at half size), so
            // they carry a mipmap chain. It is built here and uploaded with the texture: a chain the GL
            // driver generates itself makes Mesa's software rasteriser pay for the whole picture again in
            // every frame that draws from it (ten times a block level's submission on a picture level).
            Raylib.ImageMipmaps(ref image);
            gpu = Raylib.LoadTextureFromImage(image);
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
    }
}
