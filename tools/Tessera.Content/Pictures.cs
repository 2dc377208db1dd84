/*
 * Paints a motif over a patterned backdrop and makes pale copies of finished pictures. Render
 * fills a new opaque bitmap in two stages: DrawBackdrop works in pixels over the whole area, then
 * the canvas is moved into the motif's 1000 x 1000 space and the motif draws itself through a
 * Painter. Faded only reads the bitmap it is given and recolours it into a second one. No state is
 * kept between calls, and the caller owns each returned bitmap.
 */
using SkiaSharp;
using Tessera.Model;

namespace Tessera.Content;

/// <summary>Level pictures: the full-colour picture the pieces carry and the faded board picture under them.</summary>
internal static class Pictures
{
    /// <summary>The motif on its backdrop at exactly <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static SKBitmap Render(Motif motif, int width, int height, bool mirrored)
    {
        var bitmap = Png.NewBitmap(width, height, opaque: true);
        using var canvas = new SKCanvas(bitmap);
        // The backdrop measures in pixels, so it has to be drawn before the transforms below; this
        // also keeps it unmirrored.
        DrawBackdrop(canvas, motif, width, height);
        // The motif square takes 94% of the shorter side: at 400 x 600 the scale is 0.376, so it
        // covers 376 pixels and leaves 12 at the left and right.
        var scale = Math.Min(width, height) / 1000f * 0.94f;
        // Points pass through these calls in reverse: (500, 500) goes to the origin, is scaled,
        // then lands mid-bitmap. A negative x scale therefore flips the motif about its own centre
        // line without shifting it.
        canvas.Translate(width / 2f, height / 2f);
        canvas.Scale(mirrored ? -scale : scale, scale);
        canvas.Translate(-500, -500);
        using var painter = new Painter(canvas);
        motif.Draw(painter);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>The board picture: the same picture washed out towards white, so the player sees where pieces go.</summary>
    public static SKBitmap Faded(SKBitmap picture)
    {
        var bitmap = Png.NewBitmap(picture.Width, picture.Height, opaque: true);
        using var canvas = new SKCanvas(bitmap);
        const float keep = 0.38f;
        const float lift = 1 - keep;
        // Each colour row's weights add up to 0.38 and the lift is 0.62, so white stays white and
        // black becomes 0.62 grey. The 0.1 terms mix in the other channels and dull the hue: pure
        // red becomes about (0.92, 0.66, 0.66).
        float[] matrix =
        [
            keep * 0.8f, keep * 0.1f, keep * 0.1f, 0, lift,
            keep * 0.1f, keep * 0.8f, keep * 0.1f, 0, lift,
            keep * 0.1f, keep * 0.1f, keep * 0.8f, 0, lift,
            0, 0, 0, 1, 0,
        ];
        using var filter = SKColorFilter.CreateColorMatrix(matrix);
        using var paint = new SKPaint { ColorFilter = filter };
        canvas.DrawBitmap(picture, 0, 0, paint);
        canvas.Flush();
        return bitmap;
    }

    private static void DrawBackdrop(SKCanvas canvas, Motif motif, int w, int h)
    {
        canvas.Clear(motif.Back);
        using var paint = new SKPaint { IsAntialias = true, Color = motif.Accent, Style = SKPaintStyle.Fill };
        // Pattern sizes derive from a tenth of the shorter side, so they grow with the picture. A
        // backdrop value without a case leaves the plain Back colour.
        var u = Math.Min(w, h) / 10f;
        switch (motif.Backdrop)
        {
            case Backdrop.Dots:
                for (var y = 0; y * u < h + u; y++)
                {
                    for (var x = 0; x * u < w + u; x++)
                    {
                        canvas.DrawCircle((x + ((y % 2) * 0.5f)) * u, y * u, u * 0.22f, paint);
                    }
                }

                break;
            case Backdrop.Stripes:
                using (var path = new SKPath())
                {
                    // Each stripe leans right by h on its way up, so starting at -h is what covers
                    // the top left corner.
                    for (var x = -h; x < w + h; x += (int)(u * 1.6f))
                    {
                        path.AddPoly([new SKPoint(x, h), new SKPoint(x + (u * 0.8f), h), new SKPoint(x + (u * 0.8f) + h, 0), new SKPoint(x + h, 0)]);
                    }

                    canvas.DrawPath(path, paint);
                }

                break;
            case Backdrop.Rays:
                using (var path = new SKPath())
                {
                    // The longer side as radius keeps the wedges' straight outer edges beyond the
                    // corners, which lie at most 0.71 of it from the centre.
                    var r = Math.Max(w, h);
                    for (var i = 0; i < 16; i += 2)
                    {
                        var a0 = Math.PI * 2 * i / 16;
                        var a1 = Math.PI * 2 * (i + 1) / 16;
                        path.AddPoly([new SKPoint(w / 2f, h / 2f), new SKPoint(w / 2f + (float)(r * Math.Cos(a0)), h / 2f + (float)(r * Math.Sin(a0))), new SKPoint(w / 2f + (float)(r * Math.Cos(a1)), h / 2f + (float)(r * Math.Sin(a1)))]);
                    }

                    canvas.DrawPath(path, paint);
                }

                break;
            case Backdrop.Checker:
                var cell = u * 1.25f;
                for (var y = 0; y * cell < h; y++)
                {
                    for (var x = 0; x * cell < w; x++)
                    {
                        if ((x + y) % 2 == 0)
                        {
                            canvas.DrawRect(x * cell, y * cell, cell, cell, paint);
                        }
                    }
                }

                break;
            case Backdrop.Waves:
                using (var path = new SKPath())
                {
                    for (var y = u * 0.5f; y < h + u; y += u * 1.4f)
                    {
                        path.MoveTo(-u, y);
                        for (var x = -u; x < w + u; x += u)
                        {
                            path.QuadTo(x + (u * 0.5f), y - (u * 0.35f), x + u, y);
                        }

                        path.LineTo(w + u, y + (u * 0.45f));
                        // The lower edge runs back right to left, 0.45 u further down with the
                        // same 0.35 u control offset, closing a band of even depth.
                        for (var x = w + u; x > -u; x -= u)
                        {
                            path.QuadTo(x - (u * 0.5f), y + (u * 0.1f), x - u, y + (u * 0.45f));
                        }

                        path.Close();
                    }

                    canvas.DrawPath(path, paint);
                }

                break;
            case Backdrop.Bubbles:
                // The seed depends on the motif's name alone, so a motif keeps its bubble layout,
                // scaled to the picture size.
                var rng = SeededRandom.For(7, motif.Name);
                for (var i = 0; i < 26; i++)
                {
                    canvas.DrawCircle((float)rng.Range(0, w), (float)rng.Range(0, h), (float)rng.Range(0.15, 0.6) * u, paint);
                }

                break;
            case Backdrop.Hills:
                // Both hills are circles centred below the bottom edge, and both peak at 0.6 h.
                canvas.DrawCircle(w * 0.2f, h * 1.15f, h * 0.55f, paint);
                canvas.DrawCircle(w * 0.8f, h * 1.2f, h * 0.6f, paint);
                using (var sun = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF4, 0xB0) })
                {
                    canvas.DrawCircle(w * 0.85f, h * 0.14f, u * 0.9f, sun);
                }

                break;
        }
    }
}
