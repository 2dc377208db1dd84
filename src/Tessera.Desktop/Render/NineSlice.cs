using System.Numerics;
using Tessera.Platform;

namespace Tessera.Desktop.Render;

/// <summary>One piece of a nine-slice image: where it lies in the node's space and the texture part it shows.</summary>
internal struct SliceQuad
{
    public Rect Position;
    public Rect Uv;
}

/// <summary>
/// Cuts a node's rectangle and its texture rectangle into up to nine pieces along a <see cref="SliceBorder"/>:
/// corners at their pixel size (one pixel per design unit, all scaled down alike when the rectangle is
/// smaller than two borders), edges stretched along their length, the middle both ways (never squeezed: a
/// middle drawn shorter than its texels shows only its central texels). A horizontal fill
/// keeps the pieces left of the cut and trims the one it crosses (a vertical fill likewise from the
/// bottom), so the shown part of a bar is cut straight without squeezing its art. Pure arithmetic, so it
/// is tested without a window.
/// </summary>
internal static class NineSlice
{
    public const int MaxQuads = 9;

    /// <summary>
    /// Writes the pieces into <paramref name="quads"/> and returns their count (0: nothing to draw). Empty
    /// pieces (a zero border, a row cut away) are left out. <paramref name="uv"/> is normalised, origin
    /// bottom left; <paramref name="textureSize"/> is the whole texture's size in pixels. Without
    /// <paramref name="center"/> the middle piece is left out (the rim alone).
    /// </summary>
    public static int Build(Rect rect, Rect uv, Vector2 textureSize, SliceBorder border, FillMethod method, float amount, Span<SliceQuad> quads, bool center = true)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || textureSize.X <= 0 || textureSize.Y <= 0)
        {
            return 0;
        }
        if (method != FillMethod.None)
        {
            if (amount <= 0f)
            {
                return 0;
            }
            amount = MathF.Min(amount, 1f);
        }

        // Borders that overlap inside the sprite region are shrunk to meet in its middle.
        var (left, right) = Fit(MathF.Max(border.Left, 0f), MathF.Max(border.Right, 0f), uv.Width * textureSize.X);
        var (bottom, top) = Fit(MathF.Max(border.Bottom, 0f), MathF.Max(border.Top, 0f), uv.Height * textureSize.Y);
        var scale = 1f;
        if (left + right > rect.Width)
        {
            scale = rect.Width / (left + right);
        }
        if (bottom + top > rect.Height)
        {
            scale = MathF.Min(scale, rect.Height / (bottom + top));
        }

        Span<float> xs = [rect.X, rect.X + (left * scale), rect.XMax - (right * scale), rect.XMax];
        Span<float> us = [uv.X, uv.X + (left / textureSize.X), uv.XMax - (right / textureSize.X), uv.XMax];
        Span<float> ys = [rect.Y, rect.Y + (bottom * scale), rect.YMax - (top * scale), rect.YMax];
        Span<float> vs = [uv.Y, uv.Y + (bottom / textureSize.Y), uv.YMax - (top / textureSize.Y), uv.YMax];
        Uncompress(xs, us, textureSize.X);
        Uncompress(ys, vs, textureSize.Y);
        var cutX = method == FillMethod.Horizontal ? rect.X + (rect.Width * amount) : rect.XMax;
        var cutY = method == FillMethod.Vertical ? rect.Y + (rect.Height * amount) : rect.YMax;

        var n = 0;
        for (var row = 0; row < 3; row++)
        {
            if (!Span(ys[row], ys[row + 1], vs[row], vs[row + 1], cutY, out var y0, out var y1, out var v0, out var v1))
            {
                continue;
            }
            for (var col = 0; col < 3; col++)
            {
                if ((row == 1 && col == 1 && !center) || !Span(xs[col], xs[col + 1], us[col], us[col + 1], cutX, out var x0, out var x1, out var u0, out var u1))
                {
                    continue;
                }
                quads[n++] = new SliceQuad
                {
                    Position = new Rect(x0, y0, x1 - x0, y1 - y0),
                    Uv = new Rect(u0, v0, u1 - u0, v1 - v0),
                };
            }
        }
        return n;
    }

    /// <summary>
    /// A middle drawn shorter than its texels shows just that many texels from its centre instead of
    /// squeezing them all in: the middle of slice art is flat along its length, so it looks the same, and the
    /// GPU does not drop to a tiny mipmap that smears the outline into the face.
    /// </summary>
    private static void Uncompress(Span<float> positions, Span<float> uvs, float textureLength)
    {
        var drawn = positions[2] - positions[1];
        var texels = (uvs[2] - uvs[1]) * textureLength;
        if (drawn >= texels)
        {
            return;
        }
        var centre = (uvs[1] + uvs[2]) * 0.5f;
        var half = drawn * 0.5f / textureLength;
        uvs[1] = centre - half;
        uvs[2] = centre + half;
    }

    /// <summary>Two borders along one side of <paramref name="length"/> pixels, shrunk alike when they would overlap.</summary>
    private static (float A, float B) Fit(float a, float b, float length)
    {
        if (a + b <= length || a + b <= 0f)
        {
            return (a, b);
        }
        var k = length / (a + b);
        return (a * k, b * k);
    }

    /// <summary>One column (or row) from <paramref name="p0"/> to <paramref name="p1"/>, trimmed at <paramref name="cut"/>; false when nothing is left.</summary>
    private static bool Span(float p0, float p1, float t0, float t1, float cut, out float a, out float b, out float ta, out float tb)
    {
        a = p0;
        ta = t0;
        b = MathF.Min(p1, cut);
        tb = b >= p1 ? t1 : t0 + ((t1 - t0) * (b - p0) / (p1 - p0));
        return b > a;
    }
}
