using System.Text.Json;

namespace Tessera.Platform;

/// <summary>Receives the attribution SDK's install and app-open attribution (conversion data) as text.</summary>
public interface IAttributionConversionListener
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);
}

/// <summary>
/// The attribution SDK: events with text values, and conversion data for a registered listener (delivered
/// on the main loop). Sending never reports failure.
/// </summary>
public interface IAttributionSdk
{
    void SetCustomerUserId(string userId);

    void SetDebug(bool enabled);

    /// <summary>Sets the SDK up with its developer key and application id; the listener may be none.</summary>
    void Init(string devKey, string appId, IAttributionConversionListener? listener);

    void Start();

    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);

    /// <summary>The flat JSON object of a callback's text as a map of texts; empty when it is not one.</summary>
    IReadOnlyDictionary<string, string> ParseCallbackData(string text);

    /// <summary>Writes to the SDK's own log.</summary>
    void Log(string message);
}

/// <summary>The attribution SDK of a build without one: events are dropped and no conversion data ever comes.</summary>
public sealed class InertAttributionSdk : IAttributionSdk
{
    public static readonly InertAttributionSdk Instance = new();

    public void SetCustomerUserId(string userId)
    {
    }

    public void SetDebug(bool enabled)
    {
    }

    public void Init(string devKey, string appId, IAttributionConversionListener? listener)
    {
    }

    public void Start()
    {
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
    }

    /// <summary>Reads a flat JSON object; its values become texts (booleans as "True" and "False").</summary>
    public IReadOnlyDictionary<string, string> ParseCallbackData(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return map;
            }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                map[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString() ?? string.Empty,
                    JsonValueKind.True => "True",
                    JsonValueKind.False => "False",
                    JsonValueKind.Null => string.Empty,
                    _ => property.Value.GetRawText(),
                };
            }
        }
        catch (JsonException)
        {
            map.Clear();
        }
        return map;
    }

    public void Log(string message)
    {
    }
}
