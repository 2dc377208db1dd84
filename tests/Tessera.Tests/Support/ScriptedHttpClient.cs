using Tessera.Platform;

namespace Tessera.Tests.Support;

/// <summary>
/// HTTP with answers written by the test. A request takes the next queued response, else what
/// <see cref="Responder"/> gives; with neither it waits in <see cref="Pending"/> until <see cref="AnswerNext"/>.
/// Completions are posted to the game's main queue, so they arrive at the start of the next step, as from a real host.
/// </summary>
public sealed class ScriptedHttpClient : IHttpClient
{
    private readonly Queue<HttpResponse> _queued = new();
    private readonly List<(HttpRequest Request, Action<HttpResponse> OnDone)> _pending = new();

    public MainThreadQueue? Queue { get; set; }

    public List<HttpRequest> Requests { get; } = new();

    /// <summary>Answers a request, or gives none to leave it pending.</summary>
    public Func<HttpRequest, HttpResponse?>? Responder { get; set; }

    public IReadOnlyList<(HttpRequest Request, Action<HttpResponse> OnDone)> Pending => _pending;

    public void Enqueue(HttpResponse response) => _queued.Enqueue(response);

    public void Send(HttpRequest request, Action<HttpResponse> onDone)
    {
        Requests.Add(request);
        var response = _queued.Count > 0 ? _queued.Dequeue() : Responder?.Invoke(request);
        if (response == null)
        {
            _pending.Add((request, onDone));
            return;
        }
        Deliver(response, onDone);
    }

    /// <summary>Answers the oldest pending request.</summary>
    public void AnswerNext(HttpResponse response)
    {
        var (_, onDone) = _pending[0];
        _pending.RemoveAt(0);
        Deliver(response, onDone);
    }

    /// <summary>Answers the oldest pending request of <paramref name="method"/>, whatever was sent before it.</summary>
    public void AnswerNext(string method, HttpResponse response)
    {
        var i = _pending.FindIndex(p => p.Request.Method == method);
        var (_, onDone) = _pending[i];
        _pending.RemoveAt(i);
        Deliver(response, onDone);
    }

    private void Deliver(HttpResponse response, Action<HttpResponse> onDone)
    {
        var queue = Queue ?? throw new InvalidOperationException("The HTTP fake needs the game's main queue.");
        queue.Post(() => onDone(response));
    }
}
