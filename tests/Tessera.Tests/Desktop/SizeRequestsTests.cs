using Tessera.Desktop.Text;

namespace Tessera.Tests.Desktop;

/// <summary>A text size is rasterised once it is asked for in two drawn frames in a row, never for a size passed through.</summary>
public sealed class SizeRequestsTests
{
    [Fact]
    public void A_size_asked_for_in_two_frames_in_a_row_is_worth_making_and_one_asked_for_once_is_not()
    {
        var asked = new SizeRequests(256);
        asked.NewFrame();
        Assert.False(asked.Ask(47));
        Assert.False(asked.Ask(47));
        asked.NewFrame();
        Assert.True(asked.Ask(47));
        asked.NewFrame();
        asked.NewFrame();
        Assert.False(asked.Ask(47));
        Assert.False(asked.Ask(256));
        asked.NewFrame();
        Assert.True(asked.Ask(256));
    }

    [Fact]
    public void A_label_pulsing_through_a_new_size_each_frame_makes_none_and_its_rest_size_is_made_once_it_settles()
    {
        var asked = new SizeRequests(256);
        int[] pulse = [47, 49, 51, 53, 54, 52, 50, 48, 47, 47];
        var worth = new List<int>();
        foreach (var size in pulse)
        {
            asked.NewFrame();
            if (asked.Ask(size))
            {
                worth.Add(size);
            }
        }
        Assert.Equal([47], worth);
    }
}
