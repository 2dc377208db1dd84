using System.Globalization;
using Tessera.Platform;

namespace Tessera.Desktop.Platform;

/// <summary>
/// The desktop's attribution SDK: every event (and the customer user id, the start) becomes one JSON line in
/// "attribution.jsonl" in the data folder, with its local time and its text values. The developer key is
/// never written, only whether one is set. When started with a listener it reports the install as organic:
/// "is_first_launch" is true on the first start in this data folder.
/// </summary>
internal sealed class FileAttributionSdk : IAttributionSdk
{
    public const string FileName = "attribution.jsonl";

    /// <summary>Marks a data folder whose installation has started the SDK once.</summary>
    public const string LaunchedFileName = "attribution-launched";

    private readonly JsonLinesFile _file;
    private readonly IClock _clock;
    private readonly string _launchedPath;
    private readonly Action<Action> _post;
    private IAttributionConversionListener? _listener;

    /// <param name="post">Runs a callback on the main loop (conversion data arrives there).</param>
    public FileAttributionSdk(string dataFolder, IClock clock, Action<string> log, Action<Action> post, long capBytes = JsonLinesFile.DefaultCapBytes)
    {
        _file = new JsonLinesFile(System.IO.Path.Combine(dataFolder, FileName), log, capBytes);
        _launchedPath = System.IO.Path.Combine(dataFolder, LaunchedFileName);
        _clock = clock;
        _post = post;
    }

    public string Path => _file.Path;

    public void SetCustomerUserId(string userId) => Line("customerUserId", userId, null);

    public void SetDebug(bool enabled)
    {
    }

    public void Init(string devKey, string appId, IAttributionConversionListener? listener)
    {
        _listener = listener;
        Line("init", appId, new Dictionary<string, string> { ["devKeySet"] = devKey.Length > 0 ? "True" : "False" });
    }

    public void Start()
    {
        Line("start", "", null);
        var first = !File.Exists(_launchedPath);
        if (first)
        {
            try
            {
                File.WriteAllText(_launchedPath, "");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        if (_listener is { } listener)
        {
            var data = "{\"af_status\":\"Organic\",\"media_source\":\"organic\",\"is_first_launch\":" + (first ? "true" : "false") + "}";
            _post(() => listener.OnConversionDataSuccess(data));
        }
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) => Line("event", eventName, values);

    public IReadOnlyDictionary<string, string> ParseCallbackData(string text) => InertAttributionSdk.Instance.ParseCallbackData(text);

    public void Log(string message) => Line("log", message, null);

    private void Line(string kind, string name, IReadOnlyDictionary<string, string>? values)
    {
        var time = JsonLinesFile.TimeText(_clock);
        _file.Append(w =>
        {
            w.WriteStartObject();
            w.WriteString("time", time);
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            if (values != null)
            {
                w.WriteStartObject("values");
                foreach (var (k, v) in values)
                {
                    w.WriteString(k, v);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        });
    }
}
