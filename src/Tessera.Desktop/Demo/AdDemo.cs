using Tessera.App;
using Tessera.Core;
using Tessera.Platform;
using Tessera.Services;

namespace Tessera.Desktop.Demo;

/// <summary>
/// Development scenes of the house adverts: the game starts as usual and, once the main menu is up and an
/// advert has loaded, shows the banner ("AdBanner"), a rewarded video ("AdRewarded") or an interstitial
/// ("AdInterstitial", whatever the level and the cooldown) over it.
/// </summary>
internal sealed class AdDemo : Component
{
    public const string Banner = "AdBanner";
    public const string Rewarded = "AdRewarded";
    public const string Interstitial = "AdInterstitial";

    public string which = Banner;

    private bool _done;

    public static bool Has(string? scene) => scene is Banner or Rewarded or Interstitial;

    public static void Open(string scene, Node root)
    {
        StartSceneTemplate.Open(root);
        root.AddChild("AdDemo").AddComponent<AdDemo>().which = scene;
    }

    protected override void Update(float dt)
    {
        if (_done || SceneMgr.objCurScene?.Name != MainSceneTemplate.Name)
        {
            return;
        }
        var ads = SDKMediationAD.I;
        if (which == Banner && ads._gBannerOk)
        {
            _done = true;
            ads.ShowBanner();
        }
        else if (which == Interstitial && ads.gInterstitialAdOk)
        {
            _done = true;
            ads.ShowInterstitial(result => MDebug.Log("AdDemo: interstitial result " + result, MDebug.Color.white), INTER_PLACE.Settlement);
        }
        else if (which == Rewarded && ads.gRewardedVideoOk)
        {
            _done = true;
            Global.ShowRewardedVideo(result => MDebug.Log("AdDemo: rewarded video result " + result, MDebug.Color.white), REWARD_PLACE.AdRevive);
        }
    }
}
