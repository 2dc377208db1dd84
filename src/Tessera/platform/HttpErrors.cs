namespace Tessera.Platform;

/// <summary>
/// How a transport error begins (<see cref="HttpResponse.Error"/>), so the game can tell a timeout or an
/// abort from other failures. Any other error text is the exception's message and stack trace.
/// </summary>
public static class HttpErrors
{
    /// <summary>No connection could be made within the timeout.</summary>
    public const string ConnectTimeout = "Connect timeout";

    /// <summary>The connection was made but the reply did not arrive within the timeout.</summary>
    public const string Timeout = "Timeout";

    /// <summary>The reply was larger than the client takes; it was not read.</summary>
    public const string TooLarge = "Too large";

    /// <summary>The request was cancelled before it finished (the host shut down).</summary>
    public const string Aborted = "Aborted";
}
