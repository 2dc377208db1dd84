using Tessera.Platform;

namespace DataCenter.HTTP;

/// <summary>
/// One request being put together: the caller adds headers and a body, then sends it. Its outcome goes
/// through <see cref="HttpManager"/>'s rules to the callback, on the main loop.
/// </summary>
public sealed class HttpCall
{
    private readonly Action<HttpCall, HttpResponse?> _callback;
    private bool _sent;

    internal HttpCall(string url, HttpMethod method, bool isKeepAlive, bool disableCache, Action<HttpCall, HttpResponse?> callback)
    {
        Url = url;
        Method = method;
        IsKeepAlive = isKeepAlive;
        DisableCache = disableCache;
        _callback = callback;
    }

    public string Url { get; }

    public HttpMethod Method { get; }

    public bool IsKeepAlive { get; }

    /// <summary>The transport keeps no response cache, so every request is fresh either way.</summary>
    public bool DisableCache { get; }

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The body text, sent as UTF-8 bytes.</summary>
    public string? RawData { get; set; }

    public void AddHeader(string name, string value) => Headers[name] = value;

    /// <summary>What the service answered, whatever the outcome rules made of it (a refusal's status and text); none before the completion.</summary>
    public HttpResponse? Reply { get; private set; }

    /// <summary>Sends through the current game's HTTP client. A call is sent at most once.</summary>
    public void Send()
    {
        if (_sent)
        {
            return;
        }
        _sent = true;
        var headers = new Dictionary<string, string>(Headers, StringComparer.OrdinalIgnoreCase);
        if (!IsKeepAlive)
        {
            headers["Connection"] = "close";
        }
        var http = Game.Current?.Services.Http
            ?? throw new InvalidOperationException("HTTP needs a running game.");
        http.Send(new HttpRequest(Method.Method, Url, RawData, headers), r =>
        {
            Reply = r;
            SyncAccount.I.Observe(this, r);
            _callback(this, HttpManager.Outcome(r));
        });
    }
}
