/*
 * Feeds ScriptedInput small scripts whose lines give a frame, x, y and down or up, then compares
 * the pointer samples read for each frame. Parse reports a bad line through its error text, which
 * is null for a good script.
 */
using System.Numerics;
using Tessera.Desktop.Input;

namespace Tessera.Tests.Desktop;

public class ScriptedInputTests
{
    [Fact]
    public void Each_step_holds_from_its_frame_until_the_next_and_steps_on_one_frame_all_play()
    {
        var input = ScriptedInput.Parse(["# drag", "3 10 20 down", "", "5 30.5 40 down", "7 30.5 40 up", "9 1 2 down", "9 1 2 up"], out var error);
        Assert.Null(error);
        var seen = new List<List<PointerSample>>();
        // Reads frames 0 to 10 in order, so an index into seen is the frame number. Frame 6 has no
        // line and repeats frame 5's sample; frame 9 has two lines and gives two samples, of which
        // frame 10 repeats only the last.
        for (var f = 0; f < 11; f++)
        {
            var samples = new List<PointerSample>();
            input.Read(f, samples, out var wheel);
            Assert.Equal(Vector2.Zero, wheel);
            seen.Add(samples);
        }
        Assert.Equal([new PointerSample(Vector2.Zero, false)], seen[2]);
        Assert.Equal([new PointerSample(new Vector2(10, 20), true)], seen[3]);
        Assert.Equal([new PointerSample(new Vector2(10, 20), true)], seen[4]);
        Assert.Equal([new PointerSample(new Vector2(30.5f, 40), true)], seen[6]);
        Assert.Equal([new PointerSample(new Vector2(30.5f, 40), false)], seen[8]);
        Assert.Equal([new PointerSample(new Vector2(1, 2), true), new PointerSample(new Vector2(1, 2), false)], seen[9]);
        Assert.Equal([new PointerSample(new Vector2(1, 2), false)], seen[10]);
    }

    [Theory]
    [InlineData("3 10 20")]
    [InlineData("x 10 20 down")]
    [InlineData("3 10 20 pressed")]
    public void A_malformed_line_is_named(string line)
    {
        // The first line is valid, so the error must count lines from 1 and name the second.
        ScriptedInput.Parse(["1 0 0 down", line], out var error);
        Assert.Contains("line 2", error);
    }
}
