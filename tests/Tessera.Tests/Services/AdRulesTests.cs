/*
 * Checks when banners, interstitials and rewarded videos may show, and what each request reports.
 * A test starts a game at a chosen level count, moves its clock, asks through Global, and then
 * compares the strings given to the callback with what the ad SDK, analytics, attribution and
 * preferences recorded. Time matters only as differences on the game's own clock, so no test
 * really waits.
 */
using DataCenter;
using Tessera.Core;
using Tessera.Services;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Services;

public sealed class AdRulesTests
{
    /// <summary>
    /// The extra setup runs after Curlv is set, so it can change the user as well as the ads.
    /// </summary>
    private static TestGame Menu(int curlv, Action<TestGame>? also = null) => TestGame.Start(g =>
    {
        DB.User.Curlv = curlv;
        also?.Invoke(g);
    });

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void The_banner_shows_once_more_than_five_levels_are_passed(int curlv, bool shown)
    {
        using var game = Menu(curlv);
        Global.ShowBanner();
        Assert.Equal(shown, game.Ads.BannerVisible);
    }

    [Fact]
    public void A_banner_asked_for_before_it_loads_shows_on_load_and_one_hidden_meanwhile_stays_hidden()
    {
        // Deferred holds the load back, so the test itself decides when the banner counts as
        // loaded.
        using var game = Menu(8, g => g.Ads.Deferred = true);
        Global.ShowBanner();
        Assert.False(game.Ads.BannerVisible);
        game.Ads.RaiseBannerLoaded();
        Assert.True(game.Ads.BannerVisible);

        Global.HideBanner();
        // Clearing the flag puts the wrapper back to having no loaded banner, so the second
        // ShowBanner has to wait for the load event again. The hide that follows must cancel that
        // wait, or the event would bring the banner up.
        SDKMediationAD.I._gBannerOk = false;
        Global.ShowBanner();
        Global.HideBanner();
        game.Ads.RaiseBannerLoaded();
        Assert.False(game.Ads.BannerVisible);
    }

    /// <summary>Clock offsets from the menu's opening at which two interstitials are asked for.</summary>
    [Theory]
    [InlineData(11, 61, 122, false, false)]
    [InlineData(12, 60, 119, true, false)]
    [InlineData(12, 60, 120, true, true)]
    [InlineData(12, 59, 200, false, true)]
    public void Interstitials_need_twelve_levels_and_a_minute_between_them(int curlv, int first, int second, bool firstShown, bool secondShown)
    {
        using var game = Menu(curlv);
        var results = new List<string>();
        // Both offsets count from here, not from each other. With 60 and 119 the second request
        // comes 59 seconds after the first ad and fails; with 60 and 120 the gap is a full minute
        // and it shows. The opening starts a minute too, which is why 59 fails at level 12.
        var start = game.Host.Clock.LocalNow;

        game.Host.Clock.LocalNow = start.AddSeconds(first);
        Global.ShowInterstitial(results.Add, INTER_PLACE.Settlement);
        game.Host.Clock.LocalNow = start.AddSeconds(second);
        Global.ShowInterstitial(results.Add, INTER_PLACE.Set);

        Assert.Equal([firstShown ? "succ" : "fail", secondShown ? "succ" : "fail"], results);
        // An ad that showed is counted once in the preferences, in analytics and in attribution; a
        // refused one must leave no trace in these.
        var shown = (firstShown ? 1 : 0) + (secondShown ? 1 : 0);
        Assert.Equal(shown, game.Host.Preferences.GetInt(Global.InterstitialPlayNumKey));
        Assert.Equal(shown, game.Analytics.Events("Ads_Interstitial").Count);
        Assert.Equal(shown, game.Attribution.Events.Count(e => e.Name == "Ads_Interstitial"));
    }

    [Fact]
    public void An_interstitial_reports_its_count_level_and_placement()
    {
        using var game = Menu(12);
        // Starting from 4 shows that the count is raised before the event is built: the event says
        // 5. Level_ID is 13 because it names the level after the 12 passed.
        game.Host.Preferences.SetInt(Global.InterstitialPlayNumKey, 4);
        game.Host.Clock.Advance(TimeSpan.FromSeconds(61));
        Global.ShowInterstitial(null, INTER_PLACE.Settlement);

        var ev = Assert.Single(game.Analytics.Events("Ads_Interstitial"));
        Assert.Equal(["Number", "Level_ID", "IsNew", "Where"], ev.Keys);
        Assert.Equal((5, 13, "Settlement"), (ev["Number"], ev["Level_ID"], ev["Where"]));
        Assert.Contains("showInterstitial:Settlement", game.Ads.Calls);
    }

    [Fact]
    public void A_rewarded_video_just_before_an_interstitial_holds_it_back_a_minute()
    {
        using var game = Menu(20);
        var results = new List<string>();
        // Far beyond the minute that follows the opening, so only the video can be what refuses
        // the next request.
        game.Host.Clock.Advance(TimeSpan.FromSeconds(300));
        Global.ShowRewardedVideo(results.Add, REWARD_PLACE.AdRevive);
        game.Host.Clock.Advance(TimeSpan.FromSeconds(1));
        Global.ShowInterstitial(results.Add, INTER_PLACE.Settlement);
        // Now 60 seconds after the video but only 59 after the refused request, so the success
        // also shows that a refusal does not start the minute again.
        game.Host.Clock.Advance(TimeSpan.FromSeconds(59));
        Global.ShowInterstitial(results.Add, INTER_PLACE.Settlement);

        Assert.Equal(["succ", "fail", "succ"], results);
    }

    [Fact]
    public void An_ad_free_player_sees_no_banner_or_interstitial_but_may_watch_for_rewards()
    {
        // Level 30 and a wait of 120 seconds meet the other interstitial rules, which leaves
        // AdFree as the one reason for the failure.
        using var game = Menu(30, _ => DB.User.AdFree = true);
        var results = new List<string>();
        game.Host.Clock.Advance(TimeSpan.FromSeconds(120));
        Global.ShowBanner();
        Global.ShowInterstitial(results.Add, INTER_PLACE.Set);
        Global.ShowRewardedVideo(results.Add, REWARD_PLACE.AdHint);

        Assert.DoesNotContain("loadBanner", game.Ads.Calls);
        Assert.False(game.Ads.BannerVisible);
        Assert.Equal(["fail", "succ"], results);
    }

    /// <summary>
    /// Outcome, availability, callback result and the message shown. A reward that follows the
    /// close still gives "close", since the first answer stands, and closing early shows no message
    /// because the player chose it. In the last row no video is available, so its outcome never
    /// comes into play.
    /// </summary>
    public static TheoryData<RewardedOutcome, bool, string, string?> Rewarded => new()
    {
        { RewardedOutcome.Rewarded, true, "succ", null },
        { RewardedOutcome.ClosedThenRewarded, true, "close", null },
        { RewardedOutcome.ClosedEarly, true, "close", null },
        { RewardedOutcome.ShowFails, true, "fail", Global.AdsUnavailableMessage },
        { RewardedOutcome.Rewarded, false, "fail", Global.VideoPreparingMessage },
    };

    [Theory]
    [MemberData(nameof(Rewarded))]
    public void A_rewarded_video_answers_once_with_its_result_and_tells_the_player_why_it_failed(RewardedOutcome outcome, bool available, string result, string? message)
    {
        using var game = Menu(3, g =>
        {
            g.Ads.RewardedOutcome = outcome;
            g.Ads.IsRewardedVideoAvailable = available;
        });
        var results = new List<string>();
        Global.ShowRewardedVideo(results.Add, REWARD_PLACE.AdDailyDouble);
        game.Host.Step();

        Assert.Equal([result], results);
        Assert.Null(SceneMgr.pWaiting);
        Assert.True(game.Audio.Sources[0].IsPlaying);
        // Not every open dialog has to be a tip, so those without a TipDialog are dropped before
        // counting.
        var tips = SceneMgr.showingDialogs.Select(d => d.GetComponent<TipDialog>()).Where(t => t != null).ToList();
        if (message == null)
        {
            Assert.Empty(tips);
        }
        else
        {
            // The dialog breaks its text into lines; the breaks are turned back into spaces before
            // comparing.
            Assert.Equal(message, Assert.Single(tips)!.desTex!.Text.Replace("\n", " "));
        }
        // The three events mark stages: Ads_Click for the request, Ads_Suc when a video was
        // available, Ads_Return when the reward was given. ShowFails therefore gives 1, 1 and 0,
        // and still raises the play count.
        Assert.Single(game.Analytics.Events("Ads_Click"));
        Assert.Equal(available ? 1 : 0, game.Analytics.Events("Ads_Suc").Count);
        Assert.Equal(result == "succ" ? 1 : 0, game.Analytics.Events("Ads_Return").Count);
        Assert.Equal(available ? 1 : 0, game.Host.Preferences.GetInt(Global.RewardVideoPlayNumKey));
    }

    [Fact]
    public void While_a_rewarded_video_plays_the_game_waits_under_the_overlay_with_the_music_paused()
    {
        // Deferred keeps the video open after the request, so the state in between can be looked
        // at before any answer.
        using var game = Menu(3, g => g.Ads.Deferred = true);
        var results = new List<string>();
        Global.ShowRewardedVideo(results.Add, REWARD_PLACE.AdRevive);

        Assert.NotNull(SceneMgr.pWaiting);
        Assert.True(game.Audio.Sources[0].IsPaused);
        var ev = Assert.Single(game.Analytics.Events("Ads_Suc"));
        Assert.Equal(["AdsType", "Number", "OpenUi", "IsNew"], ev.Keys);
        Assert.Equal(("AdRevive", 1, "MainScene"), (ev["AdsType"], ev["Number"], ev["OpenUi"]));

        // A reward that comes after the close finds the request answered.
        game.Ads.RaiseRewardedClosed();
        game.Ads.RaiseRewarded();
        Assert.Equal(["close"], results);
        Assert.Null(SceneMgr.pWaiting);
    }

    [Fact]
    public void Without_the_start_up_a_request_is_still_answered_by_the_running_games_SDK()
    {
        // Only a FrameHost here, with no TestGame start. Both answers arrive within the calls, as
        // no frame is stepped.
        using var frame = new FrameHost();
        var results = new List<string>();
        Global.ShowRewardedVideo(results.Add, REWARD_PLACE.AdRevive);
        frame.Host.Ads.IsRewardedVideoAvailable = false;
        Global.ShowRewardedVideo(results.Add, REWARD_PLACE.AdRevive);
        Assert.Equal(["succ", "fail"], results);
        Assert.Null(SceneMgr.pWaiting);
    }
}
