using System.Buffers.Binary;
using System.Text.Json;

namespace Tessera.Platform;

/// <summary>
/// The game's files: the packaged resources under <see cref="ContentRoot"/> and the writable
/// <see cref="DataFolder"/>. A resource path is relative, '/'-separated and without extension:
/// "Levels/level3/data" names content/Levels/level3/data.json, "Levels/level3/fillslot" a .png, a sound
/// a .wav or .ogg. Paths that would leave either folder (".." segments, rooted paths, drive letters,
/// backslashes) are refused: every lookup yields none for them.
/// <para>
/// Textures are known by their PNG header size (the host decodes the pixels); a sprite is the whole
/// texture; a material is a small JSON file naming its shader (<c>{"shader":"grayscale"}</c>). Loaded
/// textures, sprites and materials are cached until the next <see cref="Configure"/>. Main loop only.
/// </para>
/// </summary>
public static class ResourceStore
{
    private static readonly string[] TextExtensions = [".json", ".txt"];
    private static readonly string[] TextureExtensions = [".png"];
    private static readonly string[] MaterialExtensions = [".json"];

    private static readonly Dictionary<string, Texture> Textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);

    /// <summary>The packaged resources folder, full path; empty until <see cref="Configure"/>.</summary>
    public static string ContentRoot { get; private set; } = string.Empty;

    /// <summary>The writable data folder, full path; empty until <see cref="Configure"/>.</summary>
    public static string DataFolder { get; private set; } = string.Empty;

    /// <summary>The host's picture decoder, when it has one; without one every texture counts as ready.</summary>
    public static ITexturePixels? Pixels { get; set; }

    /// <summary>Whether the texture can be drawn at once (its pixels decoded); see <see cref="Pixels"/>.</summary>
    public static bool IsReady(Texture texture) => Pixels?.IsReady(texture) ?? true;

    /// <summary>Counts the calls of <see cref="Configure"/>: whoever keeps loaded resources reloads when it changes.</summary>
    public static int Generation { get; private set; }

    /// <summary>Points the store at its two folders and forgets what it had loaded.</summary>
    public static void Configure(string contentRoot, string dataFolder)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        DataFolder = Path.GetFullPath(dataFolder);
        Textures.Clear();
        Sprites.Clear();
        Materials.Clear();
        Generation++;
    }

    /// <summary>
    /// Finds the packaged content folder: the TESSERA_CONTENT environment variable, else "content" beside
    /// the program, else the nearest folder above the program holding both "content" and "Tessera.slnx"
    /// (a developer's checkout). None when nothing fits.
    /// </summary>
    public static string? FindContentRoot()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("TESSERA_CONTENT");
        if (!string.IsNullOrEmpty(fromEnvironment) && Directory.Exists(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        var baseDirectory = AppContext.BaseDirectory;
        var beside = Path.Combine(baseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return Path.GetFullPath(beside);
        }
        for (var dir = new DirectoryInfo(baseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(content) && File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return content;
            }
        }
        return null;
    }

    // ---- paths ---------------------------------------------------------------------------------

    /// <summary>
    /// True for a relative '/'-separated path that stays inside its folder: no empty, "." or ".." segment,
    /// no backslash, colon, wildcard or control character, not rooted.
    /// </summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path[0] == '/')
        {
            return false;
        }
        foreach (var c in path)
        {
            if (c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c))
            {
                return false;
            }
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Trim().Length == 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The name of the resource at a path: its last segment ("_Prefabs/TipDialog" is "TipDialog").</summary>
    public static string NameOf(string resourcePath)
    {
        var slash = resourcePath.LastIndexOf('/');
        return slash < 0 ? resourcePath : resourcePath[(slash + 1)..];
    }

    /// <summary>
    /// The full path of the packaged file named <paramref name="resourcePath"/> plus any extension, or none.
    /// When several files share the name, the ordinally first file name wins.
    /// </summary>
    public static string? ResolveFile(string resourcePath)
    {
        if (!TrySplit(ContentRoot, resourcePath, out var dir, out var name) || !Directory.Exists(dir))
        {
            return null;
        }
        string? best = null;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir))
            {
                var fileName = Path.GetFileName(file.AsSpan());
                var dot = fileName.LastIndexOf('.');
                if (dot > 0 && fileName[..dot].SequenceEqual(name)
                    && (best == null || string.CompareOrdinal(file, best) < 0))
                {
                    best = file;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return best;
    }

    /// <summary>The packaged file named <paramref name="resourcePath"/> with the first of the extensions that exists.</summary>
    public static string? ResolveFile(string resourcePath, ReadOnlySpan<string> extensions)
    {
        if (!TrySplit(ContentRoot, resourcePath, out var dir, out var name))
        {
            return null;
        }
        foreach (var extension in extensions)
        {
            if (!IsExtension(extension))
            {
                continue;
            }
            var file = Path.Combine(dir, name + extension);
            if (File.Exists(file))
            {
                return file;
            }
        }
        return null;
    }

    /// <summary>The full path of <paramref name="relativeFile"/> (extension included) in the data folder, or none when refused.</summary>
    public static string? DataPath(string relativeFile) =>
        TrySplit(DataFolder, relativeFile, out var dir, out var name) ? Path.Combine(dir, name) : null;

    public static bool DataFileExists(string relativeFile) => DataPath(relativeFile) is { } file && File.Exists(file);

    /// <summary>The whole text of a data-folder file; none when it is missing, refused or unreadable.</summary>
    public static string? ReadDataText(string relativeFile) => DataPath(relativeFile) is { } file ? ReadAllText(file) : null;

    private static bool IsExtension(string extension) =>
        extension.Length > 1 && extension[0] == '.' && IsSafeRelativePath(extension[1..]) && !extension.Contains('/');

    private static bool TrySplit(string root, string relativePath, out string directory, out string name)
    {
        directory = string.Empty;
        name = string.Empty;
        if (root.Length == 0 || !IsSafeRelativePath(relativePath))
        {
            return false;
        }
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }
        directory = Path.GetDirectoryName(full)!;
        name = Path.GetFileName(full);
        return true;
    }

    // ---- typed loads ---------------------------------------------------------------------------

    /// <summary>The text of the packaged text file (.json or .txt), trying <paramref name="preferredExtension"/> first.</summary>
    public static string? ReadText(string resourcePath, string? preferredExtension = null) =>
        TextFile(resourcePath, preferredExtension) is { } file ? ReadAllText(file) : null;

    /// <summary>The packaged file <see cref="ReadText"/> reads, or none.</summary>
    public static string? TextFile(string resourcePath, string? preferredExtension = null)
    {
        string? file = null;
        if (!string.IsNullOrEmpty(preferredExtension))
        {
            file = ResolveFile(resourcePath, [preferredExtension]);
        }
        return file ?? ResolveFile(resourcePath, TextExtensions);
    }

    /// <summary>The texture of the packaged PNG, sized from its header; none when missing or not a PNG.</summary>
    public static Texture? LoadTexture(string resourcePath)
    {
        if (Textures.TryGetValue(resourcePath, out var cached))
        {
            return cached;
        }
        var file = ResolveFile(resourcePath, TextureExtensions);
        if (file == null || !TryReadPngSize(file, out var width, out var height))
        {
            return null;
        }
        var texture = new Texture(file, width, height);
        Textures[resourcePath] = texture;
        Pixels?.Prepare(texture);
        return texture;
    }

    /// <summary>
    /// Lets go of a texture (a level's pictures once it is left): the store forgets it and the host may drop its
    /// pixels once nothing draws it. Loading it again later reads it afresh.
    /// </summary>
    public static void ReleaseTexture(Texture texture)
    {
        foreach (var (path, loaded) in Textures)
        {
            if (loaded == texture)
            {
                Textures.Remove(path);
                Sprites.Remove(path);
                break;
            }
        }
        Pixels?.Release(texture);
    }

    /// <summary>
    /// The texture of a PNG file anywhere on disk (a level the game made in the data folder), sized from its
    /// header and cached by its full path like a packaged one; none when missing or not a PNG.
    /// </summary>
    public static Texture? LoadFileTexture(string file)
    {
        var full = Path.GetFullPath(file);
        if (Textures.TryGetValue(full, out var cached))
        {
            return cached;
        }
        if (!TryReadPngSize(full, out var width, out var height))
        {
            return null;
        }
        var texture = new Texture(full, width, height);
        Textures[full] = texture;
        Pixels?.Prepare(texture);
        return texture;
    }

    /// <summary>The sprite of a packaged picture: the whole texture.</summary>
    public static Sprite? LoadSprite(string resourcePath)
    {
        if (Sprites.TryGetValue(resourcePath, out var cached))
        {
            return cached;
        }
        var texture = LoadTexture(resourcePath);
        if (texture == null)
        {
            return null;
        }
        var sprite = Sprite.Whole(texture);
        Sprites[resourcePath] = sprite;
        return sprite;
    }

    /// <summary>The material described by a packaged JSON file (<c>{"shader":"grayscale"}</c>); none when missing or unknown.</summary>
    public static Material? LoadMaterial(string resourcePath)
    {
        if (Materials.TryGetValue(resourcePath, out var cached))
        {
            return cached;
        }
        var file = ResolveFile(resourcePath, MaterialExtensions);
        var text = file == null ? null : ReadAllText(file);
        if (text == null || !TryParseShader(text, out var shader))
        {
            return null;
        }
        var material = new Material(NameOf(resourcePath), shader);
        Materials[resourcePath] = material;
        return material;
    }

    private static bool TryParseShader(string text, out ShaderKind shader)
    {
        shader = ShaderKind.Default;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("shader", out var value)
                && value.ValueKind == JsonValueKind.String
                && Enum.TryParse(value.GetString(), true, out shader)
                && Enum.IsDefined(shader);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Reads width and height from a PNG's signature and IHDR chunk.</summary>
    internal static bool TryReadPngSize(string file, out int width, out int height)
    {
        width = 0;
        height = 0;
        Span<byte> header = stackalloc byte[24];
        try
        {
            using var stream = File.OpenRead(file);
            stream.ReadExactly(header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }
        var w = BinaryPrimitives.ReadUInt32BigEndian(header.Slice(16, 4));
        var h = BinaryPrimitives.ReadUInt32BigEndian(header.Slice(20, 4));
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            return false;
        }
        width = (int)w;
        height = (int)h;
        return true;
    }

    private static string? ReadAllText(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
