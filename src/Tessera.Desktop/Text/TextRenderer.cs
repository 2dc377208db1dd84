using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tessera.Desktop.Render;
using Tessera.Platform;

namespace Tessera.Desktop.Text;

/// <summary>
/// Draws labels: the text centred vertically in the node's rectangle, aligned left, centre or right, one
/// line per '\n'. <see cref="Label.FontSize"/> is the em size in design units. Glyphs come from the font
/// rasterised at the size they appear on screen and, when the label is not rotated, start on whole pixels.
/// </summary>
internal sealed unsafe class TextRenderer
{
    private readonly FontCache _fonts;
    private readonly ConditionalWeakTable<Label, LabelText> _layouts = new();

    public TextRenderer(FontCache fonts)
    {
        _fonts = fonts;
    }

    /// <param name="toPixels">The label node's space -> window pixels (y down).</param>
    /// <param name="unitsToPixels">Window pixels per design unit of the label's own space (vertical).</param>
    /// <param name="counter">Told what the label hands the batch.</param>
    /// <summary>Whether text drawn this frame borrowed a nearby size (see <see cref="FontCache.Borrowed"/>).</summary>
    public bool Borrowed => _fonts.Borrowed;

    public void Draw(Label label, Rect rect, in Matrix3x2 toPixels, float unitsToPixels, float opacity, BatchCounter counter)
    {
        var unused = PixelBox.Empty;
        Glyphs(label, rect, toPixels, unitsToPixels, opacity, counter, ref unused);
    }

    /// <summary>
    /// Where the label's glyphs would land, in window pixels, without drawing them or making a font size: laid
    /// out with the reference size scaled to the label's, so a little wider than the glyphs of the size drawn.
    /// </summary>
    public PixelBox Extent(Label label, Rect rect, in Matrix3x2 toPixels, float unitsToPixels, float opacity)
    {
        var box = PixelBox.Empty;
        Glyphs(label, rect, toPixels, unitsToPixels, opacity, null, ref box);
        return box;
    }

    /// <summary>Lays the label's glyphs out and draws them (with a counter) or adds where they lie to <paramref name="extent"/>.</summary>
    private void Glyphs(Label label, Rect rect, in Matrix3x2 toPixels, float unitsToPixels, float opacity, BatchCounter? counter, ref PixelBox extent)
    {
        var c = label.Color;
        var alpha = c.A * opacity;
        if (alpha <= 0f || label.FontSize <= 0f || string.IsNullOrEmpty(label.Text))
        {
            return;
        }
        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = new LabelText();
            _layouts.Add(label, layout);
        }
        layout.Update(label.Text, _fonts.File);
        if (layout.GlyphCount == 0)
        {
            return;
        }

        var file = _fonts.File;
        var lineBox = label.FontSize * file.LineBoxPerEm;
        var lineBoxPixels = lineBox * unitsToPixels;
        if (lineBoxPixels < 1f)
        {
            return;
        }
        var font = counter == null ? _fonts.Reference : _fonts.Get(lineBoxPixels);
        var k = lineBox / font.BaseSize;
        var pad = font.GlyphPadding;
        var texW = (float)font.Texture.Width;
        var texH = (float)font.Texture.Height;

        // Whole-pixel start for unrotated text, so glyphs land on the pixel grid they were drawn for.
        var top = rect.Center.Y + (layout.LineCount * lineBox * 0.5f);
        var snap = Vector2.Zero;
        var axisAligned = MathF.Abs(toPixels.M12) < 1e-4f && MathF.Abs(toPixels.M21) < 1e-4f;
        var firstX = LineX(label.Align, rect, LineWidth(font, layout, 0) * k);
        if (axisAligned)
        {
            var p = Vector2.Transform(new Vector2(firstX, top), toPixels);
            snap = new Vector2(MathF.Round(p.X) - p.X, MathF.Round(p.Y) - p.Y);
        }

        if (counter != null)
        {
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            // Plain texture sampling in the scene shader.
            Rlgl.Normal3f(0f, 0f, 0f);
            Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(alpha));
        }
        var glyphs = layout.Glyphs;
        var quads = 0;
        for (var line = 0; line < layout.LineCount; line++)
        {
            var start = layout.LineStart(line);
            var end = layout.LineEnd(line);
            var pen = line == 0 ? firstX : LineX(label.Align, rect, LineWidth(font, layout, line) * k);
            var lineTop = top - (line * lineBox);
            for (var i = start; i < end; i++)
            {
                var g = glyphs[i];
                var rec = font.Recs[g];
                var info = font.Glyphs[g];
                if (rec.Width > 0 && rec.Height > 0)
                {
                    var x0 = pen + ((info.OffsetX - pad) * k);
                    var y0 = lineTop - ((info.OffsetY - pad) * k);
                    var x1 = x0 + ((rec.Width + (2 * pad)) * k);
                    var y1 = y0 - ((rec.Height + (2 * pad)) * k);
                    var a = Vector2.Transform(new Vector2(x0, y0), toPixels) + snap;
                    var b = Vector2.Transform(new Vector2(x0, y1), toPixels) + snap;
                    var d = Vector2.Transform(new Vector2(x1, y1), toPixels) + snap;
                    var e = Vector2.Transform(new Vector2(x1, y0), toPixels) + snap;
                    if (counter == null)
                    {
                        extent = extent.With(a).With(b).With(d).With(e);
                    }
                    else
                    {
                        var u0 = (rec.X - pad) / texW;
                        var v0 = (rec.Y - pad) / texH;
                        var u1 = (rec.X + rec.Width + pad) / texW;
                        var v1 = (rec.Y + rec.Height + pad) / texH;
                        Vertex(a, u0, v0);
                        Vertex(b, u0, v1);
                        Vertex(d, u1, v1);
                        Vertex(e, u1, v0);
                        counter.Quad(a, b, d, e);
                    }
                    quads++;
                }
                pen += FontTextMeasure.Advance(font, g) * k;
            }
        }
        if (counter != null)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            counter.Add(font.Texture.Id, quads * 4);
        }
    }

    private static float LineWidth(in Font font, LabelText layout, int line)
    {
        float w = 0;
        var glyphs = layout.Glyphs;
        for (var i = layout.LineStart(line); i < layout.LineEnd(line); i++)
        {
            w += FontTextMeasure.Advance(font, glyphs[i]);
        }
        return w;
    }

    private static float LineX(TextAlign align, Rect rect, float width) => align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.XMax - width,
        _ => rect.Center.X - (width * 0.5f),
    };

    private static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    internal static byte ToByte(float f) => (byte)Math.Clamp((int)((f * 255f) + 0.5f), 0, 255);
}
