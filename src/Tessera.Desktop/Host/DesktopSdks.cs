using DataCenter;
using Tessera.Desktop.Platform;
using Tessera.Platform;
using Tessera.Services;

namespace Tessera.Desktop.Host;

/// <summary>
/// The SDKs of the desktop build: the house adverts in the window, and the analytics and attribution events
/// written as JSON lines to the data folder (neither when settings.json turns analytics off).
/// </summary>
internal static class DesktopSdks
{
    public static (IAdMediationSdk Ads, IAnalyticsSdk Analytics, IAttributionSdk Attribution) Create(string dataFolder, Settings settings, IClock clock, Action<string> log)
    {
        var ads = CreateAds(settings);
        if (!settings.Analytics)
        {
            log("host: analytics and attribution are off (settings.json)");
            return (ads, InertAnalyticsSdk.Instance, InertAttributionSdk.Instance);
        }
        return (ads,
            new FileAnalyticsSdk(dataFolder, clock, log),
            new FileAttributionSdk(dataFolder, clock, log, call => Game.Current?.MainQueue.Post(call)));
    }

    /// <summary>The house adverts as the settings say (a game started again in the same process gets new ones).</summary>
    public static HouseAdSdk CreateAds(Settings settings) => new(new HouseAdOptions
    {
        Fill = settings.AdFill,
        CardSeconds = settings.AdCardSeconds,
        RewardAfterClose = settings.AdRewardAfterClose,
    });
}
