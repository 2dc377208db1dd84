using System.Numerics;
using Tessera.Desktop.Render;
using Tessera.Platform;

namespace Tessera.Tests.Desktop;

public class ImageShapeTests
{
    private static readonly Rect Square = new(-50, -50, 100, 100);

    // For a square, the share of the area a radial fill covers equals its amount at every 45 degrees.
    [Theory]
    [InlineData(FillMethod.None, 0.3f, 1.0)]
    [InlineData(FillMethod.Horizontal, 0.25f, 0.25)]
    [InlineData(FillMethod.Vertical, 0.6f, 0.6)]
    [InlineData(FillMethod.Horizontal, 1.5f, 1.0)]
    [InlineData(FillMethod.Radial360, 0.125f, 0.125)]
    [InlineData(FillMethod.Radial360, 0.25f, 0.25)]
    [InlineData(FillMethod.Radial360, 0.375f, 0.375)]
    [InlineData(FillMethod.Radial360, 0.5f, 0.5)]
    [InlineData(FillMethod.Radial360, 0.875f, 0.875)]
    [InlineData(FillMethod.Radial360, 1f, 1.0)]
    public void A_fill_covers_its_share_of_the_rectangle(FillMethod method, float amount, double share)
    {
        var (n, area, inside) = Shape(Square, method, amount, 0);
        Assert.True(n >= 3);
        Assert.True(inside);
        Assert.Equal(share * 10000, area, 1);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(0.95f)]
    public void A_radial_fill_of_a_disc_cuts_along_its_rim(float amount)
    {
        Span<Vector2> fan = stackalloc Vector2[ImageShape.MaxPoints];
        var n = ImageShape.Build(Square, FillMethod.Radial360, amount, 50, 8, fan);

        Assert.All(fan[1..n].ToArray(), p => Assert.Equal(50f, p.Length(), 2));
        var (_, area, _) = Shape(Square, FillMethod.Radial360, amount, 50);
        Assert.Equal(amount * MathF.PI * 2500, area, 0.01 * 2500 * MathF.PI);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0f)]
    [InlineData(FillMethod.Radial360, -1f)]
    [InlineData(FillMethod.Vertical, 0f)]
    public void An_empty_fill_draws_nothing(FillMethod method, float amount)
    {
        Assert.Equal(0, Shape(Square, method, amount, 0).Count);
    }

    [Fact]
    public void Fills_start_at_the_left_the_bottom_and_twelve_o_clock_going_clockwise()
    {
        Span<Vector2> fan = stackalloc Vector2[ImageShape.MaxPoints];
        var n = ImageShape.Build(Square, FillMethod.Horizontal, 0.5f, 0, 8, fan);
        Assert.All(fan[..n].ToArray(), p => Assert.True(p.X <= 0.001f));
        n = ImageShape.Build(Square, FillMethod.Vertical, 0.5f, 0, 8, fan);
        Assert.All(fan[..n].ToArray(), p => Assert.True(p.Y <= 0.001f));
        n = ImageShape.Build(Square, FillMethod.Radial360, 0.25f, 0, 8, fan);
        Assert.All(fan[..n].ToArray(), p => Assert.True(p.X >= -0.001f && p.Y >= -0.001f));
    }

    [Theory]
    [InlineData(100, 100, 20)]
    [InlineData(300, 60, 1000)] // clamped to a pill: radius 30
    public void Rounded_corners_cut_the_corner_area(float w, float h, float radius)
    {
        var rect = new Rect(0, 0, w, h);
        var r = MathF.Min(radius, MathF.Min(w, h) / 2);
        var (_, area, inside) = Shape(rect, FillMethod.None, 1, radius);
        Assert.True(inside);
        var exact = (w * h) - ((4 - MathF.PI) * r * r);
        Assert.InRange(area, exact * 0.99, exact * 1.0001);
    }

    [Fact]
    public void A_rounded_bar_keeps_rounded_ends_when_partly_filled()
    {
        var (_, area, inside) = Shape(new Rect(0, 0, 400, 40), FillMethod.Horizontal, 0.5f, 20);
        Assert.True(inside);
        var exact = (200 * 40) - ((4 - MathF.PI) * 400);
        Assert.InRange(area, exact * 0.99, exact * 1.0001);
    }

    private static (int Count, double Area, bool Inside) Shape(Rect rect, FillMethod method, float amount, float radius)
    {
        Span<Vector2> fan = stackalloc Vector2[ImageShape.MaxPoints];
        var n = ImageShape.Build(rect, method, amount, radius, ImageShape.MaxArcSegments, fan);
        double area = 0;
        var inside = true;
        for (var i = 0; i < n; i++)
        {
            var p = fan[i];
            inside &= p.X >= rect.X - 0.01f && p.X <= rect.XMax + 0.01f && p.Y >= rect.Y - 0.01f && p.Y <= rect.YMax + 0.01f;
        }
        for (var i = 1; i + 1 < n; i++)
        {
            var a = fan[i] - fan[0];
            var b = fan[i + 1] - fan[0];
            area += Math.Abs((a.X * b.Y) - (a.Y * b.X)) / 2;
        }
        return (n, area, inside);
    }
}
