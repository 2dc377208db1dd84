using DataCenter;
using Tessera.Core;
using Tessera.UI;

namespace Tessera.Services;

/// <summary>
/// The game's global services: the prop counters of the current level or block-sudoku game, the message box,
/// and the advert entry points with their rules (who sees which advert when, the interstitial cooldown,
/// the waiting overlay and the music pause around a video, the advert analytics). Game code asks for
/// adverts here only; every callback receives "succ", "fail" or "close", and only "succ" is a success.
/// </summary>
public static class Global
{
    /// <summary>Seconds that must pass between interstitials, counted from <see cref="interstitialcd"/>.</summary>
    public const double InterstitialCooldownSeconds = 60;

    /// <summary>Banners show once more than this many levels are passed.</summary>
    public const int BannerFromCurlv = 5;

    /// <summary>Interstitials show from this many levels passed.</summary>
    public const int InterstitialFromCurlv = 12;

    public const string RewardVideoPlayNumKey = "RewardVideo_Play_Num";
    public const string InterstitialPlayNumKey = "Interstitial_Play_Num";

    public const string VideoPreparingMessage = "The video is preparing.";
    public const string AdsUnavailableMessage = "Ads are unavailable right now.Please check again later.";

    private static DateTime? _interstitialcd;

    /// <summary>Undo uses in the current level.</summary>
    public static int ItemWithdraw;

    /// <summary>Hints taken from the bag in the current level.</summary>
    public static int ItemHint;

    /// <summary>Piece refreshes in the current block-sudoku game.</summary>
    public static int ItemRefresh;

    /// <summary>Rotations taken from the bag in the current block-sudoku game.</summary>
    public static int ItemSpin;

    /// <summary>Never raised; reported as 0.</summary>
    public static int Deposit;

    /// <summary>When the interstitial cooldown started counting: the first use of this class, then each cooling.</summary>
    public static DateTime interstitialcd
    {
        get => _interstitialcd ??= DateForm.LocalNow;
        set => _interstitialcd = value;
    }

    /// <summary>Zeroes the five counters; called when a level or a block-sudoku game is set up.</summary>
    public static void ResetLevelTrackData()
    {
        Touch();
        ItemWithdraw = 0;
        ItemHint = 0;
        ItemRefresh = 0;
        ItemSpin = 0;
        Deposit = 0;
    }

    /// <summary>Shows a short message to the player in the message box, over the current scene.</summary>
    public static TipDialog? CreateMsgBox(string content)
    {
        Touch();
        return SceneMgr.ShowMessage(content) as TipDialog;
    }

    // ---- adverts ---------------------------------------------------------------------------

    /// <summary>Shows the banner once more than five levels are passed (never for an ad-free player).</summary>
    public static void ShowBanner()
    {
        Touch();
        if (DB.User != null && DB.User.Curlv > BannerFromCurlv)
        {
            SDKMediationAD.I.ShowBanner();
        }
    }

    public static void HideBanner()
    {
        Touch();
        SDKMediationAD.I.HideBanner();
    }

    /// <summary>Restarts the interstitial cooldown from now.</summary>
    public static void InterstitialcdCooling() => interstitialcd = DateForm.LocalNow;

    /// <summary>
    /// Shows an interstitial when one is loaded, twelve levels are passed, the player is not ad-free and a
    /// minute has gone by since the last one (or the last rewarded video); else <paramref name="callback"/>
    /// gets "fail" at once, with no message. The music pauses while it shows.
    /// </summary>
    public static void ShowInterstitial(Action<string>? callback, INTER_PLACE pLACE)
    {
        var ad = SDKMediationAD.I;
        var user = DB.User;
        if ((DateForm.LocalNow - interstitialcd).TotalSeconds < InterstitialCooldownSeconds
            || user == null || user.Curlv < InterstitialFromCurlv || user.AdFree || !ad.gInterstitialAdOk)
        {
            callback?.Invoke(SDKMediationAD.Fail);
            return;
        }
        AudioMgr.I.PauseMusic();
        ad.ShowInterstitial(info =>
        {
            AudioMgr.I.ResumeMusic();
            MDebug.Log("ShowInterstitial info:" + info, MDebug.Color.cyan);
            callback?.Invoke(info);
        }, pLACE);
        InterstitialcdCooling();
        var number = StorageMgr.GetInt(InterstitialPlayNumKey, 0) + 1;
        StorageMgr.SetInt(InterstitialPlayNumKey, number);
        SDKAnalytics.I.Track("Ads_Interstitial")
            .Add("Number", number)
            .Add("Level_ID", user.Curlv + 1)
            .Add("IsNew", DB.Tmp?.FirstDay ?? false)
            .Add("Where", SDKMediationAD.ConvertEnumToString(pLACE))
            .Send(true);
    }

    /// <summary>What the last rewarded video asked for gives, in the player's words ("5 to 49 gold"): the house advert card says it.</summary>
    public static string RewardOnOffer { get; private set; } = string.Empty;

    /// <summary>The usual reward of a placement's video, in the player's words.</summary>
    public static string RewardWords(REWARD_PLACE place) => place switch
    {
        REWARD_PLACE.AdHint => "100 gold",
        REWARD_PLACE.AdRevive => "a revive: play on where you were",
        REWARD_PLACE.AdDailyDouble => "your daily gift once more",
        _ => "a reward",
    };

    /// <summary>
    /// Shows a rewarded video behind the waiting overlay, with the music paused. <paramref name="callback"/>
    /// gets "succ" when the reward was earned, "close" when the video was closed before, "fail" when none
    /// could be shown (the player is told why). <paramref name="reward"/> says what the video gives, in the
    /// player's words (<see cref="RewardOnOffer"/>); without it the placement's usual reward is said.
    /// </summary>
    public static void ShowRewardedVideo(Action<string>? callback, REWARD_PLACE pLACE, string? reward = null)
    {
        RewardOnOffer = reward ?? RewardWords(pLACE);
        var place = SDKMediationAD.ConvertEnumToString(pLACE);
        var isNew = DB.Tmp?.FirstDay ?? false;
        SDKAnalytics.I.Track("Ads_Click")
            .Add("AdsType", place)
            .Add("OpenUi", SceneMgr.sEnterIn)
            .Add("IsNew", isNew)
            .Send(false);
        var ad = SDKMediationAD.I;
        if (!ad.gRewardedVideoOk)
        {
            callback?.Invoke(SDKMediationAD.Fail);
            CreateMsgBox(VideoPreparingMessage);
            return;
        }
        var n = StorageMgr.GetInt(RewardVideoPlayNumKey, 0) + 1;
        StorageMgr.SetInt(RewardVideoPlayNumKey, n);
        SDKAnalytics.I.Track("Ads_Suc")
            .Add("AdsType", place)
            .Add("Number", n)
            .Add("OpenUi", SceneMgr.sEnterIn)
            .Add("IsNew", isNew)
            .Send(true);
        AudioMgr.I.PauseMusic();
        SceneMgr.OpenWaiting(-1, -1, null);
        ad.ShowRewardedVideo(result =>
        {
            SceneMgr.CloseWaiting();
            if (result == SDKMediationAD.Succ)
            {
                SDKAnalytics.I.Track("Ads_Return")
                    .Add("AdsType", place)
                    .Add("OpenUi", SceneMgr.sEnterIn)
                    .Add("Number", n)
                    .Add("IsNew", DB.Tmp?.FirstDay ?? false)
                    .Send(false);
            }
            else if (result == SDKMediationAD.Fail)
            {
                CreateMsgBox(AdsUnavailableMessage);
            }
            InterstitialcdCooling();
            AudioMgr.I.ResumeMusic();
            callback?.Invoke(result);
        }, pLACE);
    }

    // The cooldown counts from the first use of the game's global services (the main menu's opening).
    private static void Touch() => _interstitialcd ??= DateForm.LocalNow;

    /// <summary>Forgets the counters and the cooldown (a new game is starting).</summary>
    internal static void Reset()
    {
        ResetLevelTrackData();
        _interstitialcd = null;
    }
}
