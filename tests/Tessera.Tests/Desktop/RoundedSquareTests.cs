using Tessera.Desktop.Render;

namespace Tessera.Tests.Desktop;

public class RoundedSquareTests
{
    [Fact]
    public void The_disc_is_solid_inside_clear_outside_and_holds_its_area()
    {
        const int s = RoundedSquare.Size;
        Assert.Equal(1f, RoundedSquare.Coverage(s / 2, s / 2));
        Assert.Equal(0f, RoundedSquare.Coverage(0, 0));
        // Where the slices' straight sides sample (the middle of each edge), the outermost texel is solid,
        // so a rectangle's straight sides are not faded.
        Assert.True(RoundedSquare.Coverage(s / 2, 0) > 0.99f);
        Assert.True(RoundedSquare.Coverage(0, (s / 2) - 1) > 0.99f);
        double area = 0;
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                area += RoundedSquare.Coverage(x, y);
            }
        }
        Assert.Equal(Math.PI * RoundedSquare.Radius * RoundedSquare.Radius, area, 0.005 * area);
    }
}
