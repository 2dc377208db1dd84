using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessera.Tests.Data;

/// <summary>What the data service received.</summary>
public sealed record Received(string Method, string Path, string? Authorization, string? ContentType, bool KeepAlive, string Body);

/// <summary>How the data service answers one request: a status and text, late, or by dropping the connection.</summary>
public sealed record Reply(int Status, string Body, int DelayMs = 0, bool Drop = false)
{
    public static Reply Json(string body) => new(200, body);
}

/// <summary>
/// A data service on 127.0.0.1 (HttpListener): one endpoint "/data", GET of all records and POST of batches,
/// that refuses any request without the expected bearer token (401, code 0) and answers the rest as
/// <see cref="Answer"/> says (by default success, code 1).
/// </summary>
public sealed class LoopbackDataService : IDisposable
{
    public const string Token = "s3cret-T0ken-4711";

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackDataService()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Origin = "http://127.0.0.1:" + port;
        _listener.Prefixes.Add(Origin + "/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public string Origin { get; }

    public ConcurrentQueue<Received> Requests { get; } = new();

    public IEnumerable<Received> Posts => Requests.Where(r => r.Method == "POST");

    /// <summary><see cref="Answer"/> answers every path (with the token checked), not "/data" alone.</summary>
    public bool AllPaths { get; init; }

    public Func<Received, Reply> Answer { get; set; } = _ => Reply.Json("""{"code":1,"msg":"ok"}""");

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8))
            {
                body = await reader.ReadToEndAsync().ConfigureAwait(false);
            }
            var received = new Received(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.Headers["Authorization"],
                ctx.Request.ContentType, ctx.Request.KeepAlive, body);
            Requests.Enqueue(received);
            var reply = received.Path != "/data" && !AllPaths
                ? new Reply(404, """{"code":0,"msg":"no such endpoint"}""")
                : received.Authorization != "Bearer " + Token
                    ? new Reply(401, """{"code":0,"msg":"unauthorized"}""")
                    : Answer(received);
            if (reply.DelayMs > 0)
            {
                await Task.Delay(reply.DelayMs, _stop.Token).ConfigureAwait(false);
            }
            if (reply.Drop)
            {
                // Promise a body, send a piece of it, and cut the connection.
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentLength64 = 1000;
                await ctx.Response.OutputStream.WriteAsync("{\"code\":"u8.ToArray(), _stop.Token).ConfigureAwait(false);
                await ctx.Response.OutputStream.FlushAsync(_stop.Token).ConfigureAwait(false);
                ctx.Response.Abort();
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException or InvalidOperationException)
        {
            // The client went away or the service is stopping.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        _stop.Dispose();
    }
}
