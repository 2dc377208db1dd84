namespace Tessera.Platform;

/// <summary>
/// The analytics SDK: events with typed properties (int, float, bool or string values, in the order they
/// were added), timed events, user properties and super properties. Sending never reports failure.
/// </summary>
public interface IAnalyticsSdk
{
    /// <summary>Identifies the player by a distinct id (the device's unique id).</summary>
    void Identify(string distinctId);

    /// <summary>Switches automatic tracking on for a set of flags (3: application start and end).</summary>
    void EnableAutoTrack(int flags);

    void Track(string eventName, IReadOnlyDictionary<string, object> properties);

    /// <summary>Times <paramref name="eventName"/> from now: its next <see cref="Track"/> carries the duration.</summary>
    void TimeEvent(string eventName);

    void UserSet(IReadOnlyDictionary<string, object> properties);

    void UserSetOnce(IReadOnlyDictionary<string, object> properties);

    /// <summary>Adds to numeric user properties.</summary>
    void UserAdd(IReadOnlyDictionary<string, object> properties);

    /// <summary>Properties sent with every later event.</summary>
    void SetSuperProperties(IReadOnlyDictionary<string, object> properties);
}

/// <summary>The analytics SDK of a build without one: every call is dropped.</summary>
public sealed class InertAnalyticsSdk : IAnalyticsSdk
{
    public static readonly InertAnalyticsSdk Instance = new();

    public void Identify(string distinctId)
    {
    }

    public void EnableAutoTrack(int flags)
    {
    }

    public void Track(string eventName, IReadOnlyDictionary<string, object> properties)
    {
    }

    public void TimeEvent(string eventName)
    {
    }

    public void UserSet(IReadOnlyDictionary<string, object> properties)
    {
    }

    public void UserSetOnce(IReadOnlyDictionary<string, object> properties)
    {
    }

    public void UserAdd(IReadOnlyDictionary<string, object> properties)
    {
    }

    public void SetSuperProperties(IReadOnlyDictionary<string, object> properties)
    {
    }
}
