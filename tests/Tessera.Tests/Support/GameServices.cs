using DataCenter;
using Tessera.Core;
using Tessera.Platform;
using Tessera.Services;
using Tessera.UI;

namespace Tessera.Tests.Support;

/// <summary>What the game's services did on the current game's host, as the level-mode tests read it.</summary>
public static class GameServices
{
    private static TestHost Host => CurrentHost ?? throw new InvalidOperationException("no test host");

    /// <summary>The host of the running test game; set by the world that starts it.</summary>
    public static TestHost? CurrentHost { get; set; }

    /// <summary>The names of the analytics events sent so far, in order.</summary>
    public static List<string> Events => Host.Analytics.Calls.Where(c => c.Kind == "track").Select(c => c.Name).ToList();

    /// <summary>The properties of the last event named <paramref name="name"/>, in order.</summary>
    public static List<(string Key, object Value)> Last(string name) =>
        Host.Analytics.Events(name)[^1].Properties.Select(p => (p.Key, p.Value)).ToList();

    /// <summary>The sounds played, by name, in order.</summary>
    public static List<string> Sounds => Host.Audio.Played.ConvertAll(p => p[(p.LastIndexOf('/') + 1)..]);

    /// <summary>The messages of the message boxes open now, oldest first.</summary>
    public static List<string> Messages
    {
        get
        {
            var tips = new List<TipDialog>();
            SceneMgr.tfMainRoot?.GetComponentsInChildren(tips, false);
            return tips.Where(t => !t.IsDestroyed).Select(t => t.desTex!.Text.Replace('\n', ' ')).ToList();
        }
    }

    /// <summary>Lets the next interstitial show: twelve levels passed and the cooldown over.</summary>
    public static void AllowInterstitial()
    {
        if (DB.User.Curlv < Global.InterstitialFromCurlv)
        {
            DB.User.Curlv = Global.InterstitialFromCurlv;
        }
        Global.interstitialcd = DateForm.LocalNow.AddSeconds(-Global.InterstitialCooldownSeconds - 1);
    }

    /// <summary>Interstitials shown so far.</summary>
    public static int InterstitialsShown => Host.Ads.Calls.Count(c => c.StartsWith("showInterstitial", StringComparison.Ordinal));

    /// <summary>How the next rewarded videos end: "succ", "close" or "fail".</summary>
    public static string Reward
    {
        set => Host.Ads.RewardedOutcome = value switch
        {
            "succ" => RewardedOutcome.Rewarded,
            "close" => RewardedOutcome.ClosedEarly,
            _ => RewardedOutcome.ShowFails,
        };
    }
}
