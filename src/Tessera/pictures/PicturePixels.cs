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
        var rgba = _rgba;
        var step = UStep();
        for (var j = 0; j < outHeight; j++)
        {
            var top = y + (int)((long)j * height / outHeight);
            var bottom = Math.Max(top + 1, y + (int)((long)(j + 1) * height / outHeight));
            Array.Clear(sums);
            for (var v = top; v < bottom; v++)
            {
                var row = RowStart(v);
                for (var i = 0; i < outWidth; i++)
                {
                    var end = Math.Max(x0[i] + 1, x0[i + 1]);
                    int r = 0, g = 0, b = 0;
                    for (int u = x0[i], p = row + (x0[i] * step); u < end; u++, p += step)
                    {
                        int a = rgba[p + 3];
                        if (a == 255)
                        {
                            r += rgba[p];
                            g += rgba[p + 1];
                            b += rgba[p + 2];
                        }
                        else
                        {
                            // Straight alpha laid over white.
                            var white = 255 * (255 - a);
                            r += ((rgba[p] * a) + white) / 255;
                            g += ((rgba[p + 1] * a) + white) / 255;
                            b += ((rgba[p + 2] * a) + white) / 255;
                        }
                    }
                    var s = i * 4;
                    sums[s] += r;
                    sums[s + 1] += g;
                    sums[s + 2] += b;
                    sums[s + 3] += end - x0[i];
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

    /// <summary>The byte index of shown pixel (0, v) in the stored pixels; shown pixel (u, v) lies <see cref="UStep"/> x u further.</summary>
    private int RowStart(int v) => Orientation switch
    {
        2 => ((v * Width) + Width - 1) * 4,
        3 => (((Height - 1 - v) * Width) + Width - 1) * 4,
        4 => (Height - 1 - v) * Width * 4,
        5 => v * 4,
        6 => (((Height - 1) * Width) + v) * 4,
        7 => (((Height - 1) * Width) + Width - 1 - v) * 4,
        8 => (Width - 1 - v) * 4,
        _ => v * Width * 4,
    };

    /// <summary>How far one shown pixel to the right lies in the stored pixels, in bytes.</summary>
    private int UStep() => Orientation switch
    {
        2 or 3 => -4,
        4 => 4,
        5 or 8 => Width * 4,
        6 or 7 => -Width * 4,
        _ => 4,
    };
}
