using Tessera.Desktop.Render;

namespace Tessera.Tests.Desktop;

public class BatchCounterTests
{
    [Fact]
    public void Draw_calls_break_at_texture_changes_flushes_and_a_full_batch()
    {
        var counter = new BatchCounter();
        counter.NewFrame();
        counter.Add(1, 36);
        counter.Add(1, 4);     // same texture: joins the run
        counter.Add(2, 40);    // a font atlas: a new call
        counter.Add(2, 0);     // nothing drawn: no call
        counter.Flushed();     // a clip
        counter.Add(2, 8);     // same texture after a flush: a new call
        Assert.Equal(88, counter.Vertices);
        Assert.Equal(3, counter.DrawCalls);

        // Raylib's batch takes 8192 quads; one more run overflows it into a second call.
        counter.NewFrame();
        counter.Add(1, 8192 * 4);
        counter.Add(1, 4);
        Assert.Equal((8192 * 4) + 4, counter.Vertices);
        Assert.Equal(2, counter.DrawCalls);
    }

    [Fact]
    public void Shapes_that_sample_no_texture_join_the_open_call()
    {
        var counter = new BatchCounter();
        counter.NewFrame();
        counter.AddToCurrent(1, 4);   // first of the frame: opens a call on the default texture
        counter.Add(2, 40);           // a font atlas: a new call
        counter.AddToCurrent(1, 4);   // a rounded box after the text: stays in the atlas's call
        counter.Add(2, 8);            // more text: still the same call
        Assert.Equal(56, counter.Vertices);
        Assert.Equal(2, counter.DrawCalls);
    }
}
