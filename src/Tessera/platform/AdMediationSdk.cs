namespace Tessera.Platform;

/// <summary>
/// The ad mediation SDK: a banner at the bottom of the screen, interstitials and rewarded videos shown for a
/// placement name. Loads and shows report back through the events; implementations raise them on the main
/// loop (post through <see cref="Game.MainQueue"/> when the SDK calls back from elsewhere). Error texts are
/// for the log only.
/// </summary>
public interface IAdMediationSdk
{
    event Action? BannerLoaded;

    event Action<string>? BannerLoadFailed;

    event Action? InterstitialReady;

    event Action<string>? InterstitialLoadFailed;

    event Action<string>? InterstitialShowFailed;

    event Action? InterstitialClosed;

    event Action? RewardedVideoClosed;

    /// <summary>Raised with whether a rewarded video can be shown now.</summary>
    event Action<bool>? RewardedVideoAvailabilityChanged;

    /// <summary>The player earned the reward of the video being shown.</summary>
    event Action? RewardedVideoRewarded;

    event Action<string>? RewardedVideoShowFailed;

    /// <summary>An advert was seen; the text describes the impression.</summary>
    event Action<string>? ImpressionSucceeded;

    /// <summary>Whether a rewarded video can be shown now.</summary>
    bool IsRewardedVideoAvailable { get; }

    void Init(string appKey);

    void SetAdaptersDebug(bool enabled);

    void ValidateIntegration();

    /// <summary>Forwards the application's pause (true) and resume (false).</summary>
    void OnApplicationPause(bool paused);

    /// <summary>Loads an adaptive-size banner at the bottom of the screen; it stays hidden until displayed.</summary>
    void LoadBanner();

    void DisplayBanner();

    void HideBanner();

    void DestroyBanner();

    void LoadInterstitial();

    void ShowInterstitial(string placement);

    void ShowRewardedVideo(string placement);
}

/// <summary>
/// The ad SDK of a build without one: nothing ever loads, no rewarded video is available, and a show that
/// is asked for anyway fails at once, so no request is left waiting.
/// </summary>
public sealed class InertAdMediationSdk : IAdMediationSdk
{
    public static readonly InertAdMediationSdk Instance = new();

    private const string NoSdk = "no ad SDK in this build";

    public event Action? BannerLoaded { add { } remove { } }

    public event Action<string>? BannerLoadFailed { add { } remove { } }

    public event Action? InterstitialReady { add { } remove { } }

    public event Action<string>? InterstitialLoadFailed { add { } remove { } }

    public event Action<string>? InterstitialShowFailed;

    public event Action? InterstitialClosed { add { } remove { } }

    public event Action? RewardedVideoClosed { add { } remove { } }

    public event Action<bool>? RewardedVideoAvailabilityChanged { add { } remove { } }

    public event Action? RewardedVideoRewarded { add { } remove { } }

    public event Action<string>? RewardedVideoShowFailed;

    public event Action<string>? ImpressionSucceeded { add { } remove { } }

    public bool IsRewardedVideoAvailable => false;

    public void Init(string appKey)
    {
    }

    public void SetAdaptersDebug(bool enabled)
    {
    }

    public void ValidateIntegration()
    {
    }

    public void OnApplicationPause(bool paused)
    {
    }

    public void LoadBanner()
    {
    }

    public void DisplayBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void DestroyBanner()
    {
    }

    public void LoadInterstitial()
    {
    }

    public void ShowInterstitial(string placement) => InterstitialShowFailed?.Invoke(NoSdk);

    public void ShowRewardedVideo(string placement) => RewardedVideoShowFailed?.Invoke(NoSdk);
}
