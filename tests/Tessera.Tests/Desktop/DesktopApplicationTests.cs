/*
 * Checks PacedFrameRate, which is worked out from the target rate and the starting, background and
 * unthrottled flags; 0 means no pacing.
 */
using Tessera.Desktop.Host;

namespace Tessera.Tests.Desktop;

/// <summary>The rate the window's frames are paced at: the game's own, a few in the background, none while starting.</summary>
public sealed class DesktopApplicationTests
{
    /// <summary>
    /// Background outranks starting: both together give the background rate, while starting alone
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 60)]
    [InlineData(true, false, false, 0)]
    [InlineData(true, true, false, DesktopApplication.BackgroundFrameRate)]
    [InlineData(false, true, false, DesktopApplication.BackgroundFrameRate)]
    [InlineData(false, false, true, 0)]
    public void The_frames_are_paced_at_the_games_rate_except_while_it_starts(bool starting, bool background, bool unthrottled, int expected)
    {
        var application = new DesktopApplication { Unthrottled = unthrottled, Starting = starting };
        application.TargetFrameRate = 60;
        application.Background = background;

        Assert.Equal(expected, application.PacedFrameRate);
    }

    [Fact]
    public void Once_started_the_frames_are_paced_again()
    {
        var application = new DesktopApplication { Starting = true };
        application.TargetFrameRate = 30;
        Assert.Equal(0, application.PacedFrameRate);

        application.Starting = false;

        // The 30 set during start-up was held back, not lost: it takes effect once Starting is
        // cleared, without being set again.
        Assert.Equal(30, application.PacedFrameRate);
    }
}
