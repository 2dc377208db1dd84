/*
 * Builds HttpCall objects for Get and Post through Request, which sends nothing: the caller adds
 * headers and a body, then calls Send. When the transport answers, HttpCall.Send passes the
 * response through Outcome and hands the result, a response or null, to the callback. The raw
 * answer stays in HttpCall.Reply, so a callback given null can still read a refusal's status and
 * body.
 */
using Tessera.Core;
using Tessera.Platform;

namespace DataCenter.HTTP;

/// <summary>Builds the data service's requests and turns each outcome into a response or none, with one log line.</summary>
public static class HttpManager
{
    public static HttpCall Request(string url, HttpMethod methodType, bool isKeepAlive, bool disableCache, Action<HttpCall, HttpResponse?> callback)
    {
        MDebug.Log("====HTTPMgr.Request sUrl:" + url, MDebug.Color.white);
        return new HttpCall(url, methodType, isKeepAlive, disableCache, callback);
    }

    public static HttpCall Post(string url, Action<HttpCall, HttpResponse?> callback) => Request(url, HttpMethod.Post, true, true, callback);

    /// <summary>
    /// Passing false for isKeepAlive makes HttpCall.Send add a "Connection: close" header, which
    /// Post calls do not get.
    /// </summary>
    public static HttpCall Get(string url, Action<HttpCall, HttpResponse?> callback) => Request(url, HttpMethod.Get, false, true, callback);

    /// <summary>The response when the request finished with a success status; otherwise none, and the reason is logged.</summary>
    internal static HttpResponse? Outcome(HttpResponse response)
    {
        if (response.Error is not { } error)
        {
            if (response.IsSuccess)
            {
                MDebug.Log("====HTTPMgr.Request finished Successfully", MDebug.Color.white);
                return response;
            }
            MDebug.LogWarning(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "Request finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}",
                response.StatusCode,
                StatusMessage(response.StatusCode),
                response.Body));
            return null;
        }
        // Errors are matched by prefix, so detail may follow the constant. The branches differ
        // only in what they log; all end in null.
        if (error.StartsWith(HttpErrors.Aborted, StringComparison.Ordinal))
        {
            MDebug.LogWarning("Request Aborted!");
        }
        else if (error.StartsWith(HttpErrors.ConnectTimeout, StringComparison.Ordinal))
        {
            MDebug.LogError("Connection Timed Out!");
        }
        else if (error.StartsWith(HttpErrors.Timeout, StringComparison.Ordinal))
        {
            MDebug.LogError("Processing the request Timed Out!");
        }
        else
        {
            MDebug.LogError("Request Finished with Error! " + (error.Length > 0 ? error : "No Exception"));
        }
        return null;
    }

    /// <summary>
    /// An undefined code such as 599 gives empty text, because ToString would only repeat the
    /// number and log "599-599".
    /// </summary>
    private static string StatusMessage(int code) =>
        Enum.IsDefined((System.Net.HttpStatusCode)code) ? ((System.Net.HttpStatusCode)code).ToString() : "";
}
