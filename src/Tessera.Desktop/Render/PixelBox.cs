using System.Numerics;

namespace Tessera.Desktop.Render;

/// <summary>
/// A rectangle of whole window pixels, y down, from (<see cref="X0"/>, <see cref="Y0"/>) up to (<see cref="X1"/>,
/// <see cref="Y1"/>) not included: what a draw command covers, or the part of the frame that must be drawn again.
/// </summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelBox Empty = new(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    /// <summary>The box grown to hold the pixel <paramref name="p"/> lies in (its floor and ceiling).</summary>
    public PixelBox With(Vector2 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
        {
            return this;
        }
        var x = (int)Math.Clamp(MathF.Floor(p.X), -1e7f, 1e7f);
        var y = (int)Math.Clamp(MathF.Floor(p.Y), -1e7f, 1e7f);
        return new PixelBox(Math.Min(X0, x), Math.Min(Y0, y), Math.Max(X1, x + 1), Math.Max(Y1, y + 1));
    }

    public PixelBox Union(PixelBox o) => o.IsEmpty ? this : IsEmpty ? o
        : new PixelBox(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelBox Intersect(PixelBox o)
    {
        var r = new PixelBox(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
        return r.IsEmpty ? Empty : r;
    }

    /// <summary>Whether every pixel of <paramref name="o"/> lies in this box (an empty one lies in any).</summary>
    public bool Contains(PixelBox o) => o.IsEmpty || (!IsEmpty && X0 <= o.X0 && Y0 <= o.Y0 && o.X1 <= X1 && o.Y1 <= Y1);

    public bool Overlaps(PixelBox o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public PixelBox Grow(int by) => IsEmpty ? this : new PixelBox(X0 - by, Y0 - by, X1 + by, Y1 + by);
}
