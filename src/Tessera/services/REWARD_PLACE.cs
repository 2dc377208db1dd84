namespace Tessera.Services;

/// <summary>Where a rewarded video is asked for; the member name is the placement the ad SDK is given.</summary>
public enum REWARD_PLACE
{
    None = 0,

    /// <summary>Prop purchase: 100 gold.</summary>
    AdHint = 1,

    /// <summary>Revive, and the gold buttons of the end-of-game dialogs.</summary>
    AdRevive = 2,

    /// <summary>The daily gift once more.</summary>
    AdDailyDouble = 3,
}
