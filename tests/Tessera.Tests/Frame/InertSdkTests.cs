/*
 * Checks the do-nothing ad, analytics and attribution services that HostServices supplies when a
 * host sets none. Ad requests must still be answered with a failure event, or a caller waiting for
 * the outcome would hang, and attribution still turns callback text into a map.
 */
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Frame;

public sealed class InertSdkTests
{
    [Fact]
    public void A_host_without_SDKs_gets_inert_ones_that_never_leave_a_request_waiting()
    {
        var host = new TestHost();
        // The three SDK properties are left out on purpose, so the values read below are the
        // defaults.
        var services = new HostServices
        {
            Clock = host.Clock,
            Device = host.Device,
            Preferences = host.Preferences,
            Http = host.Http,
            Audio = host.Audio,
            Application = host.Application,
            TextMeasure = host.TextMeasure,
        };
        Assert.Same(InertAdMediationSdk.Instance, services.AdMediation);
        Assert.Same(InertAnalyticsSdk.Instance, services.Analytics);
        Assert.Same(InertAttributionSdk.Instance, services.Attribution);

        var ads = services.AdMediation;
        var failures = new List<string>();
        ads.InterstitialShowFailed += failures.Add;
        ads.RewardedVideoShowFailed += failures.Add;
        ads.LoadInterstitial();
        ads.LoadBanner();

        Assert.False(ads.IsRewardedVideoAvailable);
        // Both failures must have been raised by the time the show calls return.
        ads.ShowInterstitial("Settlement");
        ads.ShowRewardedVideo("AdRevive");
        Assert.Equal(2, failures.Count);
    }

    [Fact]
    public void Attribution_callback_texts_become_text_maps()
    {
        var map = InertAttributionSdk.Instance.ParseCallbackData("""{"is_first_launch": true, "media_source": "organic", "n": 3}""");
        // Values are stored as .NET text, so JSON true becomes "True" with a capital.
        Assert.Equal("True", map["is_first_launch"]);
        Assert.Equal("organic", map["media_source"]);
        Assert.Equal("3", map["n"]);
        Assert.Empty(InertAttributionSdk.Instance.ParseCallbackData("not json"));
    }
}
