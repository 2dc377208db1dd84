using System.Numerics;
using Raylib_cs;

namespace Tessera.Desktop.Render;

/// <summary>
/// The one texture plain-colour shapes are drawn with: a white disc filling a <see cref="Size"/>-pixel square
/// (a rounded square whose radius is half its side) with an anti-aliased rim, made in memory at start-up.
/// Nine-sliced with <see cref="Radius"/>-pixel borders it gives a rounded rectangle of any corner radius in
/// at most nine quads; its centre texel is solid white for everything else, so consecutive shapes share one
/// texture and stay in one draw call.
/// </summary>
internal static class RoundedSquare
{
    public const int Size = 128;

    public const int Radius = Size / 2;

    /// <summary>The texture coordinate of the solid centre (the same both ways).</summary>
    public const float Centre = 0.5f;

    /// <summary>How much of texel (<paramref name="x"/>, <paramref name="y"/>) the disc covers, 0..1: one texel of ramp across its rim.</summary>
    public static float Coverage(int x, int y)
    {
        var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(Radius, Radius));
        return Math.Clamp(Radius - d + 0.5f, 0f, 1f);
    }

    /// <summary>
    /// Uploads the texture, mipmapped so small corners stay smooth. Texels outside the disc are white with no
    /// alpha, so filtering never darkens the rim.
    /// </summary>
    public static Texture2D Load()
    {
        var image = Raylib.GenImageColor(Size, Size, new Color(255, 255, 255, 0));
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var a = Coverage(x, y);
                if (a > 0f)
                {
                    Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(a * 255f)));
                }
            }
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
