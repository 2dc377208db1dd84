using DataCenter;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Services;

/// <summary>
/// The ad wrapper: loads and shows the banner, interstitials and rewarded videos of the ad SDK, and turns
/// the SDK's events into one result per request: "succ", "fail" or "close". Game code goes through
/// <see cref="Global"/>, which holds the rules of who sees which advert when.
/// </summary>
public sealed class SDKMediationAD : Component
{
    public const string Succ = "succ";
    public const string Fail = "fail";
    public const string Close = "close";

    public static SDKMediationAD? instance;

    private static SDKMediationAD? _detached;

    /// <summary>The SDK's application key, a setting, taken when the service starts.</summary>
    public string YOUR_APP_KEY = string.Empty;

    public string TAG = "AdManager:";

    public bool gInterstitialAdOk;

    public bool _gBannerOk;

    /// <summary>The game wants the banner visible.</summary>
    public bool _gBannerShow;

    public Action<string>? funcRewardedCall;

    public Action<string>? funcInterstitialCall;

    public bool bRewardOk;

    public bool bClosed;

    private IAdMediationSdk? _sdk;
    private Game? _game;

    /// <summary>
    /// The wrapper. Before start-up has made one (or in a test without it), one bound to the running game's
    /// SDK stands in, so a request is still answered.
    /// </summary>
    public static SDKMediationAD I
    {
        get
        {
            if (instance != null)
            {
                return instance;
            }
            var sdk = Game.Current?.Services.AdMediation ?? InertAdMediationSdk.Instance;
            if (_detached == null || _detached._sdk != sdk)
            {
                _detached?.Detach();
                _detached = new SDKMediationAD();
                _detached.Attach(sdk, Game.Current);
            }
            return _detached;
        }
    }

    /// <summary>The SDK this wrapper listens to (the running game's, taken when it is created).</summary>
    public IAdMediationSdk Sdk => _sdk ?? Game.Current?.Services.AdMediation ?? InertAdMediationSdk.Instance;

    /// <summary>The SDK's answer to whether a rewarded video can be shown now.</summary>
    public bool gRewardedVideoOk => Sdk.IsRewardedVideoAvailable;

    protected override void Awake()
    {
        instance = this;
        MDebug.Log(TAG + "start", MDebug.Color.white);
        if (_detached != null)
        {
            _detached.Detach();
            _detached = null;
        }
        Attach(Game?.Services.AdMediation ?? InertAdMediationSdk.Instance, Game);
    }

    protected override void Start()
    {
        YOUR_APP_KEY = Settings.Current.AdAppKey;
        Sdk.Init(YOUR_APP_KEY);
        Sdk.SetAdaptersDebug(true);
        Sdk.ValidateIntegration();
        CreateBanners();
        CreateInterstitials();
    }

    protected override void OnDestroy()
    {
        Detach();
        if (instance == this)
        {
            instance = null;
        }
    }

    // ---- banner ----------------------------------------------------------------------------

    public void CreateBanners()
    {
        if (DB.User?.AdFree == true)
        {
            return;
        }
        Sdk.LoadBanner();
    }

    public void ShowBanner()
    {
        if (DB.User?.AdFree == true)
        {
            return;
        }
        _gBannerShow = true;
        if (!_gBannerOk)
        {
            CreateBanners();
            return;
        }
        Sdk.DisplayBanner();
        DispatcherMgr.Emit("SetBannerStatus", false);
    }

    public void HideBanner()
    {
        _gBannerShow = false;
        if (_gBannerOk)
        {
            Sdk.HideBanner();
            DispatcherMgr.Emit("SetBannerStatus", true);
        }
    }

    public void DestroyBanner()
    {
        _gBannerOk = false;
        Sdk.DestroyBanner();
    }

    public void CreateAdv()
    {
        CreateBanners();
        CreateInterstitials();
    }

    // ---- interstitial ----------------------------------------------------------------------

    public void CreateInterstitials()
    {
        gInterstitialAdOk = false;
        Sdk.LoadInterstitial();
    }

    public void ShowInterstitial(Action<string>? InterstitialCall, INTER_PLACE pLACE)
    {
        funcInterstitialCall = InterstitialCall;
        if (gInterstitialAdOk)
        {
            Sdk.ShowInterstitial(ConvertEnumToString(pLACE));
            return;
        }
        CreateInterstitials();
        FuncInterstitialCall(Fail);
    }

    /// <summary>Answers the pending interstitial request once.</summary>
    public void FuncInterstitialCall(string info)
    {
        var call = funcInterstitialCall;
        funcInterstitialCall = null;
        call?.Invoke(info);
    }

    // ---- rewarded video --------------------------------------------------------------------

    /// <summary>Shows a rewarded video; a new request replaces one still pending.</summary>
    public void ShowRewardedVideo(Action<string>? RewardedCall, REWARD_PLACE pLACE)
    {
        funcRewardedCall = RewardedCall;
        if (!gRewardedVideoOk)
        {
            FuncRewardedCall(Fail);
            return;
        }
        bRewardOk = false;
        bClosed = false;
        Sdk.ShowRewardedVideo(ConvertEnumToString(pLACE));
    }

    /// <summary>Answers the pending rewarded-video request once.</summary>
    public void FuncRewardedCall(string info)
    {
        var call = funcRewardedCall;
        funcRewardedCall = null;
        call?.Invoke(info);
    }

    /// <summary>"succ" once both the reward and the close have come; "close" for a close without the reward.</summary>
    public void RewardHandle()
    {
        if (bRewardOk && bClosed)
        {
            bRewardOk = false;
            bClosed = false;
            FuncRewardedCall(Succ);
        }
        else if (bClosed)
        {
            FuncRewardedCall(Close);
        }
    }

    public void AdFailed(string adUnitId, string action, string? error)
    {
        var text = "Failed to " + action + " ad unit " + adUnitId;
        if (!string.IsNullOrEmpty(error))
        {
            text += ": " + error;
        }
        MDebug.Log(TAG + "AdFailed Error: " + text, MDebug.Color.red);
    }

    public static string ConvertEnumToString<T>(T itemValue) where T : struct, Enum => itemValue.ToString();

    // ---- SDK events ------------------------------------------------------------------------

    private void OnBannerLoaded()
    {
        MDebug.Log(TAG + "load banner ok", MDebug.Color.white);
        _gBannerOk = true;
        if (_gBannerShow)
        {
            ShowBanner();
        }
        else
        {
            HideBanner();
        }
    }

    private void OnBannerLoadFailed(string error)
    {
        AdFailed("banner ", "load banner", error);
        _gBannerOk = false;
    }

    private void OnInterstitialReady()
    {
        gInterstitialAdOk = true;
        MDebug.Log(TAG + "InterstitialLoaded ok", MDebug.Color.white);
    }

    private void OnInterstitialLoadFailed(string error)
    {
        gInterstitialAdOk = false;
        AdFailed("Interstitial", "load interstitial", error);
    }

    private void OnInterstitialShowFailed(string error)
    {
        AdFailed("Interstitial", "Show interstitial", error);
        gInterstitialAdOk = false;
        FuncInterstitialCall(Fail);
    }

    private void OnInterstitialClosed()
    {
        CreateInterstitials();
        FuncInterstitialCall(Succ);
    }

    private void OnRewardedVideoRewarded()
    {
        MDebug.Log(TAG + "RewardedVideo received reward", MDebug.Color.white);
        bRewardOk = true;
        RewardHandle();
    }

    /// <summary>
    /// The game closes with a rewarded video on show whose reward is already earned: the reward is the player's,
    /// so the request is answered "succ" now, before the game keeps what is in progress.
    /// </summary>
    private void OnApplicationQuitting()
    {
        if (bRewardOk && funcRewardedCall != null)
        {
            bClosed = true;
            RewardHandle();
        }
    }

    private void OnRewardedVideoClosed()
    {
        MDebug.Log(TAG + "RewardedVideo closed", MDebug.Color.white);
        bClosed = true;
        RewardHandle();
    }

    private void OnRewardedVideoShowFailed(string error)
    {
        AdFailed("RewardedVideo", "load rewarded video", error);
        FuncRewardedCall(Fail);
    }

    private void OnRewardedVideoAvailabilityChanged(bool available) =>
        MDebug.Log(TAG + "RewardedVideo is " + (available ? "ok" : "not"), MDebug.Color.white);

    private void OnImpressionSucceeded(string impression) => MDebug.Log(TAG + "impression " + impression, MDebug.Color.white);

    private void OnApplicationPause(bool paused) => Sdk.OnApplicationPause(paused);

    private void Attach(IAdMediationSdk sdk, Game? game)
    {
        _sdk = sdk;
        sdk.BannerLoaded += OnBannerLoaded;
        sdk.BannerLoadFailed += OnBannerLoadFailed;
        sdk.InterstitialReady += OnInterstitialReady;
        sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
        sdk.InterstitialShowFailed += OnInterstitialShowFailed;
        sdk.InterstitialClosed += OnInterstitialClosed;
        sdk.RewardedVideoClosed += OnRewardedVideoClosed;
        sdk.RewardedVideoAvailabilityChanged += OnRewardedVideoAvailabilityChanged;
        sdk.RewardedVideoRewarded += OnRewardedVideoRewarded;
        sdk.RewardedVideoShowFailed += OnRewardedVideoShowFailed;
        sdk.ImpressionSucceeded += OnImpressionSucceeded;
        _game = game;
        if (_game != null)
        {
            _game.ApplicationPause += OnApplicationPause;
            _game.ApplicationQuitting += OnApplicationQuitting;
        }
    }

    private void Detach()
    {
        if (_sdk is not { } sdk)
        {
            return;
        }
        sdk.BannerLoaded -= OnBannerLoaded;
        sdk.BannerLoadFailed -= OnBannerLoadFailed;
        sdk.InterstitialReady -= OnInterstitialReady;
        sdk.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        sdk.InterstitialShowFailed -= OnInterstitialShowFailed;
        sdk.InterstitialClosed -= OnInterstitialClosed;
        sdk.RewardedVideoClosed -= OnRewardedVideoClosed;
        sdk.RewardedVideoAvailabilityChanged -= OnRewardedVideoAvailabilityChanged;
        sdk.RewardedVideoRewarded -= OnRewardedVideoRewarded;
        sdk.RewardedVideoShowFailed -= OnRewardedVideoShowFailed;
        sdk.ImpressionSucceeded -= OnImpressionSucceeded;
        if (_game != null)
        {
            _game.ApplicationPause -= OnApplicationPause;
            _game.ApplicationQuitting -= OnApplicationQuitting;
        }
        _game = null;
        _sdk = null;
    }

    internal static void Reset()
    {
        instance?.Detach();
        instance = null;
        _detached?.Detach();
        _detached = null;
    }
}
