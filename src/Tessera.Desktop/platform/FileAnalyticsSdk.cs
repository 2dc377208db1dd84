/*
 * Records analytics calls as JSON lines in a local file instead of sending them anywhere itself.
 * Calls go through Line, which stamps the time and hands JsonLinesFile a callback that writes one
 * object. Two pieces of state in memory shape later events: start times left by TimeEvent, which
 * Track consumes, and super properties, which Track merges beneath the event's own. Both start
 * empty with each new instance, since nothing here reads them back from the file.
 */
using System.Globalization;
using System.Text.Json;
using Tessera.Platform;

namespace Tessera.Desktop.Platform;

/// <summary>
/// The desktop's analytics SDK: every call becomes one JSON line in "analytics.jsonl" in the data folder,
/// with its local time, its name and its properties with their types:
/// <code>{"time":"2026-03-14T12:00:00.000+01:00","kind":"event","name":"Start_Login","properties":{"FirstBegin":true},"types":{"FirstBegin":"bool"}}</code>
/// Events carry the super properties set so far (the event's own win); a timed event carries "duration",
/// the seconds since its timing began. Kinds: "identify", "autoTrack", "event", "timeEvent", "userSet",
/// "userSetOnce", "userAdd", "superProperties".
/// </summary>
internal sealed class FileAnalyticsSdk : IAnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    private readonly JsonLinesFile _file;
    private readonly IClock _clock;
    /// <summary>
    /// Start time in UTC by event name, case-sensitive; an entry lasts until Track takes it out.
    /// </summary>
    private readonly Dictionary<string, DateTime> _timed = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, object> _super = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch dictionary reused by Track to avoid a new one per event. Line's callback reads it,
    /// so that callback must have run before the next Track clears it.
    /// </summary>
    private readonly OrderedDictionary<string, object> _merged = new(StringComparer.Ordinal);

    public FileAnalyticsSdk(string dataFolder, IClock clock, Action<string> log, long capBytes = JsonLinesFile.DefaultCapBytes)
    {
        _file = new JsonLinesFile(System.IO.Path.Combine(dataFolder, FileName), log, capBytes);
        _clock = clock;
    }

    public string Path => _file.Path;

    public void Identify(string distinctId) => Line("identify", distinctId, null, null);

    public void EnableAutoTrack(int flags) => Line("autoTrack", flags.ToString(CultureInfo.InvariantCulture), null, null);

    public void Track(string eventName, IReadOnlyDictionary<string, object> properties)
    {
        double? duration = null;
        // Remove both fetches and forgets the start, so one TimeEvent gives a duration to one
        // Track only.
        if (_timed.Remove(eventName, out var began))
        {
            // The clock can be set back: a start at 12:00:05 and an end at 12:00:03 give 0, not
            // -2.
            duration = Math.Max(0, (_clock.UtcNow - began).TotalSeconds);
        }
        if (_super.Count == 0)
        {
            Line("event", eventName, properties, duration);
            return;
        }
        _merged.Clear();
        foreach (var (k, v) in _super)
        {
            _merged[k] = v;
        }
        // Written after the super properties so the event wins: super A=1, B=2 with event B=3, C=4
        // gives A=1, B=3, C=4.
        foreach (var (k, v) in properties)
        {
            _merged[k] = v;
        }
        Line("event", eventName, _merged, duration);
    }

    public void TimeEvent(string eventName)
    {
        // A repeated call before Track restarts the timing.
        _timed[eventName] = _clock.UtcNow;
        Line("timeEvent", eventName, null, null);
    }

    public void UserSet(IReadOnlyDictionary<string, object> properties) => Line("userSet", "", properties, null);

    public void UserSetOnce(IReadOnlyDictionary<string, object> properties) => Line("userSetOnce", "", properties, null);

    public void UserAdd(IReadOnlyDictionary<string, object> properties) => Line("userAdd", "", properties, null);

    public void SetSuperProperties(IReadOnlyDictionary<string, object> properties)
    {
        // Merges key by key: earlier keys not named here stay, while the line below records only
        // what was passed.
        foreach (var (k, v) in properties)
        {
            _super[k] = v;
        }
        Line("superProperties", "", properties, null);
    }

    private void Line(string kind, string name, IReadOnlyDictionary<string, object>? properties, double? duration)
    {
        // Taken before the callback, so the line carries the time of the call.
        var time = JsonLinesFile.TimeText(_clock);
        _file.Append(w =>
        {
            w.WriteStartObject();
            w.WriteString("time", time);
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            if (duration is { } d)
            {
                w.WriteNumber("duration", Math.Round(d, 3));
            }
            // Null omits both objects; an empty dictionary writes both as empty.
            if (properties != null)
            {
                w.WriteStartObject("properties");
                foreach (var (k, v) in properties)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v);
                }
                w.WriteEndObject();
                w.WriteStartObject("types");
                foreach (var (k, v) in properties)
                {
                    w.WriteString(k, TypeName(v));
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        });
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            // JSON has no NaN or infinity and the writer throws on them, so non-finite values fall
            // to the default case and become text such as "NaN", still typed "float" or "double".
            case float f when float.IsFinite(f):
                w.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                break;
            case null:
                w.WriteNullValue();
                break;
            default:
                w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// Names the runtime type, so a value WriteValue turned into text can still be told apart: a
    /// decimal 1.5 is written as "1.5" with type "Decimal".
    /// </summary>
    private static string TypeName(object? v) => v switch
    {
        bool => "bool",
        int => "int",
        long => "long",
        float => "float",
        double => "double",
        string => "string",
        null => "null",
        _ => v.GetType().Name,
    };
}
