using Tessera.Platform;

namespace Tessera.Services;

/// <summary>
/// The event builder every screen reports through: <c>SDKAnalytics.I.Track("Game_Revive").Add("Level_ID",
/// n).Add("IsNew", first).Send(false)</c>. One event is built at a time, on the main loop; property values are
/// int, float, bool or string, kept in the order they were first added. <c>Send(true)</c> also hands the
/// event to the attribution wrapper with its values as text. The SDK is the running game's.
/// </summary>
public sealed class SDKAnalytics : Component
{
    public static SDKAnalytics? instance;

    // Reached before start-up (or in a test without it), the builder still works: it reports to the
    // current game's SDK, which is the inert one unless the host set another.
    private static SDKAnalytics? _detached;

    /// <summary>Name of the event being built.</summary>
    public static string keySend = string.Empty;

    /// <summary>Properties of the event being built, in insertion order.</summary>
    public static readonly OrderedDictionary<string, object> keyValuePairs = new(StringComparer.Ordinal);

    public static SDKAnalytics I => instance ?? (_detached ??= new SDKAnalytics());

    /// <summary>The analytics SDK of the running game.</summary>
    public static IAnalyticsSdk Sdk => Game.Current?.Services.Analytics ?? InertAnalyticsSdk.Instance;

    protected override void Awake()
    {
        instance = this;
        DataCenter.IBag.ItemUse = SendItemUse;
    }

    // Every change of the props bag is reported, to both SDKs.
    private static void SendItemUse(string itemType, int levelId) =>
        I.Track("Item_Use").Add("Item_Type", itemType).Add("Level_ID", levelId).Send(true);

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
            DataCenter.IBag.ItemUse = null;
        }
    }

    /// <summary>Starts a new event: no properties yet.</summary>
    public SDKAnalytics Track(string key)
    {
        keyValuePairs.Clear();
        keySend = key;
        return this;
    }

    public SDKAnalytics Add(string key, int value) => Put(key, value);

    public SDKAnalytics Add(string key, float value) => Put(key, value);

    public SDKAnalytics Add(string key, bool value) => Put(key, value);

    public SDKAnalytics Add(string key, string value) => Put(key, value ?? string.Empty);

    /// <summary>Sends the event; with <paramref name="flag"/> also to the attribution SDK.</summary>
    public void Send(bool flag)
    {
        Sdk.Track(keySend, keyValuePairs);
        if (flag)
        {
            SDKAttribution.I.TrackSend(keySend, keyValuePairs);
        }
    }

    /// <summary>Times <paramref name="key"/> from now: its next send carries the duration.</summary>
    public void TimeEvent(string key) => Sdk.TimeEvent(key);

    public void UserSet() => Sdk.UserSet(keyValuePairs);

    public void UserSetOnce() => Sdk.UserSetOnce(keyValuePairs);

    public void UserAdd() => Sdk.UserAdd(keyValuePairs);

    // A second Add of a key replaces its value where it stands.
    private SDKAnalytics Put(string key, object value)
    {
        keyValuePairs[key] = value;
        return this;
    }

    /// <summary>Forgets the instance and the event in the making (a new game is starting).</summary>
    internal static void Reset()
    {
        instance = null;
        _detached = null;
        keySend = string.Empty;
        keyValuePairs.Clear();
    }
}
