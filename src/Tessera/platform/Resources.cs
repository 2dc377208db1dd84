namespace Tessera.Platform;

/// <summary>
/// A texture known by its resource path and pixel size. The core never holds pixels: the host uploads and
/// caches the image behind <see cref="Path"/> when it first draws it.
/// </summary>
public sealed class Texture
{
    public Texture(string path, int width, int height)
    {
        Path = path;
        Width = width;
        Height = height;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>The packaged or data-folder file the pixels come from.</summary>
    public string Path { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>A named region of a texture, in pixels from the texture's top-left corner.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect pixelRect)
    {
        Name = name;
        Texture = texture;
        PixelRect = pixelRect;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public Rect PixelRect { get; }

    /// <summary>Natural size in design units (one pixel per unit).</summary>
    public System.Numerics.Vector2 Size => new(PixelRect.Width, PixelRect.Height);

    /// <summary>The sprite's region as a normalised texture rectangle (origin bottom left).</summary>
    public Rect UvRect => new(
        PixelRect.X / Texture.Width,
        1f - ((PixelRect.Y + PixelRect.Height) / Texture.Height),
        PixelRect.Width / Texture.Width,
        PixelRect.Height / Texture.Height);

    public static Sprite Whole(Texture texture) => new(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height));
}

/// <summary>How an image is shaded. The game uses the default look and the grey look.</summary>
public enum ShaderKind
{
    Default = 0,
    Grayscale = 1,
}

/// <summary>A material: a named shading choice for images.</summary>
public sealed class Material
{
    public Material(string name, ShaderKind shader)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; }

    public ShaderKind Shader { get; }
}
