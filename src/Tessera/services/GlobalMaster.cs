using System.Globalization;
using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Services;

/// <summary>
/// The application object that lives for the whole run: it opens the player's records, keeps the login
/// bookkeeping (openings, play days) and reports the login; its static members pass events and user
/// properties through to the analytics and attribution SDKs.
/// </summary>
public sealed class GlobalMaster : Component
{
    public const string StartBeginGame = "Start_Begin_Game";

    public static GlobalMaster? instance;

    /// <summary>Event names that are also sent to the attribution SDK.</summary>
    public static readonly IReadOnlyList<string> AttributionCommonEvents =
        ["Start_Login", "Login_DayFirst", "Level_Start", "Ads_Suc", "Ads_Interstitial", "Shopping_Commodity_Reward"];

    /// <summary>Not used.</summary>
    public static bool getItemWithAd;

    public string LoginType = "app";

    /// <summary>Not used.</summary>
    public string Source = string.Empty;

    /// <summary>This run's opening count.</summary>
    public int OpenNum = 1;

    /// <summary>This run's count of days played.</summary>
    public int PlayDays = 1;

    /// <summary>The block textures (six piece colours, then the cell).</summary>
    public List<Texture> colorTexture2D => BlockTextures.colorTexture2D;

    /// <summary>The clear effects of block sudoku, one per piece colour.</summary>
    public List<Node> boomEffect => UI.ClearEffects.boomEffect;

    private bool _duplicate;

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            // A start scene loaded again: the first application object stays.
            _duplicate = true;
            Node.Destroy();
            return;
        }
        instance = this;
        SDKAttribution.Sdk.SetCustomerUserId(DeviceId);
        Init();
    }

    protected override void Start()
    {
        if (_duplicate)
        {
            return;
        }
        SDKAnalytics.Sdk.Identify(DeviceId);
        UserSet();
        LogEventTrack("Start_Login", new OrderedDictionary<string, object>
        {
            ["Login_Type"] = LoginType,
            ["FirstBegin"] = OpenNum == 1,
            ["IsNew"] = PlayDays == 1,
            ["Playdays"] = PlayDays,
        });
        DB.Tmp.FirstDay = PlayDays == 1;
        SDKAnalytics.I.TimeEvent(StartBeginGame);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Creates the six records and loads them (from the device while nobody is logged in).</summary>
    public void Init()
    {
        DB.Init();
        DataManager.I.LoadData(null);
    }

    /// <summary>
    /// The login bookkeeping: one more opening; on the first one ever the login times are set, on a later
    /// one a new calendar day counts one more play day. The user properties go to the analytics SDK.
    /// </summary>
    public void UserSet()
    {
        SDKAnalytics.Sdk.EnableAutoTrack(3);
        var other = DB.Other;
        other.OpenNum += 1;
        OpenNum = other.OpenNum;
        var now = DateForm.LocalNow;
        var device = Game.Current?.Services.Device;
        var version = device?.AppVersion ?? string.Empty;
        var properties = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        var text = DateForm.DateTimeText(now);
        if (OpenNum == 1)
        {
            other.LoginTime = text;
            other.LastLogin = text;
            other.PlayDays = PlayDays;
            properties["LoginType"] = LoginType;
            properties["LoginTime"] = text;
            properties["GameVersionCurrent"] = version;
            properties["GameVersionOrigin"] = version;
            properties["MaxLevel"] = 1;
            properties["OpenNum"] = OpenNum;
            properties["PlayDays"] = PlayDays;
            properties["PhoneModel"] = device?.Model ?? string.Empty;
            properties["OSVersion"] = device?.OperatingSystem ?? string.Empty;
        }
        else
        {
            if (IsNewDay(other.LastLogin, now))
            {
                other.LastLogin = text;
                other.PlayDays += 1;
            }
            PlayDays = other.PlayDays;
            properties["OpenNum"] = OpenNum;
            properties["PlayDays"] = PlayDays;
            properties["GameVersionCurrent"] = version;
        }
        UserSet(properties);
    }

    // A later calendar day is a new day of play, however many days were skipped; so is a last login that
    // cannot be read back (it is written again, in the fixed form).
    private static bool IsNewDay(string lastLogin, DateTime now)
    {
        if (DateForm.TryParseDateTime(lastLogin, out var last)
            || DateTime.TryParse(lastLogin, CultureInfo.InvariantCulture, DateTimeStyles.None, out last))
        {
            return last.Date != now.Date;
        }
        MDebug.LogWarning("GlobalMaster: the last login \"" + lastLogin + "\" is not a date; counting a new day");
        return true;
    }

    private static string DeviceId => Game.Current?.Services.Device.DeviceId ?? string.Empty;

    // ---- pass-throughs to the SDKs ---------------------------------------------------------

    /// <summary>Sends an analytics event; one in <see cref="AttributionCommonEvents"/> also goes to the attribution SDK, its values as text.</summary>
    public static void LogEventTrack(string key, IReadOnlyDictionary<string, object>? properties)
    {
        var props = properties ?? Empty;
        SDKAnalytics.Sdk.Track(key, props);
        for (var i = 0; i < AttributionCommonEvents.Count; i++)
        {
            if (AttributionCommonEvents[i] == key)
            {
                SDKAttribution.I.TrackSend(key, props);
                return;
            }
        }
    }

    public static void UserSet(IReadOnlyDictionary<string, object> properties) => SDKAnalytics.Sdk.UserSet(properties);

    public static void LogAttributionEvent(string key, IReadOnlyDictionary<string, object>? properties) =>
        SDKAttribution.I.TrackSend(key, properties ?? Empty);

    public static void LogTimeEvent(string key) => SDKAnalytics.Sdk.TimeEvent(key);

    public static void SetSuperProperties(IReadOnlyDictionary<string, object> superProperties) => SDKAnalytics.Sdk.SetSuperProperties(superProperties);

    public static void UserAdd(IReadOnlyDictionary<string, object> properties) => SDKAnalytics.Sdk.UserAdd(properties);

    private static readonly IReadOnlyDictionary<string, object> Empty = new Dictionary<string, object>();

    internal static void Reset() => instance = null;
}
