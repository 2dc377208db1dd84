using Tessera.Platform;

namespace Tessera.Desktop.Host;

/// <summary>HTTP for a host without a network transport: every request ends as a transport error, on the main loop.</summary>
internal sealed class OfflineHttpClient : IHttpClient
{
    public void Send(HttpRequest request, Action<HttpResponse> onDone) =>
        Game.Current?.MainQueue.Post(() => onDone(new HttpResponse(0, string.Empty, "offline")));
}
