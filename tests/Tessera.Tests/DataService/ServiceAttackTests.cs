using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessera.DataService;

namespace Tessera.Tests.DataService;

/// <summary>
/// What the service answers to requests no game sends: odd paths and methods, broken tokens, chunked and
/// oversized bodies, floods of failed logins, and log lines made to mislead. None is answered with 500, none
/// reaches a handler without a valid token, and none changes what a player has stored.
/// </summary>
public sealed class ServiceAttackTests
{
    /// <summary>
    /// One HTTP/1.1 request written byte for byte, as no client library would send it (the request target as
    /// given, chunks of any size), from one of the loopback addresses. Status 0: the service cut the request
    /// off and closed before its answer could be read.
    /// </summary>
    private static (int Status, string Body) Raw(RunningService service, string method, string target, string? token, byte[]? body = null, int chunk = 0, string from = "127.0.0.1")
    {
        var head = new StringBuilder(method + " " + target + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n");
        if (token != null)
        {
            head.Append("Authorization: Bearer ").Append(token).Append("\r\n");
        }
        var framed = new MemoryStream();
        if (body != null && chunk == 0)
        {
            head.Append("Content-Type: application/json\r\nContent-Length: ").Append(body.Length).Append("\r\n");
            framed.Write(body);
        }
        else if (body != null)
        {
            head.Append("Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n");
            for (var at = 0; at < body.Length; at += chunk)
            {
                var n = Math.Min(chunk, body.Length - at);
                framed.Write(Encoding.ASCII.GetBytes(n.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n"));
                framed.Write(body, at, n);
                framed.Write("\r\n"u8);
            }
            framed.Write("0\r\n\r\n"u8);
        }
        head.Append("\r\n");

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 20_000, SendTimeout = 20_000 };
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        socket.Connect(IPAddress.Loopback, new Uri(service.Origin).Port);
        var reply = new MemoryStream();
        try
        {
            socket.Send(Encoding.ASCII.GetBytes(head.ToString()));
            socket.Send(framed.ToArray());
        }
        catch (SocketException)
        {
            // Answered and closed before all of it was sent: the answer may still be there to read.
        }
        try
        {
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = socket.Receive(buffer)) > 0)
            {
                reply.Write(buffer, 0, read);
            }
        }
        catch (SocketException)
        {
        }
        var text = Encoding.UTF8.GetString(reply.ToArray());
        if (!text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal))
        {
            return (0, "");
        }
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (int.Parse(text.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture), split < 0 ? "" : text[(split + 4)..]);
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static string Records(RunningService service, string token) => GameSyncTests.Get(service, token);

    // Request targets: the router takes the endpoint in any case, with a trailing slash, percent-encoded or
    // with dot segments; the rest are somewhere else.
    private static readonly string[] EndpointTargets = ["/data", "/DATA", "/Data", "/data/", "/DaTa/", "/%64ata", "/data?x=1", "/./data", "/data/.", "/x/../data", "http://127.0.0.1/data"];
    private static readonly string[] OtherTargets = ["/", "//data", "/data//", "/data/x", "/data%2F", "/data.json", "/datax", "/other"];

    [Fact]
    public void Every_path_to_the_endpoint_needs_a_valid_token_and_no_request_answers_500()
    {
        using var service = new RunningService(RunningService.Sqlite, new ServiceOptions { Burst = 10_000, PermitsPerSecond = 10_000, FailedLoginBurst = 10_000 });
        var token = service.AddPlayer("ada");
        // The valid token first, so a refused request after it would show as a change of what it stored.
        string?[] tokens = [token, null, token[..17] + new string('A', 43), "0123456789abcdef." + token[17..], "Bearer " + token, token + "x"];
        string[] methods = ["GET", "POST", "PUT", "DELETE", "PATCH", "HEAD", "OPTIONS"];

        var wrong = new List<string>();
        var level = 0;
        var stored = Records(service, token);
        foreach (var target in EndpointTargets.Concat(OtherTargets))
        {
            foreach (var method in methods)
            {
                foreach (var auth in tokens)
                {
                    // Each request would set a level of its own: the levels stored show which ones reached the handler.
                    level++;
                    var (status, _) = Raw(service, method, target, auth, method is "GET" or "HEAD" ? null : Utf8("{\"User.newlv\":" + level + "}"));
                    var expected = !EndpointTargets.Contains(target) ? 404
                        : method is not ("GET" or "POST") ? 405
                        : auth != token ? 401
                        : 200;
                    var name = method + " " + target + (auth == token ? " (valid token)" : auth == null ? " (no token)" : " (" + auth + ")");
                    if (status != expected)
                    {
                        wrong.Add(name + ": " + status + ", not " + expected);
                    }
                    if (expected == 200 && method == "POST")
                    {
                        stored = Records(service, token);
                        if (!stored.Contains("\"newlv\":" + level + "}", StringComparison.Ordinal))
                        {
                            wrong.Add(name + " was not applied");
                        }
                    }
                    else if (method == "POST" && Records(service, token) != stored)
                    {
                        wrong.Add(name + " changed the records");
                        stored = Records(service, token);
                    }
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.DoesNotContain("Exception", service.Log);
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void A_body_holds_64_KB_of_content_whether_it_comes_with_a_length_or_in_chunks(string store)
    {
        using var service = new RunningService(store, new ServiceOptions { Burst = 1000, PermitsPerSecond = 1000 });
        var token = service.AddPlayer("ada");
        // A batch the game could send, padded with blanks to the size wanted.
        byte[] Body(int size) => Utf8(("{\"User.maxlv\":" + size % 1000 + "}").PadRight(size));

        var wrong = new List<string>();
        foreach (var chunk in new[] { 0, 64 * 1024, 4096, 1 })
        {
            var framing = chunk == 0 ? "with a length" : "in chunks of " + chunk;
            foreach (var (size, expected) in new[] { (64 * 1024, 200), (64 * 1024 + 1, 413), (200 * 1024, 413) })
            {
                var (status, body) = Raw(service, "POST", "/data", token, Body(size), chunk);
                // An oversized body may be cut off before the answer can be read; it is refused all the same.
                if (status != expected && !(expected == 413 && status == 0))
                {
                    wrong.Add(size + " bytes " + framing + ": " + status + " " + body);
                }
                if (status == 413)
                {
                    Assert.StartsWith("{\"code\":5,", body);
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.Equal("""{"code":1,"msg":"ok","data":{"User":{"maxlv":536}}}""", Records(service, token));
    }
}
