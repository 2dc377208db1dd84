using System.Numerics;
using Tessera.Desktop.Render;
using Tessera.Platform;

namespace Tessera.Tests.Desktop;

public class NineSliceTests
{
    private static readonly Vector2 Panel = new(256, 256);

    // Rectangle w x h at the origin, a 256 px texture with the given borders: how many pieces, how wide the
    // bottom-left corner is drawn, how far right and up the pieces reach.
    [Theory]
    [InlineData(800, 600, 60, 60, FillMethod.None, 1f, 9, 60, 800, 600)]           // corners at native size
    [InlineData(200, 100, 60, 60, FillMethod.None, 1f, 6, 50, 200, 100)]           // shorter than two borders: corners scaled to 5/6, no middle row
    [InlineData(120, 300, 60, 60, FillMethod.None, 1f, 6, 60, 120, 300)]           // exactly two borders wide: no middle column
    [InlineData(800, 600, 0, 60, FillMethod.None, 1f, 3, 800, 800, 600)]           // no side borders: three rows, full width
    [InlineData(600, 48, 24, 20, FillMethod.Horizontal, 0.5f, 6, 24, 300, 48)]     // half a bar: right column cut away
    [InlineData(600, 48, 24, 20, FillMethod.Horizontal, 0.02f, 3, 12, 12, 48)]    // inside the left cap: the cap itself is trimmed
    [InlineData(600, 48, 24, 20, FillMethod.Vertical, 0.25f, 3, 24, 600, 12)]      // a quarter up: the bottom row only, trimmed
    [InlineData(600, 48, 24, 20, FillMethod.Horizontal, 2f, 9, 24, 600, 48)]       // over-full draws whole
    public void Pieces_tile_the_shown_part_with_corners_at_pixel_size(
        float w, float h, float side, float cap, FillMethod method, float amount, int count, float cornerWidth, float reachX, float reachY)
    {
        var rect = new Rect(0, 0, w, h);
        var quads = Build(rect, Rect.Unit, Panel, new SliceBorder(side, cap, side, cap), method, amount);
        Assert.Equal(count, quads.Length);
        Assert.Equal(cornerWidth, quads[0].Position.Width, 3);
        Assert.Equal(reachX, quads.Max(q => q.Position.XMax), 3);
        Assert.Equal(reachY, quads.Max(q => q.Position.YMax), 3);
        // No gaps or overlaps: the pieces cover exactly the shown part.
        Assert.Equal(reachX * reachY, quads.Sum(q => q.Position.Width * q.Position.Height), 1);
        foreach (var q in quads)
        {
            Assert.True(q.Position.Width > 0 && q.Position.Height > 0);
            Assert.InRange(q.Uv.X, -1e-5f, 1f);
            Assert.InRange(q.Uv.XMax, 0f, 1f + 1e-5f);
        }
    }

    [Fact]
    public void Texture_parts_follow_the_pieces_so_corners_are_unstretched_and_cuts_do_not_squeeze()
    {
        // A 600 x 48 bar cut at 300 units: the left cap shows its 24 pixels on 24 units, the middle piece
        // shows exactly the texture left of the cut's place in the picture.
        var bar = new Vector2(600, 48);
        var quads = Build(new Rect(0, 0, 600, 48), Rect.Unit, bar, new SliceBorder(24, 20, 24, 20), FillMethod.Horizontal, 0.5f);
        var cap = quads[0];
        Assert.Equal(24f / 600f, cap.Uv.Width, 5);
        Assert.Equal(20f / 48f, cap.Uv.Height, 5);
        var middle = quads[1];
        Assert.Equal(24f / 600f, middle.Uv.X, 5);
        Assert.Equal(0.5f, middle.Uv.XMax, 5);

        // A sprite in the top-right quarter of its texture: every piece samples inside that quarter only.
        var region = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        var inRegion = Build(new Rect(-400, -300, 800, 600), region, new Vector2(512, 512), SliceBorder.All(60), FillMethod.None, 1f);
        Assert.Equal(9, inRegion.Length);
        Assert.All(inRegion, q => Assert.True(q.Uv.X >= 0.5f - 1e-5f && q.Uv.Y >= 0.5f - 1e-5f && q.Uv.XMax <= 1.00001f && q.Uv.YMax <= 1.00001f));
        Assert.Equal(60f / 512f, inRegion[0].Uv.Width, 5);
    }

    [Fact]
    public void A_middle_drawn_shorter_than_its_texels_shows_its_central_texels_unsqueezed()
    {
        // A title plaque 124 units tall from the 256 px panel: the middle row is 4 units, 136 texels in the
        // picture; it shows the 4 texels at the picture's middle.
        var quads = Build(new Rect(0, 0, 520, 124), Rect.Unit, Panel, SliceBorder.All(60), FillMethod.None, 1f);
        var middle = quads[4];
        Assert.Equal(4f, middle.Position.Height, 3);
        Assert.Equal(4f / 256f, middle.Uv.Height, 5);
        Assert.Equal(0.5f, middle.Uv.Y + (middle.Uv.Height / 2), 5);
        Assert.Equal(136f / 256f, middle.Uv.Width, 5);   // the long way it is stretched as usual
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0f)]
    [InlineData(FillMethod.Vertical, -1f)]
    public void Nothing_is_drawn_for_an_empty_fill_or_rectangle(FillMethod method, float amount)
    {
        Assert.Empty(Build(new Rect(0, 0, 600, 48), Rect.Unit, Panel, SliceBorder.All(20), method, amount));
        Assert.Empty(Build(new Rect(0, 0, 0, 48), Rect.Unit, Panel, SliceBorder.All(20), FillMethod.None, 1f));
    }

    [Fact]
    public void Borders_wider_than_the_sprite_meet_in_its_middle()
    {
        var quads = Build(new Rect(0, 0, 1000, 1000), Rect.Unit, new Vector2(100, 100), SliceBorder.All(80), FillMethod.None, 1f);
        Assert.Equal(9, quads.Length);
        Assert.Equal(50f, quads[0].Position.Width, 3);
        Assert.Equal(0.5f, quads[0].Uv.Width, 5);
        Assert.Equal(0f, quads[4].Uv.Width, 5);   // the middle samples the seam between the halves, stretched
    }

    [Fact]
    public void A_rim_leaves_out_the_middle_and_only_the_middle()
    {
        var rect = new Rect(0, 0, 800, 600);
        var whole = Build(rect, Rect.Unit, Panel, SliceBorder.All(60), FillMethod.None, 1f);
        var rim = Build(rect, Rect.Unit, Panel, SliceBorder.All(60), FillMethod.None, 1f, center: false);
        Assert.Equal(whole.Where((_, i) => i != 4), rim);
        Assert.Equal(new Rect(60, 60, 680, 480), whole[4].Position);
    }

    [Fact]
    public void Building_allocates_nothing()
    {
        Span<SliceQuad> quads = stackalloc SliceQuad[NineSlice.MaxQuads];
        NineSlice.Build(new Rect(0, 0, 600, 48), Rect.Unit, Panel, SliceBorder.All(20), FillMethod.Horizontal, 0.5f, quads);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            NineSlice.Build(new Rect(0, 0, 600, 48), Rect.Unit, Panel, SliceBorder.All(20), FillMethod.Horizontal, i / 100f, quads);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static SliceQuad[] Build(Rect rect, Rect uv, Vector2 texture, SliceBorder border, FillMethod method, float amount, bool center = true)
    {
        Span<SliceQuad> quads = stackalloc SliceQuad[NineSlice.MaxQuads];
        var n = NineSlice.Build(rect, uv, texture, border, method, amount, quads, center);
        return quads[..n].ToArray();
    }
}
