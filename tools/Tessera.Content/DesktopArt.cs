using SkiaSharp;

namespace Tessera.Content;

/// <summary>
/// Pictures the desktop build needs around the game: the application icon, and the six colour-blind marks
/// (one symbol per piece colour, drawn over every block of that colour when the player turns them on).
/// </summary>
internal static class DesktopArt
{
    public const int IconSize = 256;
    public const int MarkSize = 64;

    private static readonly SKColor IconBackground = new(0x3B, 0x33, 0x66);

    public static void Write(ContentFiles files)
    {
        using (var icon = Icon())
        {
            files.WritePng("UI/icon", icon);
            files.WriteBytes("UI/icon_exe.ico", Ico(icon, [256, 48, 32, 16]));
        }

        for (var i = 0; i < BlockArt.PieceColors.Length; i++)
        {
            using var mark = Mark(i);
            files.WritePng($"Textures/mark{i}", mark);
        }
    }

    /// <summary>The application icon: four blocks of piece colours in a square, on a dark tile.</summary>
    public static SKBitmap Icon()
    {
        var bitmap = Png.NewBitmap(IconSize, IconSize, opaque: false);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true, Color = IconBackground };
        canvas.DrawRoundRect(new SKRect(8, 8, IconSize - 8, IconSize - 8), 48, 48, paint);
        using var filter = new SKPaint { IsAntialias = true };
        var cell = 100f;
        (int Col, int Row, int Color)[] blocks = [(0, 0, 0), (0, 1, 4), (1, 1, 3), (1, 0, 2)];
        foreach (var (col, row, color) in blocks)
        {
            using var block = BlockArt.Block(BlockArt.PieceColors[color]);
            var left = 28 + (col * cell);
            var top = 28 + (row * cell);
            canvas.DrawBitmap(block, new SKRect(left, top, left + cell, top + cell), filter);
        }

        canvas.Flush();
        return bitmap;
    }

    /// <summary>The icon as a Windows icon file (the executable's icon): one PNG image per size.</summary>
    public static byte[] Ico(SKBitmap icon, int[] sizes)
    {
        var images = new List<byte[]>();
        foreach (var size in sizes)
        {
            if (size == icon.Width)
            {
                images.Add(Png.Encode(icon));
                continue;
            }
            using var small = icon.Resize(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKCubicResampler.Mitchell));
            images.Add(Png.Encode(small));
        }

        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        var offset = 6 + (16 * images.Count);
        for (var i = 0; i < images.Count; i++)
        {
            // A side of 256 is written as 0.
            w.Write((byte)(sizes[i] & 0xFF));
            w.Write((byte)(sizes[i] & 0xFF));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }

        foreach (var image in images)
        {
            w.Write(image);
        }

        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Mark of piece colour <paramref name="color"/>: circle, triangle, square, plus, star, heart (no diamond: the shown-only cells carry one). White with
    /// a dark outline, so each reads on its own block colour and in grey alike.
    /// </summary>
    public static SKBitmap Mark(int color)
    {
        var bitmap = Png.NewBitmap(MarkSize, MarkSize, opaque: false);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(MarkSize / 1000f);
        using var p = new Painter(canvas, outline: 60);
        var white = Painter.White;
        switch (color)
        {
            case 0:
                p.Shape(white, Painter.Circle(500, 500, 290));
                break;
            case 1:
                p.Shape(white, Painter.Poly(500, 170, 840, 790, 160, 790));
                break;
            case 2:
                p.Shape(white, Painter.RoundRect(220, 220, 780, 780, 60));
                break;
            case 3:
                p.Shape(white, Painter.Poly(390, 150, 610, 150, 610, 390, 850, 390, 850, 610, 610, 610, 610, 850, 390, 850, 390, 610, 150, 610, 150, 390, 390, 390));
                break;
            case 4:
                p.Shape(white, UiArt.Star(500, 530, 380, 160));
                break;
            default:
                p.Shape(white, Painter.Circle(355, 400, 200), Painter.Circle(645, 400, 200), Painter.Poly(170, 480, 830, 480, 500, 850));
                break;
        }

        canvas.Flush();
        return bitmap;
    }
}
