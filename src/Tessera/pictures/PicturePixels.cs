using StbImageSharp;

namespace Tessera.Pictures;

/// <summary>
/// A decoded picture: its stored RGBA pixels and the orientation to show them in. Crops and scales are
/// taken in the shown orientation; transparent parts are laid over white.
/// </summary>
public sealed class PicturePixels
{
    private readonly byte[] _rgba;

    private PicturePixels(byte[] rgba, int width, int height, int orientation)
    {
        _rgba = rgba;
        Width = width;
        Height = height;
        Orientation = orientation;
    }

    /// <summary>Stored size in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>EXIF orientation, 1 to 8.</summary>
    public int Orientation { get; }

    private bool Turned => Orientation is >= 5 and <= 8;

    public int ShownWidth => Turned ? Height : Width;

    public int ShownHeight => Turned ? Width : Height;

    /// <summary>Decodes a file whose header was read; throws <see cref="PictureRefusedException"/> when its data does not decode.</summary>
    public static PicturePixels Decode(byte[] data, PictureHeader header, string name)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException or NullReferenceException)
        {
            throw new PictureRefusedException($"{name} is damaged: its picture data does not decode.", e);
        }
        if (image.Width != header.Width || image.Height != header.Height || image.Data == null || image.Data.Length < image.Width * image.Height * 4)
        {
            throw new PictureRefusedException($"{name} is damaged: its picture data does not match its header.");
        }
        return new PicturePixels(image.Data, image.Width, image.Height, header.Orientation);
    }

    /// <summary>
    /// The square the crop takes, in shown pixels: as large as the shorter side, centred across it, and
    /// along the longer side at <paramref name="offset"/> (-1 the left or top end, 0 the centre, 1 the other end).
    /// </summary>
    public (int X, int Y, int Side) CropSquare(float offset)
    {
        var side = Math.Min(ShownWidth, ShownHeight);
        var t = (Math.Clamp(float.IsFinite(offset) ? offset : 0f, -1f, 1f) + 1f) / 2f;
        var x = (int)MathF.Round((ShownWidth - side) * t);
        var y = (int)MathF.Round((ShownHeight - side) * t);
        return (x, y, side);
    }

    /// <summary>
    /// RGB pixels, rows from the top, of the shown rectangle at (<paramref name="x"/>, <paramref name="y"/>)
    /// of <paramref name="width"/> x <paramref name="height"/> pixels scaled to <paramref name="outWidth"/> x
    /// <paramref name="outHeight"/>: each output pixel the average of the pixels it covers.
    /// </summary>
    public byte[] Scaled(int x, int y, int width, int height, int outWidth, int outHeight)
    {
        var output = new byte[outWidth * outHeight * 3];
        var sums = new int[outWidth * 4];
        var x0 = new int[outWidth + 1];
        for (var i = 0; i <= outWidth; i++)
        {
            x0[i] = x + (int)((long)i * width / outWidth);
        }
        for (var j = 0; j < outHeight; j++)
        {
            var top = y + (int)((long)j * height / outHeight);
            var bottom = Math.Max(top + 1, y + (int)((long)(j + 1) * height / outHeight));
            Array.Clear(sums);
            for (var v = top; v < bottom; v++)
            {
                for (var i = 0; i < outWidth; i++)
                {
                    var end = Math.Max(x0[i] + 1, x0[i + 1]);
                    for (var u = x0[i]; u < end; u++)
                    {
                        var p = Index(u, v);
                        // Straight alpha laid over white.
                        int a = _rgba[p + 3];
                        var s = i * 4;
                        sums[s] += ((_rgba[p] * a) + (255 * (255 - a))) / 255;
                        sums[s + 1] += ((_rgba[p + 1] * a) + (255 * (255 - a))) / 255;
                        sums[s + 2] += ((_rgba[p + 2] * a) + (255 * (255 - a))) / 255;
                        sums[s + 3]++;
                    }
                }
            }
            for (var i = 0; i < outWidth; i++)
            {
                var s = i * 4;
                var n = sums[s + 3];
                var o = ((j * outWidth) + i) * 3;
                output[o] = (byte)(sums[s] / n);
                output[o + 1] = (byte)(sums[s + 1] / n);
                output[o + 2] = (byte)(sums[s + 2] / n);
            }
        }
        return output;
    }

    /// <summary>The byte index of shown pixel (u, v) in the stored pixels.</summary>
    private int Index(int u, int v)
    {
        int sx, sy;
        switch (Orientation)
        {
            case 2: sx = Width - 1 - u; sy = v; break;
            case 3: sx = Width - 1 - u; sy = Height - 1 - v; break;
            case 4: sx = u; sy = Height - 1 - v; break;
            case 5: sx = v; sy = u; break;
            case 6: sx = v; sy = Height - 1 - u; break;
            case 7: sx = Width - 1 - v; sy = Height - 1 - u; break;
            case 8: sx = Width - 1 - v; sy = u; break;
            default: sx = u; sy = v; break;
        }
        return ((sy * Width) + sx) * 4;
    }
}
