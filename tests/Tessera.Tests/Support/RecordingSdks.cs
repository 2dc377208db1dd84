/*
 * Replaces the analytics, attribution and ad SDKs with in-memory versions that tests can read
 * back. The analytics and attribution recorders copy the properties they receive into lists, or
 * keep the latest value of a setting. The ad SDK also answers: a load or show is noted in Calls
 * first and then, unless Deferred is set, raises its result events before the call returns, as
 * Fill and RewardedOutcome decide. With Deferred set, the test delivers the result later through
 * the Raise methods.
 */
using Tessera.Platform;

namespace Tessera.Tests.Support;

/// <summary>One call the analytics SDK received: its kind ("track", "time", "userSet"...), name and a copy of its properties.</summary>
public sealed record AnalyticsCall(string Kind, string Name, IReadOnlyList<KeyValuePair<string, object>> Properties)
{
    /// <summary>
    /// Gives null for a missing key instead of throwing, so a test can assert that a property was
    /// not sent.
    /// </summary>
    public object? this[string key]
    {
        get
        {
            foreach (var (k, v) in Properties)
            {
                if (k == key)
                {
                    return v;
                }
            }
            return null;
        }
    }

    public IEnumerable<string> Keys => Properties.Select(p => p.Key);
}

/// <summary>An analytics SDK that remembers every call, in order.</summary>
public sealed class RecordingAnalytics : IAnalyticsSdk
{
    /// <summary>
    /// One list for the different kinds, so a test can check order across them, such as a "time"
    /// call before its "track".
    /// </summary>
    public List<AnalyticsCall> Calls { get; } = new();

    public string? DistinctId { get; private set; }

    public int AutoTrackFlags { get; private set; }

    /// <summary>The events tracked with <paramref name="name"/>, in order.</summary>
    public List<AnalyticsCall> Events(string name) => Calls.Where(c => c.Kind == "track" && c.Name == name).ToList();

    /// <summary>
    /// Identify and EnableAutoTrack keep only the latest value and add nothing to Calls.
    /// </summary>
    public void Identify(string distinctId) => DistinctId = distinctId;

    public void EnableAutoTrack(int flags) => AutoTrackFlags = flags;

    public void Track(string eventName, IReadOnlyDictionary<string, object> properties) => Add("track", eventName, properties);

    /// <summary>
    /// The null becomes an empty property list in Add, so readers of Properties need no null check.
    /// </summary>
    public void TimeEvent(string eventName) => Add("time", eventName, null);

    /// <summary>
    /// User and super property calls carry no event name; they are told apart by kind.
    /// </summary>
    public void UserSet(IReadOnlyDictionary<string, object> properties) => Add("userSet", "", properties);

    public void UserSetOnce(IReadOnlyDictionary<string, object> properties) => Add("userSetOnce", "", properties);

    public void UserAdd(IReadOnlyDictionary<string, object> properties) => Add("userAdd", "", properties);

    public void SetSuperProperties(IReadOnlyDictionary<string, object> properties) => Add("super", "", properties);

    /// <summary>
    /// The pairs are copied at the time of the call, so a caller that later clears or refills its
    /// dictionary does not change the record. The values themselves are not cloned.
    /// </summary>
    private void Add(string kind, string name, IReadOnlyDictionary<string, object>? properties) =>
        Calls.Add(new AnalyticsCall(kind, name, properties == null ? [] : properties.ToList()));
}

/// <summary>An attribution SDK that remembers its set-up and every event, in order.</summary>
public sealed class RecordingAttribution : IAttributionSdk
{
    public List<(string Name, IReadOnlyList<KeyValuePair<string, string>> Values)> Events { get; } = new();

    public string? CustomerUserId { get; private set; }

    /// <summary>
    /// Null until Init is called. The listener is only stored, so a test that wants a conversion
    /// callback takes it from here and calls it.
    /// </summary>
    public (string DevKey, string AppId, IAttributionConversionListener? Listener)? InitArgs { get; private set; }

    public bool Started { get; private set; }

    public List<string> SdkLog { get; } = new();

    public void SetCustomerUserId(string userId) => CustomerUserId = userId;

    public void SetDebug(bool enabled)
    {
    }

    public void Init(string devKey, string appId, IAttributionConversionListener? listener) => InitArgs = (devKey, appId, listener);

    public void Start() => Started = true;

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) => Events.Add((eventName, values.ToList()));

    /// <summary>
    /// Parsing is passed to the inert SDK, so the recorder needs no parser of its own.
    /// </summary>
    public IReadOnlyDictionary<string, string> ParseCallbackData(string text) => InertAttributionSdk.Instance.ParseCallbackData(text);

    public void Log(string message) => SdkLog.Add(message);
}

/// <summary>
/// An ad SDK under the test's control. Loads succeed at once while <see cref="Fill"/> is set; a show ends at
/// once as <see cref="RewardedOutcome"/> says, or waits for the test to raise the events when
/// <see cref="Deferred"/> is set. Every call is remembered.
/// </summary>
public sealed class FakeAdSdk : IAdMediationSdk
{
    public event Action? BannerLoaded;
    public event Action<string>? BannerLoadFailed;
    public event Action? InterstitialReady;
    public event Action<string>? InterstitialLoadFailed;
    /// <summary>
    /// Raised only by RaiseInterstitialShowFailed: ShowInterstitial itself ends in a close or, when
    /// deferred, in nothing.
    /// </summary>
    public event Action<string>? InterstitialShowFailed;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoShowFailed;
    public event Action<string>? ImpressionSucceeded;

    /// <summary>Loads succeed (else they fail).</summary>
    public bool Fill { get; set; } = true;

    /// <summary>Shows wait for the test to raise their events.</summary>
    public bool Deferred { get; set; }

    public RewardedOutcome RewardedOutcome { get; set; } = RewardedOutcome.Rewarded;

    /// <summary>
    /// Changed only from outside or by RaiseAvailability. Shows neither check it nor use it up.
    /// </summary>
    public bool IsRewardedVideoAvailable { get; set; } = true;

    public List<string> Calls { get; } = new();

    public bool BannerVisible { get; private set; }

    public string? AppKey { get; private set; }

    /// <summary>
    /// Null until the first pause call, which separates "never told" from "resumed".
    /// </summary>
    public bool? Paused { get; private set; }

    public void Init(string appKey)
    {
        AppKey = appKey;
        Calls.Add("init");
    }

    public void SetAdaptersDebug(bool enabled)
    {
    }

    public void ValidateIntegration()
    {
    }

    public void OnApplicationPause(bool paused) => Paused = paused;

    public void LoadBanner()
    {
        // Noted before the outcome is chosen, so deferred and failed loads are counted as well.
        Calls.Add("loadBanner");
        if (Deferred)
        {
            return;
        }
        if (Fill)
        {
            // Handlers run inside this call, so one that loads again in response re-enters the
            // method before the first load has returned.
            BannerLoaded?.Invoke();
        }
        else
        {
            BannerLoadFailed?.Invoke("no fill");
        }
    }

    public void DisplayBanner()
    {
        Calls.Add("displayBanner");
        // Set even when no load has succeeded; the flag follows the display, hide and destroy
        // calls alone.
        BannerVisible = true;
    }

    public void HideBanner()
    {
        Calls.Add("hideBanner");
        BannerVisible = false;
    }

    public void DestroyBanner()
    {
        Calls.Add("destroyBanner");
        BannerVisible = false;
    }

    public void LoadInterstitial()
    {
        Calls.Add("loadInterstitial");
        if (Deferred)
        {
            return;
        }
        if (Fill)
        {
            InterstitialReady?.Invoke();
        }
        else
        {
            InterstitialLoadFailed?.Invoke("no fill");
        }
    }

    public void ShowInterstitial(string placement)
    {
        // The placement follows the colon, as in "showInterstitial:home". GameServices counts
        // interstitials by the text before it, so that prefix must stay.
        Calls.Add("showInterstitial:" + placement);
        if (!Deferred)
        {
            InterstitialClosed?.Invoke();
        }
    }

    public void ShowRewardedVideo(string placement)
    {
        Calls.Add("showRewarded:" + placement);
        if (Deferred)
        {
            return;
        }
        // The outcome is read at the moment of the show, so a test sets it beforehand. The first
        // two cases raise the same events in opposite order, which tests callers that settle the
        // result at the close.
        switch (RewardedOutcome)
        {
            case RewardedOutcome.Rewarded:
                RaiseRewarded();
                RaiseRewardedClosed();
                break;
            case RewardedOutcome.ClosedThenRewarded:
                RaiseRewardedClosed();
                RaiseRewarded();
                break;
            case RewardedOutcome.ClosedEarly:
                RaiseRewardedClosed();
                break;
            case RewardedOutcome.ShowFails:
                // Neither the reward nor the close follows, so a caller has to finish on this
                // event alone.
                RewardedVideoShowFailed?.Invoke("cannot show");
                break;
        }
    }

    public void RaiseBannerLoaded() => BannerLoaded?.Invoke();

    public void RaiseInterstitialReady() => InterstitialReady?.Invoke();

    public void RaiseInterstitialClosed() => InterstitialClosed?.Invoke();

    public void RaiseInterstitialShowFailed(string error) => InterstitialShowFailed?.Invoke(error);

    public void RaiseRewarded() => RewardedVideoRewarded?.Invoke();

    public void RaiseRewardedClosed() => RewardedVideoClosed?.Invoke();

    public void RaiseRewardedShowFailed(string error) => RewardedVideoShowFailed?.Invoke(error);

    public void RaiseAvailability(bool available)
    {
        // Set before the event, so a handler that reads the property sees the new value.
        IsRewardedVideoAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    public void RaiseImpression(string text) => ImpressionSucceeded?.Invoke(text);
}

/// <summary>
/// GameServices.Reward reaches three of these by word; ClosedThenRewarded has to be set on the ad
/// SDK directly.
/// </summary>
public enum RewardedOutcome
{
    /// <summary>The reward, then the close: "succ".</summary>
    Rewarded,

    /// <summary>The close, then the reward: "close".</summary>
    ClosedThenRewarded,

    /// <summary>Closed before the end: "close".</summary>
    ClosedEarly,

    /// <summary>The video cannot be shown: "fail".</summary>
    ShowFails,
}
