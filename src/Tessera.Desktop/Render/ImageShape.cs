using System.Numerics;
using Tessera.Platform;

namespace Tessera.Desktop.Render;

/// <summary>
/// The outline an image covers in its node's space, as a triangle fan: triangles (fan[0], fan[i], fan[i + 1]).
/// Handles the fill cuts (horizontal from the left, vertical from the bottom, radial from twelve o'clock
/// clockwise) and rounded corners. Plain-colour rounded rectangles are drawn as one shaded quad instead; the fan
/// serves textured and radially filled images, and every shape when the scene shader is missing. Pure
/// arithmetic, so it is tested without a window.
/// </summary>
internal static class ImageShape
{
    /// <summary>Room a fan can need: centre, four arcs of <see cref="MaxArcSegments"/> + 1 points, closing point.</summary>
    public const int MaxPoints = 2 + (4 * (MaxArcSegments + 1));

    public const int MaxArcSegments = 16;

    /// <summary>Writes the fan into <paramref name="fan"/> and returns its point count (0: nothing to draw).</summary>
    public static int Build(Rect rect, FillMethod method, float amount, float cornerRadius, int arcSegments, Span<Vector2> fan)
    {
        if (!Cut(rect, method, amount, out var shown))
        {
            return 0;
        }
        if (method == FillMethod.Radial360 && amount < 1f)
        {
            // A disc (a square rounded all the way) is cut along its rim, so a countdown ring stays round.
            var disc = MathF.Abs(rect.Width - rect.Height) < 1e-3f && cornerRadius >= rect.Width * 0.5f;
            return disc ? Pie(rect, amount, fan) : Radial(rect, amount, fan);
        }
        rect = shown;
        var radius = FitRadius(rect, cornerRadius);
        if (radius <= 0f || arcSegments < 1)
        {
            fan[0] = rect.Min;
            fan[1] = new Vector2(rect.X, rect.YMax);
            fan[2] = rect.Max;
            fan[3] = new Vector2(rect.XMax, rect.Y);
            return 4;
        }
        return Rounded(rect, radius, Math.Min(arcSegments, MaxArcSegments), fan);
    }

    /// <summary>
    /// The part of <paramref name="rect"/> a horizontal fill (from the left) or vertical fill (from the bottom)
    /// shows; the whole rectangle for the other methods. False when nothing shows.
    /// </summary>
    public static bool Cut(Rect rect, FillMethod method, float amount, out Rect shown)
    {
        shown = rect;
        if (method != FillMethod.None)
        {
            if (amount <= 0f)
            {
                return false;
            }
            amount = MathF.Min(amount, 1f);
        }
        if (method == FillMethod.Horizontal)
        {
            shown = rect with { Width = rect.Width * amount };
        }
        else if (method == FillMethod.Vertical)
        {
            shown = rect with { Height = rect.Height * amount };
        }
        return shown.Width > 0 && shown.Height > 0;
    }

    /// <summary>The corner radius a rectangle can take: at most half its shorter side.</summary>
    public static float FitRadius(Rect rect, float cornerRadius) => MathF.Min(cornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f);

    private static int Rounded(Rect rect, float radius, int segments, Span<Vector2> fan)
    {
        var n = 0;
        fan[n++] = rect.Center;
        // Corners counter-clockwise from the bottom right, each arc a quarter turn.
        for (var corner = 0; corner < 4; corner++)
        {
            var centre = corner switch
            {
                0 => new Vector2(rect.XMax - radius, rect.Y + radius),
                1 => new Vector2(rect.XMax - radius, rect.YMax - radius),
                2 => new Vector2(rect.X + radius, rect.YMax - radius),
                _ => new Vector2(rect.X + radius, rect.Y + radius),
            };
            var start = (corner - 1) * (MathF.PI * 0.5f);
            for (var s = 0; s <= segments; s++)
            {
                var a = start + (s * (MathF.PI * 0.5f) / segments);
                fan[n++] = centre + (radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        }
        fan[n++] = fan[1];
        return n;
    }

    /// <summary>Segments of a whole disc's rim: the rim's points stand at fixed angles, so a pie filled further keeps every point it had.</summary>
    public const int PieSegments = MaxPoints - 2;

    /// <summary>
    /// The slice of the disc inside <paramref name="rect"/> from twelve o'clock clockwise, along its rim: the rim's
    /// points at every whole segment, then the end.
    /// </summary>
    private static int Pie(Rect rect, float amount, Span<Vector2> fan)
    {
        var c = rect.Center;
        var r = rect.Width * 0.5f;
        var end = amount * MathF.Tau;
        var whole = WholeSegments(amount);
        var n = 0;
        fan[n++] = c;
        for (var i = 0; i <= whole; i++)
        {
            var a = i * MathF.Tau / PieSegments;
            fan[n++] = c + (r * new Vector2(MathF.Sin(a), MathF.Cos(a)));
        }
        if (end - (whole * MathF.Tau / PieSegments) > 1e-6f)
        {
            fan[n++] = c + (r * new Vector2(MathF.Sin(end), MathF.Cos(end)));
        }
        return n;
    }

    private static int WholeSegments(float amount) => Math.Clamp((int)(amount * PieSegments), 0, PieSegments - 1);

    /// <summary>
    /// Points of the node's space whose bounding box holds every pixel that differs between a radial fill of
    /// <paramref name="from"/> and one of <paramref name="to"/> (both between 0 and 1, not included): the centre and
    /// the rim from the last point the two fans share to the further end. Returns the count; 0 when the two are not
    /// drawn as fans that share their start (then the whole image counts).
    /// </summary>
    public static int RadialChange(Rect rect, float cornerRadius, float from, float to, Span<Vector2> points)
    {
        var lo = MathF.Min(from, to);
        var hi = MathF.Max(from, to);
        if (!(lo > 0f) || !(hi < 1f) || rect.Width <= 0 || rect.Height <= 0 || points.Length < 12)
        {
            return 0;
        }
        var c = rect.Center;
        var hw = rect.Width * 0.5f;
        var hh = rect.Height * 0.5f;
        var disc = MathF.Abs(rect.Width - rect.Height) < 1e-3f && cornerRadius >= rect.Width * 0.5f;
        float start;
        Span<float> turns = stackalloc float[4];
        if (disc)
        {
            start = WholeSegments(lo) * MathF.Tau / PieSegments;
            // Where the rim reaches furthest along an axis.
            turns[0] = MathF.PI * 0.5f;
            turns[1] = MathF.PI;
            turns[2] = MathF.PI * 1.5f;
            turns[3] = MathF.Tau;
        }
        else
        {
            // The corners the fan passes.
            var corner = MathF.Atan2(hw, hh);
            turns[0] = corner;
            turns[1] = MathF.PI - corner;
            turns[2] = MathF.PI + corner;
            turns[3] = MathF.Tau - corner;
            start = 0f;
            for (var i = 0; i < 4; i++)
            {
                start = turns[i] <= lo * MathF.Tau ? turns[i] : start;
            }
        }
        var end = hi * MathF.Tau;
        var n = 0;
        points[n++] = c;
        points[n++] = Rim(c, hw, hh, disc, start);
        points[n++] = Rim(c, hw, hh, disc, end);
        for (var i = 0; i < 4; i++)
        {
            if (turns[i] > start && turns[i] < end)
            {
                points[n++] = Rim(c, hw, hh, disc, turns[i]);
            }
        }
        return n;
    }

    /// <summary>The point of the outline at an angle clockwise from twelve o'clock: on the disc's rim, or where the ray leaves the rectangle.</summary>
    private static Vector2 Rim(Vector2 c, float hw, float hh, bool disc, float angle)
    {
        var dir = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        if (disc)
        {
            return c + (hw * dir);
        }
        var tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
        var ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
        return c + (dir * MathF.Min(tx, ty));
    }

    private static int Radial(Rect rect, float amount, Span<Vector2> fan)
    {
        var c = rect.Center;
        var hw = rect.Width * 0.5f;
        var hh = rect.Height * 0.5f;
        var end = amount * MathF.Tau;
        var corner = MathF.Atan2(hw, hh);
        var n = 0;
        fan[n++] = c;
        fan[n++] = new Vector2(c.X, rect.YMax);
        // The corners passed on the way round, clockwise from the top: top right, bottom right, bottom left, top left.
        ReadOnlySpan<float> signX = [1, 1, -1, -1];
        ReadOnlySpan<float> signY = [1, -1, -1, 1];
        for (var i = 0; i < 4; i++)
        {
            var angle = i switch
            {
                0 => corner,
                1 => MathF.PI - corner,
                2 => MathF.PI + corner,
                _ => MathF.Tau - corner,
            };
            if (angle >= end)
            {
                break;
            }
            fan[n++] = c + new Vector2(signX[i] * hw, signY[i] * hh);
        }
        var dir = new Vector2(MathF.Sin(end), MathF.Cos(end));
        var tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
        var ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
        fan[n++] = c + (dir * MathF.Min(tx, ty));
        return n;
    }
}
