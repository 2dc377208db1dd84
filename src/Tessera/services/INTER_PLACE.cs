namespace Tessera.Services;

/// <summary>Where an interstitial is asked for; the member name is the placement the ad SDK is given.</summary>
public enum INTER_PLACE
{
    AdInterstitial = 0,

    /// <summary>Home, next and restart in the victory and failure dialogs.</summary>
    Settlement = 1,

    /// <summary>Home and close in the settings dialog.</summary>
    Set = 2,
}
