
namespace DataCenter;

/// <summary>Where the data service is.</summary>
public static class Configure
{
    /// <summary>The one endpoint: the data service's base URL + "/data"; none when the game is device-only.</summary>
    public static string? Url => Settings.Current.DataServiceUrl is { } origin ? origin + "/data" : null;
}
