namespace Tessera.Platform;

/// <summary>One HTTP request as the game makes it.</summary>
public sealed record HttpRequest(string Method, string Url, string? Body, IReadOnlyDictionary<string, string> Headers);

/// <summary>
/// The outcome of a request: a status and body, or a transport error (timeout, refused or dropped
/// connection) with <see cref="StatusCode"/> 0.
/// </summary>
public sealed record HttpResponse(int StatusCode, string Body, string? Error)
{
    public bool IsTransportError => Error != null;

    public bool IsSuccess => Error == null && StatusCode is >= 200 and < 300;
}

/// <summary>HTTP as the host provides it. Completions are delivered on the main loop, never on a pool thread.</summary>
public interface IHttpClient
{
    void Send(HttpRequest request, Action<HttpResponse> onDone);
}
