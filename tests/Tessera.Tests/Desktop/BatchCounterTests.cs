using System.Numerics;
using Tessera.Desktop.Render;

namespace Tessera.Tests.Desktop;

public class BatchCounterTests
{
    [Fact]
    public void Draw_calls_break_at_texture_changes_flushes_and_a_full_batch()
    {
        var counter = new BatchCounter();
        counter.NewFrame(100, 100);
        counter.Add(1, 36);
        counter.Add(1, 4);     // same texture: joins the run
        counter.Add(2, 40);    // a font atlas: a new call
        counter.Add(2, 0);     // nothing drawn: no call
        counter.Flushed();     // a clip
        counter.Add(2, 8);     // same texture after a flush: a new call
        Assert.Equal(88, counter.Vertices);
        Assert.Equal(3, counter.DrawCalls);

        // Raylib's batch takes 8192 quads; one more run overflows it into a second call.
        counter.NewFrame(100, 100);
        counter.Add(1, 8192 * 4);
        counter.Add(1, 4);
        Assert.Equal((8192 * 4) + 4, counter.Vertices);
        Assert.Equal(2, counter.DrawCalls);
    }

    [Fact]
    public void Shapes_that_sample_no_texture_join_the_open_call()
    {
        var counter = new BatchCounter();
        counter.NewFrame(100, 100);
        counter.AddToCurrent(1, 4);   // first of the frame: opens a call on the default texture
        counter.Add(2, 40);           // a font atlas: a new call
        counter.AddToCurrent(1, 4);   // a rounded box after the text: stays in the atlas's call
        counter.Add(2, 8);            // more text: still the same call
        Assert.Equal(56, counter.Vertices);
        Assert.Equal(2, counter.DrawCalls);
    }

    [Theory]
    // A quad inside the target counts its area; one half outside counts its inside half; a turned square its true
    // area, not its box; a clip cuts what it keeps; a shape wholly outside counts nothing.
    [InlineData(10, 10, 30, 30, 0, 0, 100, 100, 400)]
    [InlineData(-20, 0, 20, 10, 0, 0, 100, 100, 200)]
    [InlineData(10, 10, 30, 30, 20, 0, 100, 25, 150)]
    [InlineData(150, 10, 170, 30, 0, 0, 100, 100, 0)]
    public void Shaded_pixels_are_each_shape_inside_its_clip_and_the_target(float x0, float y0, float x1, float y1, float cx0, float cy0, float cx1, float cy1, double expected)
    {
        var counter = new BatchCounter();
        counter.NewFrame(100, 100);
        counter.Clip(cx0, cy0, cx1, cy1);
        counter.Rectangle(x0, y0, x1, y1);
        Assert.Equal(expected, counter.Shaded, 3);
    }

    [Fact]
    public void A_turned_square_counts_its_own_area_and_the_counts_add_up_until_a_new_frame()
    {
        var counter = new BatchCounter();
        counter.NewFrame(100, 100);
        // A diamond of diagonal 20: area 200, its box 400.
        counter.Quad(new Vector2(50, 40), new Vector2(60, 50), new Vector2(50, 60), new Vector2(40, 50));
        Assert.Equal(200, counter.Shaded, 3);
        counter.NoClip();
        counter.Rectangle(0, 0, 100, 100);
        Assert.Equal(10200, counter.Shaded, 3);
        counter.NewFrame(100, 100);
        Assert.Equal(0, counter.Shaded);
    }
}
