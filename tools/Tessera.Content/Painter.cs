using SkiaSharp;

namespace Tessera.Content;

/// <summary>
/// Sticker-style drawing: bright flat shapes with one dark outline. Motifs draw in a 1000 x 1000 space
/// (y down); shapes given together are outlined as their union.
/// </summary>
internal sealed class Painter : IDisposable
{
    public static readonly SKColor Ink = new(0x2D, 0x24, 0x40);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Cheek = new(0xFF, 0x7F, 0x9E, 0xB0);

    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    public Painter(SKCanvas canvas, float outline = 14f)
    {
        Canvas = canvas;
        Outline = outline;
    }

    public SKCanvas Canvas { get; }

    public float Outline { get; set; }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath Oval(float x, float y, float rx, float ry, float degrees = 0)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry));
        if (degrees != 0)
        {
            p.Transform(SKMatrix.CreateRotationDegrees(degrees, x, y));
        }

        return p;
    }

    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2)
        {
            p.LineTo(xy[i], xy[i + 1]);
        }

        p.Close();
        return p;
    }

    public static SKPath RoundRect(float left, float top, float right, float bottom, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(left, top, right, bottom), r, r);
        return p;
    }

    /// <summary>Mirror of a path about the vertical line x = 500.</summary>
    public static SKPath Mirror(SKPath path)
    {
        var p = new SKPath(path);
        p.Transform(SKMatrix.CreateScale(-1, 1, 500, 0));
        return p;
    }

    /// <summary>Filled shapes with one outline around their union.</summary>
    public void Shape(SKColor fill, params SKPath[] paths)
    {
        _stroke.Color = Ink;
        _stroke.StrokeWidth = Outline * 2;
        foreach (var p in paths)
        {
            Canvas.DrawPath(p, _stroke);
        }

        _fill.Color = fill;
        foreach (var p in paths)
        {
            Canvas.DrawPath(p, _fill);
            p.Dispose();
        }
    }

    /// <summary>Filled shapes without outline (markings, highlights).</summary>
    public void Flat(SKColor fill, params SKPath[] paths)
    {
        _fill.Color = fill;
        foreach (var p in paths)
        {
            Canvas.DrawPath(p, _fill);
            p.Dispose();
        }
    }

    /// <summary>Flat shapes clipped to <paramref name="clip"/>, for spots and stripes on a body.</summary>
    public void Clipped(SKPath clip, SKColor fill, params SKPath[] paths)
    {
        Canvas.Save();
        Canvas.ClipPath(clip, antialias: true);
        Flat(fill, paths);
        Canvas.Restore();
        clip.Dispose();
    }

    public void Line(SKColor color, float width, params float[] xy)
    {
        _stroke.Color = color;
        _stroke.StrokeWidth = width;
        using var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2)
        {
            p.LineTo(xy[i], xy[i + 1]);
        }

        Canvas.DrawPath(p, _stroke);
    }

    /// <summary>A smooth stroke through a quadratic curve.</summary>
    public void Curve(SKColor color, float width, float x0, float y0, float cx, float cy, float x1, float y1)
    {
        _stroke.Color = color;
        _stroke.StrokeWidth = width;
        using var p = new SKPath();
        p.MoveTo(x0, y0);
        p.QuadTo(cx, cy, x1, y1);
        Canvas.DrawPath(p, _stroke);
    }

    /// <summary>A thick limb or tentacle: an outlined round-capped stroke.</summary>
    public void Limb(SKColor fill, float width, float x0, float y0, float cx, float cy, float x1, float y1)
    {
        Curve(Ink, width + (Outline * 2), x0, y0, cx, cy, x1, y1);
        Curve(fill, width, x0, y0, cx, cy, x1, y1);
    }

    /// <summary>A shiny cartoon eye: dark disc with a white glint.</summary>
    public void Eye(float x, float y, float r)
    {
        Flat(Ink, Circle(x, y, r));
        Flat(White, Circle(x - (r * 0.3f), y - (r * 0.35f), r * 0.36f));
    }

    public void Eyes(float y, float dx, float r)
    {
        Eye(500 - dx, y, r);
        Eye(500 + dx, y, r);
    }

    public void Cheeks(float y, float dx, float r = 46)
    {
        Flat(Cheek, Circle(500 - dx, y, r), Circle(500 + dx, y, r));
    }

    /// <summary>A small "w" mouth centred under the nose.</summary>
    public void Mouth(float y, float w = 50)
    {
        _stroke.Color = Ink;
        _stroke.StrokeWidth = Outline;
        using var p = new SKPath();
        p.MoveTo(500 - w, y);
        p.QuadTo(500 - (w / 2), y + (w * 0.8f), 500, y);
        p.QuadTo(500 + (w / 2), y + (w * 0.8f), 500 + w, y);
        Canvas.DrawPath(p, _stroke);
    }

    /// <summary>Two whiskers a side, from <paramref name="inner"/> to <paramref name="outer"/> off the centre line, fanning out.</summary>
    public void Whiskers(float y, float inner, float outer, float width, float dy0, float dy1, float fan)
    {
        foreach (var dy in new[] { dy0, dy1 })
        {
            Line(Ink, width, 500 - inner, y + dy, 500 - outer, y - 20 + (dy * fan));
            Line(Ink, width, 500 + inner, y + dy, 500 + outer, y - 20 + (dy * fan));
        }
    }

    public void Smile(float y, float w)
    {
        Curve(Ink, Outline, 500 - w, y, 500, y + (w * 0.7f), 500 + w, y);
    }

    public void Dispose()
    {
        _fill.Dispose();
        _stroke.Dispose();
    }
}
