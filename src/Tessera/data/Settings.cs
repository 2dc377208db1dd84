using System.Globalization;
using System.Net;
using System.Text.Json;
using Tessera.Core;

namespace DataCenter;

/// <summary>
/// Deployment settings, from "settings.json" in the data folder and the command line:
/// <code>
/// { "dataServiceUrl": "https://data.example.org", "httpTimeoutSeconds": 15,
///   "adAppKey": "1f2e3d4c", "adFill": "always", "adCardSeconds": 5, "adRewardAfterClose": false,
///   "analytics": true, "attributionDevKey": "", "attributionAppId": "" }
/// </code>
/// The data service must be an https origin (plain http only to a loopback host); without one the game is
/// device-only. A file that cannot be read gives a log line and the defaults; so does each setting of the
/// wrong type, for that setting.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    public const double DefaultHttpTimeoutSeconds = 15;

    /// <summary>The variable that holds a development bearer token for the data service.</summary>
    public const string TokenVariable = "TESSERA_DATA_TOKEN";

    private const double MaxHttpTimeoutSeconds = 600;

    /// <summary>The settings in force (defaults until the host loads them).</summary>
    public static Settings Current { get; set; } = new();

    /// <summary>The data service's origin without a trailing slash, or none: device-only.</summary>
    public string? DataServiceUrl { get; private set; }

    public double HttpTimeoutSeconds { get; private set; } = DefaultHttpTimeoutSeconds;

    public TimeSpan HttpTimeout => TimeSpan.FromSeconds(HttpTimeoutSeconds);

    public const double DefaultAdCardSeconds = 5;
    private const double MaxAdCardSeconds = 120;

    /// <summary>The ad SDK's application key (8 hexadecimal digits); empty when none is set.</summary>
    public string AdAppKey { get; set; } = string.Empty;

    /// <summary>Share of advert loads that fill, 0 to 1: "always" is 1, "never" 0.</summary>
    public double AdFill { get; set; } = 1;

    /// <summary>Seconds an interstitial or rewarded video runs before it may be closed with its reward.</summary>
    public double AdCardSeconds { get; set; } = DefaultAdCardSeconds;

    /// <summary>The rewarded video's reward event comes after its close event (some networks send them so).</summary>
    public bool AdRewardAfterClose { get; set; }

    /// <summary>Analytics and attribution events are written to the data folder.</summary>
    public bool Analytics { get; set; } = true;

    /// <summary>The attribution SDK's developer key; empty when none is set.</summary>
    public string AttributionDevKey { get; set; } = string.Empty;

    /// <summary>The application id given to the attribution SDK.</summary>
    public string AttributionAppId { get; set; } = string.Empty;

    /// <summary>Reads <see cref="FileName"/> in <paramref name="dataFolder"/> and makes the result <see cref="Current"/>.</summary>
    public static Settings Load(string dataFolder)
    {
        var settings = new Settings();
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            settings.Read(path);
        }
        Current = settings;
        return settings;
    }

    private void Read(string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            MDebug.LogError("Settings: " + path + " cannot be read (" + ex.Message + "); using the defaults");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                MDebug.LogError("Settings: " + path + " is not a JSON object; using the defaults");
                return;
            }
            if (root.TryGetProperty("dataServiceUrl", out var url))
            {
                if (url.ValueKind == JsonValueKind.String)
                {
                    SetDataService(url.GetString());
                }
                else if (url.ValueKind != JsonValueKind.Null)
                {
                    MDebug.LogError("Settings: dataServiceUrl in " + path + " is not a text; the game stays device-only");
                }
            }
            HttpTimeoutSeconds = ReadSeconds(root, path, "httpTimeoutSeconds", MaxHttpTimeoutSeconds, DefaultHttpTimeoutSeconds);
            ReadAds(root, path);
            if (ReadText(root, path, "attributionDevKey") is { } devKey)
            {
                AttributionDevKey = devKey;
            }
            if (ReadText(root, path, "attributionAppId") is { } appId)
            {
                AttributionAppId = appId;
            }
            Analytics = ReadBool(root, path, "analytics", true);
        }
    }

    private void ReadAds(JsonElement root, string path)
    {
        if (ReadText(root, path, "adAppKey") is { } key)
        {
            if (key.Length == 8 && key.All(Uri.IsHexDigit))
            {
                AdAppKey = key;
            }
            else
            {
                MDebug.LogError("Settings: adAppKey in " + path + " must be 8 hexadecimal digits; the ads start without a key");
            }
        }
        if (root.TryGetProperty("adFill", out var fill))
        {
            if (fill.ValueKind == JsonValueKind.String && fill.GetString() is "always" or "never")
            {
                AdFill = fill.GetString() == "always" ? 1 : 0;
            }
            else if (fill.ValueKind == JsonValueKind.Number && fill.TryGetDouble(out var rate) && rate is >= 0 and <= 1)
            {
                AdFill = rate;
            }
            else
            {
                MDebug.LogError("Settings: adFill in " + path + " must be \"always\", \"never\" or a rate from 0 to 1; using \"always\"");
            }
        }
        AdCardSeconds = ReadSeconds(root, path, "adCardSeconds", MaxAdCardSeconds, DefaultAdCardSeconds);
        AdRewardAfterClose = ReadBool(root, path, "adRewardAfterClose", false);
    }

    // A number of seconds above 0 and at most max; the default when absent, and after a log line when out of range.
    private static double ReadSeconds(JsonElement root, string path, string name, double max, double fallback)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return fallback;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var s) && s > 0 && s <= max)
        {
            return s;
        }
        MDebug.LogError("Settings: " + name + " in " + path + " must be a number of seconds above 0 and at most "
            + max.ToString(CultureInfo.InvariantCulture) + "; using " + fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    // A true/false setting; the default when absent, and after a log line when of another type.
    private static bool ReadBool(JsonElement root, string path, string name, bool fallback)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return fallback;
        }
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }
        MDebug.LogError("Settings: " + name + " in " + path + " must be true or false; using " + (fallback ? "true" : "false"));
        return fallback;
    }

    // A text setting, or none when it is absent; one of another type is logged and left at its default.
    private static string? ReadText(JsonElement root, string path, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString() ?? string.Empty;
        }
        MDebug.LogError("Settings: " + name + " in " + path + " is not a text; using the default");
        return null;
    }

    /// <summary>
    /// Sets the data service from <paramref name="url"/> (the settings file, or the host's
    /// "--data-service URL" option). A URL that is not an https origin, or an http one to a host other than
    /// loopback, is refused with a log line and the game stays device-only. Returns whether it was taken.
    /// </summary>
    public bool SetDataService(string? url)
    {
        DataServiceUrl = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            return false;
        }
        if (!TryOrigin(url, out var origin, out var reason))
        {
            MDebug.LogError("Settings: data service \"" + Shown(url) + "\" refused: " + reason + "; the game stays device-only");
            return false;
        }
        DataServiceUrl = origin;
        return true;
    }

    /// <summary>The development bearer token from <see cref="TokenVariable"/>, or none.</summary>
    public static string? TokenFromEnvironment()
    {
        var token = Environment.GetEnvironmentVariable(TokenVariable);
        return string.IsNullOrWhiteSpace(token) ? null : token.Trim();
    }

    /// <summary>Whether <paramref name="url"/> may name the data service: its origin, or why not.</summary>
    public static bool TryOrigin(string url, out string origin, out string reason)
    {
        origin = "";
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            reason = "not an absolute URL";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)))
        {
            reason = uri.Scheme == Uri.UriSchemeHttp ? "plain http is allowed to a loopback host only" : "the scheme must be https";
            return false;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.AbsolutePath != "/")
        {
            reason = "an origin has no user, path, query or fragment";
            return false;
        }
        origin = uri.GetLeftPart(UriPartial.Authority);
        reason = "";
        return true;
    }

    /// <summary>A URL as the log may show it: a user name and password, query or fragment in it (where credentials go) is masked.</summary>
    public static string Shown(string url)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || (uri.UserInfo.Length == 0 && uri.Query.Length == 0 && uri.Fragment.Length == 0))
        {
            return url;
        }
        return uri.Scheme + "://" + (uri.UserInfo.Length > 0 ? "***@" : "") + uri.Authority + uri.AbsolutePath
            + (uri.Query.Length > 0 ? "?***" : "") + (uri.Fragment.Length > 0 ? "#***" : "");
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.HostNameType == UriHostNameType.Dns)
        {
            return uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase);
        }
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
