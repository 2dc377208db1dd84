using System.Globalization;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Services;

/// <summary>
/// The attribution wrapper: events with text values (integers in decimal, booleans as "True" and "False"),
/// and the install attribution the SDK reports back. Its keys are settings, never built in.
/// </summary>
public sealed class SDKAttribution : Component, IAttributionConversionListener
{
    public static SDKAttribution? instance;

    private static SDKAttribution? _detached;

    /// <summary>Name of the event being built.</summary>
    public static string keySend = string.Empty;

    /// <summary>Values of the event being built.</summary>
    public static readonly OrderedDictionary<string, string> keyValuePairs = new(StringComparer.Ordinal);

    /// <summary>The SDK's developer key (a setting).</summary>
    public string devKey = string.Empty;

    /// <summary>The application id given to the SDK (a setting).</summary>
    public string appID = string.Empty;

    public bool isDebug;

    /// <summary>Registers this object for the SDK's conversion-data callbacks.</summary>
    public bool getConversionData = true;

    public static SDKAttribution I => instance ?? (_detached ??= new SDKAttribution());

    /// <summary>The attribution SDK of the running game.</summary>
    public static IAttributionSdk Sdk => Game.Current?.Services.Attribution ?? InertAttributionSdk.Instance;

    protected override void Awake()
    {
        instance = this;
        devKey = DataCenter.Settings.Current.AttributionDevKey;
        appID = DataCenter.Settings.Current.AttributionAppId;
    }

    protected override void Start()
    {
        Sdk.SetDebug(isDebug);
        Sdk.Init(devKey, appID, getConversionData ? this : null);
        Sdk.Start();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Sends <paramref name="key"/> with every value of <paramref name="dict"/> as text.</summary>
    public void TrackSend(string key, IEnumerable<KeyValuePair<string, object>> dict)
    {
        Track(key);
        foreach (var (k, v) in dict)
        {
            keyValuePairs[k] = Text(v);
        }
        Send();
    }

    /// <summary>Sends <paramref name="key"/> with one empty value named like the event.</summary>
    public void TrackSend(string key)
    {
        Track(key);
        Add(key, "");
        Send();
    }

    public SDKAttribution Track(string key)
    {
        keySend = key;
        keyValuePairs.Clear();
        return this;
    }

    /// <summary>Adds a value as text; a key is added once per event (a second one is logged and dropped).</summary>
    public SDKAttribution Add(string key, object? value)
    {
        if (!keyValuePairs.TryAdd(key, Text(value)))
        {
            MDebug.LogWarning("SDKAttribution: " + keySend + " already has " + key);
        }
        return this;
    }

    public void Send() => Sdk.SendEvent(keySend, keyValuePairs);

    /// <summary>Sends <paramref name="key"/> once per installation.</summary>
    public void TrackOne(string key)
    {
        if (StorageMgr.GetInt(key, 1) != 1)
        {
            return;
        }
        TrackSend(key);
        StorageMgr.SetInt(key, 0);
    }

    /// <summary>The text an attribution value is sent as.</summary>
    public static string Text(object? value) => value switch
    {
        null => string.Empty,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    public void OnConversionDataSuccess(string conversionData)
    {
        Sdk.Log("didReceiveConversionData " + conversionData);
        var map = Sdk.ParseCallbackData(conversionData);
        if (map.ContainsKey("is_first_launch") && map.ContainsKey("media_source"))
        {
            _ = map["is_first_launch"];
        }
    }

    public void OnConversionDataFail(string error) => Sdk.Log("didReceiveConversionDataWithError " + error);

    public void OnAppOpenAttribution(string attributionData)
    {
        Sdk.Log("onAppOpenAttribution " + attributionData);
        Sdk.ParseCallbackData(attributionData);
    }

    public void OnAppOpenAttributionFailure(string error) => Sdk.Log("onAppOpenAttributionFailure " + error);

    internal static void Reset()
    {
        instance = null;
        _detached = null;
        keySend = string.Empty;
        keyValuePairs.Clear();
    }
}
