/*
 * Checks the ads the game draws itself: full cards with a countdown for interstitials and rewarded
 * videos, and a banner strip at the bottom. Start builds a game on a HouseAdSdk and steps it past
 * the loading time. A test then asks through Global or SDKMediationAD, steps the host to let the
 * card run, closes it, and compares the callback's answers with what is on screen. Cards last two
 * seconds throughout, so 2.1 seconds of stepping outlasts one.
 */
using System.Numerics;
using DataCenter;
using Tessera.Core;
using Tessera.Platform;
using Tessera.Services;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Services;

public sealed class HouseAdTests
{
    /// <summary>
    /// The caller must dispose the game it gets back. CardSeconds is replaced whatever the options
    /// say, and level 20 is high enough for banners and interstitials. The fixed 0.5 stands in for
    /// the random draw: an ad fills when the draw is below Fill.
    /// </summary>
    private static (TestGame Game, HouseAdSdk Ads) Start(HouseAdOptions options, int curlv = 20)
    {
        var ads = new HouseAdSdk(options with { CardSeconds = 2 }, () => 0.5);
        var game = TestGame.Start(_ => DB.User.Curlv = curlv, ads: ads);
        // Slightly more than the loading time, so the first ads are ready when a test begins.
        game.Host.StepSeconds((float)options.LoadSeconds + 0.1f);
        return (game, ads);
    }

    /// <summary>
    /// Works only while a card is open, as Card is null otherwise.
    /// </summary>
    private static Label Countdown(HouseAdSdk ads) => ads.Card!.FindDeep(HouseAdSdk.CountdownName)!.GetComponent<Label>()!;

    private static Node Close(HouseAdSdk ads) => ads.Card!.FindDeep(HouseAdSdk.CloseName)!;

    [Fact]
    public void A_rewarded_card_counts_down_over_everything_and_rewards_only_once_it_has_run()
    {
        var (game, ads) = Start(new HouseAdOptions());
        using var _ = game;
        var results = new List<string>();

        Global.ShowRewardedVideo(results.Add, REWARD_PLACE.AdRevive);
        game.Host.Step();
        Assert.Equal("Reward in 2", Countdown(ads).Text);
        Assert.NotNull(SceneMgr.pWaiting);
        // Closed early, through the pointer, above the waiting overlay: no reward.
        game.Tap(Close(ads));
        Assert.Equal(["close"], results);
        Assert.Null(ads.Card);
        Assert.Null(SceneMgr.pWaiting);

        // Showing a card uses up the loaded video, even when it was closed early. The next one has
        // to load first, which the following 0.6 seconds allow for.
        Assert.False(ads.IsRewardedVideoAvailable);
        game.Host.StepSeconds(0.6f);
        Global.ShowRewardedVideo(results.Add, REWARD_PLACE.AdRevive);
        game.Host.StepSeconds(2.1f);
        Assert.Equal("Reward earned", Countdown(ads).Text);
        game.Tap(Close(ads));
        Assert.Equal(["close", "succ"], results);
    }

    /// <summary>
    /// Without a reward text the line is chosen by placement; a text handed in, as in the last row,
    /// takes its place.
    /// </summary>
    [Theory]
    [InlineData(REWARD_PLACE.AdRevive, null, "Watch to the end to get a revive: play on where you were.")]
    [InlineData(REWARD_PLACE.AdDailyDouble, null, "Watch to the end to get your daily gift once more.")]
    [InlineData(REWARD_PLACE.AdRevive, "5 to 49 gold", "Watch to the end to get 5 to 49 gold.")]
    public void A_rewarded_card_says_its_reward_in_words_and_no_card_names_its_placement(REWARD_PLACE place, string? reward, string said)
    {
        var (game, ads) = Start(new HouseAdOptions());
        using var _ = game;

        Global.ShowRewardedVideo(null, place, reward);
        game.Host.Step();

        var line = ads.Card!.FindDeep(HouseAdSdk.RewardName)!.GetComponent<Label>()!;
        Assert.Equal(said, line.Text.Replace('\n', ' '));
        var texts = new List<Label>();
        ads.Card.GetComponentsInChildren(texts, true);
        // Rebuilds the placement's name, such as "AdRevive", to make sure that no label on the
        // card shows it.
        Assert.DoesNotContain(texts, l => l.Text.Contains("Ad" + place.ToString()[2..], StringComparison.Ordinal));
        ads.CloseCard();
    }

    [Fact]
    public void A_reward_sent_after_the_close_is_lost_as_the_wrapper_expects()
    {
        // The card runs its full time, but the close is reported before the reward. The wrapper
        // answers at the first of the two, so the player gets "close" and nothing more.
        var (game, ads) = Start(new HouseAdOptions { RewardAfterClose = true });
        using var _ = game;
        var results = new List<string>();
        Global.ShowRewardedVideo(results.Add, REWARD_PLACE.AdHint);
        game.Host.StepSeconds(2.1f);
        ads.CloseCard();
        Assert.Equal(["close"], results);
    }

    [Fact]
    public void An_interstitial_can_be_closed_once_it_has_run_and_the_next_one_loads()
    {
        var (game, ads) = Start(new HouseAdOptions());
        using var _ = game;
        var results = new List<string>();
        // Gets past the minute that must follow the menu's opening.
        game.Host.Clock.Advance(TimeSpan.FromSeconds(61));
        Global.ShowInterstitial(results.Add, INTER_PLACE.Settlement);
        game.Host.Step();
        // Unlike a rewarded card, an interstitial has no close button until its time is up.
        Assert.False(Close(ads).ActiveSelf);
        Assert.True(game.Audio.Sources[0].IsPaused);

        game.Host.StepSeconds(2.1f);
        Assert.True(Close(ads).ActiveSelf);
        game.Tap(Close(ads));
        Assert.Equal(["succ"], results);
        Assert.True(game.Audio.Sources[0].IsPlaying);
        // The ad shown is spent; the next one becomes ready after its own loading time.
        Assert.False(SDKMediationAD.I.gInterstitialAdOk);
        game.Host.StepSeconds(0.6f);
        Assert.True(SDKMediationAD.I.gInterstitialAdOk);
    }

    [Fact]
    public void With_no_fill_nothing_shows_and_every_request_fails()
    {
        // No draw can be below a Fill of 0. The level and the 61 seconds satisfy the game's own
        // rules, so the failures come from the missing ads.
        var (game, ads) = Start(new HouseAdOptions { Fill = 0 });
        using var _ = game;
        var results = new List<string>();
        game.Host.Clock.Advance(TimeSpan.FromSeconds(61));
        Global.ShowBanner();
        game.Host.StepSeconds(0.6f);
        Global.ShowInterstitial(results.Add, INTER_PLACE.Set);
        Global.ShowRewardedVideo(results.Add, REWARD_PLACE.AdRevive);

        Assert.Equal(["fail", "fail"], results);
        Assert.False(ads.BannerShown);
        Assert.Null(ads.Card);
        Assert.Contains(game.Log, l => l.Contains("AdManager:AdFailed Error: Failed to load banner ad unit banner : no fill"));
    }

    [Fact]
    public void A_rewarded_video_that_did_not_fill_is_asked_for_again()
    {
        // The draw reads this variable each time, so changing it later changes the outcome: 0.9 is
        // not below the Fill of 0.5, 0.1 is.
        var dry = true;
        var ads = new HouseAdSdk(new HouseAdOptions { Fill = 0.5, CardSeconds = 2 }, () => dry ? 0.9 : 0.1);
        using var game = TestGame.Start(_ => DB.User.Curlv = 20, ads: ads);
        game.Host.StepSeconds(0.6f);
        Assert.False(SDKMediationAD.I.gRewardedVideoOk);

        dry = false;
        // Nobody asks for an ad during this wait, so the new load comes from the SDK's own retry.
        // The extra second leaves time for loading.
        game.Host.StepSeconds(HouseAdSdk.RetrySeconds + 1f);
        var results = new List<string>();
        Global.ShowRewardedVideo(results.Add, REWARD_PLACE.AdDailyDouble);
        game.Host.StepSeconds(2.1f);
        ads.CloseCard();
        Assert.Equal(["succ"], results);
    }

    [Fact]
    public void The_banner_is_a_strip_along_the_bottom_that_the_menu_hides()
    {
        var (game, ads) = Start(new HouseAdOptions());
        using var _ = game;
        Global.ShowBanner();
        game.Host.StepSeconds(0.6f);
        Assert.True(ads.BannerShown);
        var banner = game.Host.Root.Find(HouseAdSdk.LayerName + "/" + HouseAdSdk.BannerName)!;
        // Heights are measured from the middle of the screen, so the bottom edge is at minus half
        // the design height. The banner's centre less half its height must land there.
        Assert.Equal(-Camera.DesignSize.Y / 2, banner.Position.Y - (DialogStyle.BannerHeight / 2), 0.01f);

        SceneMgr.LoadScene("MainScene");
        game.RunUntilScene("MainScene");
        Assert.False(ads.BannerShown);
    }

    [Fact]
    public void The_banner_keeps_below_the_lowest_control_and_stays_away_when_there_is_no_room()
    {
        var (game, ads) = Start(new HouseAdOptions());
        using var _ = game;
        SDKMediationAD.I.ShowBanner();
        game.Host.Step();
        Assert.Equal(DialogStyle.BannerHeight, ads.BannerRoom);

        // A bar of buttons low in the scene, as a level's bottom bar.
        var bar = game.Scene!.AddChild("BottomBar");
        bar.Size = new Vector2(300, 100);
        // The button is what makes the bar a control that the banner has to keep clear of.
        bar.AddComponent<MButton>();
        bar.LocalPosition = new Vector2(0, -800);
        // The strip is placed anew only every PlaceEveryFrames frames; one frame more is sure to
        // include a placing.
        game.Host.Step(HouseAdLayer.PlaceEveryFrames + 1);
        // The bar's centre at -800 and half its height put its lower edge at -850, which leaves
        // 100 below the margin.
        Assert.Equal(100, ads.BannerRoom, 0.01f);
        var strip = game.Host.Root.Find(HouseAdSdk.LayerName + "/" + HouseAdSdk.BannerName + "/" + HouseAdLayer.StripName)!;
        Assert.True(strip.Position.Y + (strip.Size.Y / 2) <= -850 - HouseAdLayer.ControlMargin + 0.01f);

        // The lower edge is now at -930, 80 further down, so only 20 of the 100 would be left.
        // That is too little: the room becomes 0 and the strip is switched off, while BannerShown
        // stays true because the banner is still asked for.
        bar.LocalPosition = new Vector2(0, -880);
        game.Host.Step(HouseAdLayer.PlaceEveryFrames + 1);
        Assert.Equal(0, ads.BannerRoom);
        Assert.False(strip.ActiveSelf);
        Assert.True(ads.BannerShown);
    }

    [Fact]
    public void A_paused_application_stops_the_countdown()
    {
        var (game, ads) = Start(new HouseAdOptions());
        using var _ = game;
        var results = new List<string>();
        Global.ShowRewardedVideo(results.Add, REWARD_PLACE.AdRevive);
        game.Host.Game.SetApplicationPaused(true);
        // Longer than the whole card, yet the countdown still stands at 2, and after the pause the
        // full two seconds have to run.
        game.Host.StepSeconds(3f);
        Assert.Equal("Reward in 2", Countdown(ads).Text);
        game.Host.Game.SetApplicationPaused(false);
        game.Host.StepSeconds(2.1f);
        ads.CloseCard();
        Assert.Equal(["succ"], results);
    }
}
