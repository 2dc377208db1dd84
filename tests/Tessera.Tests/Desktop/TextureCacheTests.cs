using Tessera.Desktop.Render;

namespace Tessera.Tests.Desktop;

public class OpaqueMarginTests
{
    /// <summary>An 8 x 8 picture with a 4 x 4 and a 2 x 2 mipmap after it, every texel opaque but those given.</summary>
    private static unsafe int[] Margins(params (int Level, int X, int Y)[] seeThrough)
    {
        var sizes = new[] { 8, 4, 2 };
        var pixels = new uint[(8 * 8) + (4 * 4) + (2 * 2)];
        Array.Fill(pixels, 0xFF336699u);
        foreach (var (level, x, y) in seeThrough)
        {
            var start = 0;
            for (var k = 0; k < level; k++)
            {
                start += sizes[k] * sizes[k];
            }
            pixels[start + (y * sizes[level]) + x] = 0x80336699u;
        }
        fixed (uint* data = pixels)
        {
            return TextureCache.Opaque(new Raylib_cs.Image { Data = data, Width = 8, Height = 8, Mipmaps = 3, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 })!;
        }
    }

    [Fact]
    public void Each_mipmap_level_knows_how_far_from_its_edges_every_texel_is_opaque()
    {
        Assert.Equal([0, 0, 0], Margins());
        // A see-through corner (a rounded board's) costs its level one texel all round; the coarser levels keep theirs.
        Assert.Equal([1, 0, 0], Margins((0, 0, 0)));
        Assert.Equal([3, 0, 0], Margins((0, 5, 2), (0, 7, 7)));
        // A see-through middle leaves nothing of the level opaque for sure.
        Assert.Equal([TextureCache.NoneOpaque, 0, 0], Margins((0, 3, 4)));
        Assert.Equal([0, 1, TextureCache.NoneOpaque], Margins((1, 0, 3), (2, 1, 1)));
    }
}
