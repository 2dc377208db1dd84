/*
 * Follows the daily allowance of revive adverts from the dialog down to DataMgr, over a game whose
 * clock the test moves. One test lets a level run out of time and pays with the first advert; the
 * other spends three and looks again after some days, before and after a restart.
 */
using DataCenter;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Tests.Puzzle;
using Tessera.Tests.Support;

namespace Tessera.Tests.Dialogs;

/// <summary>The revive dialog's adverts are the day's: ten for a new player, ten again every new day.</summary>
public sealed class ReviveAllowanceTests : IDisposable
{
    private readonly PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private TestHost Host => _w.Host;

    [Fact]
    public void A_new_players_first_time_out_offers_ten_adverts_and_the_first_one_pays()
    {
        Layouts.Three(_w, 1, nTime: 30);
        _w.StartGame();
        // Runs just past the 30-second limit, so the dialog is opened by the level itself.
        Host.StepSeconds(31.5f);
        var revive = _w.Open<ResurgenceDialog>()!;
        Assert.Equal("Watch Ads\uFF080/10)", revive.Text_watchADsTimes!.Text);
        var gold = DB.Bag.GetProp(PropID.Money);

        GameServices.Reward = "succ";
        _w.Tap(revive, "Panel/BtnAdv");

        Assert.Equal(["Congratulations to get 10 gold."], GameServices.Messages);
        Assert.Equal(gold + 10, DB.Bag.GetProp(PropID.Money));
        Assert.Equal("Watch Ads\uFF081/10)", revive.Text_watchADsTimes.Text);
    }

    [Theory]
    [InlineData("later the same day", 0, false, 7)]
    [InlineData("later the same day, the gift offered", 0, true, 7)]
    [InlineData("the next day", 1, false, 10)]
    [InlineData("the next day, the gift offered", 1, true, 10)]
    [InlineData("a week on", 7, false, 10)]
    public void Three_adverts_watched_leave_seven_for_the_day_and_a_new_day_brings_ten(string when, int days, bool gift, int left)
    {
        Layouts.Three(_w, 1);
        _w.StartGame();
        for (var i = 0; i < 3; i++)
        {
            DataMgr.instance.addResurgenceLookADLeftTimes(-1);
        }
        // The extra hour makes the "same day" rows move the clock too: 10 less 3 stays 7 until the
        // date changes.
        Host.Clock.Advance(TimeSpan.FromDays(days) + TimeSpan.FromHours(1));
        if (gift)
        {
            DataMgr.instance.OnSecondDay();
        }

        Assert.Equal(left, DataMgr.instance.GetResurgenceUILookADLeftTimes());
        // The moved time is carried over the restart by hand, so the reloaded game sees the same
        // day and must neither refill nor lose the count.
        var now = Host.Clock.LocalNow;
        _w.Restart();
        Host.Clock.LocalNow = now;
        _w.StartGame();
        // Assert.True is used for its message, which names the failing row.
        Assert.True(left == DataMgr.instance.GetResurgenceUILookADLeftTimes(), when);
    }
}
