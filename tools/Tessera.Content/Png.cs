using SkiaSharp;

namespace Tessera.Content;

internal static class Png
{
    /// <summary>The bitmap as a PNG at full compression. Opaque bitmaps are written without an alpha channel.</summary>
    public static byte[] Encode(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    /// <summary>A new bitmap: <paramref name="opaque"/> for pictures, with alpha for sprites.</summary>
    public static SKBitmap NewBitmap(int width, int height, bool opaque) =>
        new(new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul));
}
