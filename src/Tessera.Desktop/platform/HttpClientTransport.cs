using System.Net.Http.Headers;
using System.Text;
using Tessera.Platform;

namespace Tessera.Desktop.Platform;

/// <summary>
/// HTTP through <see cref="HttpClient"/>. Requests run on the thread pool; every completion is handed to the
/// main loop (<see cref="Game.MainQueue"/> of the game current when the request was sent), so the game's
/// callbacks never run on a pool thread. Each request gets <see cref="Timeout"/> to connect and to finish,
/// and a reply body over <see cref="MaxReplyBytes"/> is not read (an error starting with <see cref="HttpErrors.TooLarge"/>).
/// </summary>
public sealed class HttpClientTransport : IHttpClient, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The largest reply body taken: every record of a player is a few kilobytes.</summary>
    public const int MaxReplyBytes = 1024 * 1024;

    private readonly HttpClient _client;
    private readonly CancellationTokenSource _shutdown = new();

    public HttpClientTransport(TimeSpan? timeout = null)
    {
        Timeout = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = Timeout,
            UseCookies = false,
            AllowAutoRedirect = false,
        };
        // Our own per-request timer tells a timeout from other cancellations.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public TimeSpan Timeout { get; }

    public void Send(HttpRequest request, Action<HttpResponse> onDone)
    {
        var queue = Game.Current?.MainQueue
            ?? throw new InvalidOperationException("HTTP needs a running game to deliver its completions on the main loop.");
        _ = RunAsync(request, onDone, queue);
    }

    private async Task RunAsync(HttpRequest request, Action<HttpResponse> onDone, MainThreadQueue queue)
    {
        HttpResponse response;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        timer.CancelAfter(Timeout);
        try
        {
            using var message = Build(request);
            using var reply = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            var body = await ReadCappedAsync(reply.Content, timer.Token).ConfigureAwait(false);
            response = body == null
                ? new HttpResponse(0, "", HttpErrors.TooLarge + ": the reply is over " + MaxReplyBytes / 1024 + " KB; it was not read")
                : new HttpResponse((int)reply.StatusCode, body, null);
        }
        catch (OperationCanceledException) when (_shutdown.IsCancellationRequested)
        {
            response = new HttpResponse(0, "", HttpErrors.Aborted);
        }
        catch (OperationCanceledException ex) when (timer.IsCancellationRequested)
        {
            response = new HttpResponse(0, "", HttpErrors.Timeout + ": no reply within " + Timeout.TotalSeconds + " s" + Trace(ex));
        }
        catch (Exception ex) when (ex is OperationCanceledException || ex.InnerException is TimeoutException or OperationCanceledException)
        {
            // The handler's own connect timer.
            response = new HttpResponse(0, "", HttpErrors.ConnectTimeout + ": " + ex.Message);
        }
        catch (Exception ex)
        {
            // A refused or dropped connection, or a request the client cannot make (an unknown scheme,
            // method or content type): an error all the same, so the caller always hears back.
            response = new HttpResponse(0, "", ex.Message + "\n" + ex.StackTrace);
        }
        queue.Post(() => onDone(response));
    }

    /// <summary>The body as text, or none once it passes <see cref="MaxReplyBytes"/> (said ahead or counted as it comes).</summary>
    private static async Task<string?> ReadCappedAsync(HttpContent content, CancellationToken ct)
    {
        if (content.Headers.ContentLength > MaxReplyBytes)
        {
            return null;
        }
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxReplyBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
        var charset = content.Headers.ContentType?.CharSet;
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
            }
        }
        var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        var preamble = encoding.Preamble;
        return encoding.GetString(bytes.StartsWith(preamble) ? bytes[preamble.Length..] : bytes);
    }

    private static string Trace(Exception ex) => ex.StackTrace is { } s ? "\n" + s : "";

    private static HttpRequestMessage Build(HttpRequest request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        string? contentType = null;
        foreach (var (name, value) in request.Headers)
        {
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                contentType = value;
            }
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase) && value.Equals("close", StringComparison.OrdinalIgnoreCase))
            {
                message.Headers.ConnectionClose = true;
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        if (request.Body != null || contentType != null)
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(request.Body ?? ""));
            if (contentType != null)
            {
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
            message.Content = content;
        }
        return message;
    }

    /// <summary>Cancels what is in flight (reported as aborted on the main loop) and closes the client.</summary>
    public void Dispose()
    {
        _shutdown.Cancel();
        _client.Dispose();
        _shutdown.Dispose();
    }
}
