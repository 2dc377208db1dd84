using SkiaSharp;

namespace Tessera.Content;

/// <summary>Bevelled block textures: the six piece colours, the shown-only cell, and the empty board slot.</summary>
internal static class BlockArt
{
    public const int Size = 128;

    /// <summary>Piece colours 0 to 5: red, orange, yellow, green, blue, purple.</summary>
    public static readonly SKColor[] PieceColors =
    [
        new(0xFF, 0x4D, 0x5E),
        new(0xFF, 0x9A, 0x2E),
        new(0xFF, 0xD2, 0x3A),
        new(0x4C, 0xD1, 0x6A),
        new(0x3A, 0xA0, 0xFF),
        new(0xA8, 0x62, 0xF0),
    ];

    /// <summary>Shown-only cells: a quiet slate so they read as part of the picture, not as a place to fill.</summary>
    public static readonly SKColor ShownCell = new(0x8E, 0x94, 0xB8);

    public static readonly SKColor[] SlotTints =
    [
        new(0xE6, 0xEB, 0xFA),
        new(0xE3, 0xF4, 0xEE),
        new(0xFA, 0xEC, 0xE3),
        new(0xF1, 0xE6, 0xFA),
    ];

    public static void Write(ContentFiles files)
    {
        for (var i = 0; i < PieceColors.Length; i++)
        {
            using var block = Block(PieceColors[i]);
            files.WritePng($"Textures/block{i}", block);
        }

        using var cell = ShownOnly();
        files.WritePng($"Textures/block{PieceColors.Length}", cell);
    }

    /// <summary>A raised block: a lit top-left bevel, a shaded bottom-right bevel, a glossy face.</summary>
    public static SKBitmap Block(SKColor color)
    {
        return Tile((canvas, paint) =>
        {
            var outer = new SKRect(2, 2, Size - 2, Size - 2);
            paint.Color = Shade(color, 0.55f);
            canvas.DrawRoundRect(outer, 18, 18, paint);
            paint.Color = Shade(color, 0.78f);
            canvas.DrawRoundRect(new SKRect(6, 6, Size - 6, Size - 6), 14, 14, paint);
            paint.Color = Tint(color, 0.45f);
            using (var lit = new SKPath())
            {
                lit.MoveTo(6, Size - 20);
                lit.LineTo(6, 20);
                lit.QuadTo(6, 6, 20, 6);
                lit.LineTo(Size - 20, 6);
                lit.LineTo(Size - 26, 26);
                lit.LineTo(26, 26);
                lit.LineTo(26, Size - 26);
                lit.Close();
                canvas.DrawPath(lit, paint);
            }

            paint.Color = color;
            canvas.DrawRoundRect(new SKRect(24, 24, Size - 24, Size - 24), 8, 8, paint);
            paint.Color = Tint(color, 0.35f).WithAlpha(170);
            canvas.DrawRoundRect(new SKRect(32, 30, Size - 48, 46), 8, 8, paint);
        });
    }

    /// <summary>Texture of a cell that is only shown: a flat inset tile with a small diamond.</summary>
    public static SKBitmap ShownOnly()
    {
        return Tile((canvas, paint) =>
        {
            paint.Color = Shade(ShownCell, 0.75f);
            canvas.DrawRoundRect(new SKRect(4, 4, Size - 4, Size - 4), 16, 16, paint);
            paint.Color = ShownCell;
            canvas.DrawRoundRect(new SKRect(10, 10, Size - 10, Size - 10), 12, 12, paint);
            paint.Color = Tint(ShownCell, 0.3f);
            using var diamond = Painter.Poly(64, 40, 88, 64, 64, 88, 40, 64);
            canvas.DrawPath(diamond, paint);
        });
    }

    /// <summary>An empty board slot: a pale tile with an inner shadow at the top, so it reads as a hollow.</summary>
    public static SKBitmap Slot(SKColor tint)
    {
        return Tile((canvas, paint) =>
        {
            paint.Color = Shade(tint, 0.72f);
            canvas.DrawRoundRect(new SKRect(3, 3, Size - 3, Size - 3), 16, 16, paint);
            paint.Color = tint;
            canvas.DrawRoundRect(new SKRect(9, 15, Size - 9, Size - 9), 12, 12, paint);
        });
    }

    private static SKBitmap Tile(Action<SKCanvas, SKPaint> draw)
    {
        var bitmap = Png.NewBitmap(Size, Size, opaque: false);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true };
        draw(canvas, paint);
        canvas.Flush();
        return bitmap;
    }

    public static SKColor Shade(SKColor c, float f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    public static SKColor Tint(SKColor c, float f) =>
        new((byte)(c.Red + ((255 - c.Red) * f)), (byte)(c.Green + ((255 - c.Green) * f)), (byte)(c.Blue + ((255 - c.Blue) * f)), c.Alpha);
}
