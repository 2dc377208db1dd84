/*
 * Sends the service hand-written HTTP over plain sockets and checks the status, the stored records
 * and the log afterwards. The first Raw frames a request from its parts and hands the bytes to the
 * second, which sends them from a chosen loopback address and reads until the connection closes.
 * Tests that send many requests raise the service's limits first, or 429 would hide the answer
 * they look for. The larger ones gather mismatches in a list and assert at the end, so one run
 * reports them all. Records, a normal download, shows whether a request changed anything.
 */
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
        // "Connection: close" makes the service close after its answer, which is what ends the
        // reading loop; a kept connection would hold it until the timeout.
        var head = new StringBuilder(method + " " + target + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n");
        if (token != null)
        {
            // The token is written as given, so a value that itself begins with "Bearer " goes out
            // with the word twice.
            head.Append("Authorization: Bearer ").Append(token).Append("\r\n");
        }
        var framed = new MemoryStream();
        // A chunk size of 0 means the body is sent whole with a Content-Length; any other size
        // selects chunked framing.
        if (body != null && chunk == 0)
        {
            head.Append("Content-Type: application/json\r\nContent-Length: ").Append(body.Length).Append("\r\n");
            framed.Write(body);
        }
        else if (body != null)
        {
            head.Append("Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n");
            // Each chunk is its length in hex, a line break, the bytes and another line break. A
            // body of 65,537 bytes in chunks of 65,536 becomes a chunk headed 10000 and one headed
            // 1.
            for (var at = 0; at < body.Length; at += chunk)
            {
                var n = Math.Min(chunk, body.Length - at);
                framed.Write(Encoding.ASCII.GetBytes(n.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n"));
                framed.Write(body, at, n);
                framed.Write("\r\n"u8);
            }
            // A chunk of length zero ends the body; without it the service would go on waiting for
            // more.
            framed.Write("0\r\n\r\n"u8);
        }
        // The empty line that ends the headers, needed with or without a body.
        head.Append("\r\n");
        return Raw(service, [.. Encoding.ASCII.GetBytes(head.ToString()), .. framed.ToArray()], from);
    }

    /// <summary>Sends <paramref name="request"/> as it is and reads the answer until the service closes.</summary>
    private static (int Status, string Body) Raw(RunningService service, byte[] request, string from = "127.0.0.1")
    {
        // The timeouts turn a service that never answers into a SocketException after 20 seconds
        // instead of a test that hangs.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 20_000, SendTimeout = 20_000 };
        // The service sees this address as the client's, and its limit on failed logins counts by
        // it. Port 0 lets the system pick a free one.
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        socket.Connect(IPAddress.Loopback, new Uri(service.Origin).Port);
        var reply = new MemoryStream();
        try
        {
            socket.Send(request);
        }
        catch (SocketException)
        {
            // Answered and closed before all of it was sent: the answer may still be there to read.
        }
        try
        {
            var buffer = new byte[16 * 1024];
            int read;
            // Receive returns 0 once the service has closed its side. A reset or a timeout ends
            // the loop through the catch instead, and whatever arrived before it is still used.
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
        // "HTTP/1.1 " is nine characters, so the three after it are the status. The body is the
        // text after the first empty line as it came, with no chunked framing undone.
        return (int.Parse(text.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture), split < 0 ? "" : text[(split + 4)..]);
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Tests compare this text before and after a request to see whether anything stored has
    /// changed.
    /// </summary>
    private static string Records(RunningService service, string token) => GameSyncTests.Get(service, token);

    // Request targets: the router takes the endpoint in any case, with a trailing slash, percent-encoded or
    // with dot segments; the rest are somewhere else.
    private static readonly string[] EndpointTargets = ["/data", "/DATA", "/Data", "/data/", "/DaTa/", "/%64ata", "/data?x=1", "/./data", "/data/.", "/x/../data", "http://127.0.0.1/data"];
    /// <summary>
    /// A doubled slash, an encoded slash or a longer name does not lead to the endpoint, so these
    /// expect 404 whatever the method or token.
    /// </summary>
    private static readonly string[] OtherTargets = ["/", "//data", "/data//", "/data/x", "/data%2F", "/data.json", "/datax", "/other"];

    [Fact]
    public void Every_path_to_the_endpoint_needs_a_valid_token_and_no_request_answers_500()
    {
        // 19 targets, 7 methods and 6 tokens make 798 requests, most with a bad token or none,
        // besides the downloads between them. At lower limits many would get 429 instead of the
        // status under test.
        using var service = new RunningService(RunningService.Sqlite, new ServiceOptions { Burst = 10_000, PermitsPerSecond = 10_000, FailedLoginBurst = 10_000 });
        var token = service.AddPlayer("ada");
        // The valid token first, so a refused request after it would show as a change of what it stored.
        string?[] tokens = [token, null, token[..17] + new string('A', 43), "0123456789abcdef." + token[17..], "Bearer " + token, token + "x"];
        string[] methods = ["GET", "POST", "PUT", "DELETE", "PATCH", "HEAD", "OPTIONS"];

        var wrong = new List<string>();
        var level = 0;
        // The text every refused POST is compared with; it moves on only when a valid upload is
        // applied or a wrong change has been reported.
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
                    // The order of the cases is the order in which the service decides: path,
                    // method, then token. DELETE on /data without a token is therefore 405, not
                    // 401, and an unknown path is 404 even with the valid token.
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
                        // An accepted upload sets a new baseline for the refused ones that follow
                        // it.
                        stored = Records(service, token);
                        // The closing brace is part of the search, so level 12 is not found inside
                        // 123.
                        if (!stored.Contains("\"newlv\":" + level + "}", StringComparison.Ordinal))
                        {
                            wrong.Add(name + " was not applied");
                        }
                    }
                    else if (method == "POST" && Records(service, token) != stored)
                    {
                        wrong.Add(name + " changed the records");
                        // Takes over the changed text so that one wrong change is reported once
                        // and not again for each later request.
                        stored = Records(service, token);
                    }
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // A fault that was caught and logged would show here even if the status looked right.
        Assert.DoesNotContain("Exception", service.Log);
    }

    [Fact]
    public void The_challenges_paths_need_a_token_where_they_are_a_players_own_and_none_answers_500()
    {
        // 13 targets, 5 methods and 4 tokens make 260 requests, so the limits are raised here too.
        using var service = new RunningService(RunningService.Sqlite, new ServiceOptions { Burst = 10_000, PermitsPerSecond = 10_000, FailedLoginBurst = 10_000 }, ChallengeServiceTests.Noon());
        var token = service.AddPlayer("ada");
        // The first 17 characters of a token are the player's id and a dot, the rest is the
        // secret. The third entry thus names the right player with a wrong secret.
        string?[] tokens = [token, null, token[..17] + new string('A', 43), "Bearer " + token];
        string[] methods = ["GET", "POST", "PUT", "DELETE", "HEAD"];
        // Each target: the methods it answers, whether they need the player's token, and what a valid one gets.
        (string Target, string[] Methods, bool Own, int Answer)[] targets =
        [
            ("/challenge/2026-12-26/result", ["POST"], true, 400),
            ("/CHALLENGE/2026-12-26/Result/", ["POST"], true, 400),
            ("/challenge/2026-13-26/result", ["POST"], true, 400),
            ("/challenge/2026-12-26/me", ["GET"], true, 200),
            ("/challenge/today/me?x=1", ["GET"], true, 200),
            ("/player/name", ["GET", "PUT"], true, 200),
            ("/challenge/2026-12-26/top", ["GET"], false, 200),
            ("/challenge/x/top", ["GET"], false, 400),
            ("/challenge/today", ["GET"], false, 200),
            ("/challenge/%3Cscript%3E", ["GET"], false, 404),
            ("/challenge", [], false, 404),
            ("/challenge/2026-12-26/result/x", [], false, 404),
            ("/player/name/x", [], false, 404),
        ];

        var wrong = new List<string>();
        foreach (var (target, answers, own, answer) in targets)
        {
            foreach (var method in methods)
            {
                foreach (var auth in tokens)
                {
                    // Every request with a body carries the same one. It is a valid new name for
                    // PUT but no challenge result, which is why a POST of a result expects 400
                    // even with the valid token.
                    var (status, body) = Raw(service, method, target, auth, method is "GET" or "HEAD" ? null : Utf8("""{"name":"Mallory"}"""));
                    // A target without methods is no route at all and gives 404. Next comes the
                    // method, and the token matters only for a player's own paths. PUT has a case
                    // of its own because the table holds a single answer per target.
                    var expected = answers.Length == 0 ? 404
                        : !answers.Contains(method) ? 405
                        : own && auth != token ? 401
                        : method == "PUT" ? 200
                        : answer;
                    if (status != expected)
                    {
                        wrong.Add(method + " " + target + (auth == token ? " (valid token)" : " (" + auth + ")") + ": " + status + ", not " + expected + " " + body);
                    }
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.DoesNotContain("Exception", service.Log);
        // None of the posted results may have reached the day's board.
        Assert.Empty(ChallengeServiceTests.Call(service, HttpMethod.Get, "/challenge/2026-12-26/top").Data.GetProperty("top").EnumerateArray());
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void A_body_holds_64_KB_of_content_whether_it_comes_with_a_length_or_in_chunks(string store)
    {
        // The default limits could answer 429 in place of the 200 or 413 looked for.
        using var service = new RunningService(store, new ServiceOptions { Burst = 1000, PermitsPerSecond = 1000 });
        var token = service.AddPlayer("ada");
        // A batch the game could send, padded with blanks to the size wanted.
        byte[] Body(int size) => Utf8(("{\"User.maxlv\":" + size % 1000 + "}").PadRight(size));

        var wrong = new List<string>();
        // In chunks of 1 each byte takes six on the wire, so 65,536 bytes of content travel as
        // more than 393,000. They must still be accepted: the limit counts content, not framing.
        foreach (var chunk in new[] { 0, 64 * 1024, 4096, 1 })
        {
            var framing = chunk == 0 ? "with a length" : "in chunks of " + chunk;
            // The largest size allowed, one byte more, and one far beyond. The body's level is the
            // size modulo 1000, so they would store 536, 537 and 800.
            foreach (var (size, expected) in new[] { (64 * 1024, 200), (64 * 1024 + 1, 413), (200 * 1024, 413) })
            {
                var (status, body) = Raw(service, "POST", "/data", token, Body(size), chunk);
                // An oversized body may be cut off before the answer can be read; it is refused all the same.
                if (status != expected && !(expected == 413 && status == 0))
                {
                    wrong.Add(size + " bytes " + framing + ": " + status + " " + body);
                }
                // The code in the body can be checked only when the answer arrived; a cut-off
                // request has status 0 and no body.
                if (status == 413)
                {
                    Assert.StartsWith("{\"code\":5,", body);
                }
            }
        }

        // Broken chunk framing is a bad request, not a fault of the service.
        var broken = Raw(service, Utf8("POST /data HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\nAuthorization: Bearer " + token + "\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n0\r\n\r\n"));

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // "zz" is not a hex length, so the framing fails before any JSON is read.
        Assert.Equal(400, broken.Status);
        Assert.StartsWith("{\"code\":2,", broken.Body);
        // 536 is the level of the 65,536-byte body; 537 or 800 here would mean that an oversized
        // one had been stored.
        Assert.Equal("""{"code":1,"msg":"ok","data":{"User":{"maxlv":536}}}""", Records(service, token));
    }

    [Fact]
    public void Failed_logins_from_one_address_are_held_back_and_logged_without_the_token_while_other_addresses_go_on()
    {
        // Three failures are allowed at once and only one more per minute, so the allowance does
        // not refill noticeably while the test runs.
        using var service = new RunningService(RunningService.Sqlite, new ServiceOptions { FailedLoginBurst = 3, FailedLoginsPerMinute = 1 });
        var token = service.AddPlayer("ada");
        // In order: the right id with a wrong secret, an unknown id with the right secret, text
        // that is no token, and a second wrong secret.
        var guesses = new[] { token[..17] + new string('A', 43), "0123456789abcdef." + token[17..], "not-a-token", token[..17] + new string('B', 43) };

        var flood = new List<int>();
        // The valid token comes last, when the address has already used up its failures.
        foreach (var guess in guesses.Append(token))
        {
            flood.Add(Raw(service, "GET", "/data", guess).Status);
        }
        // From a second loopback address the valid token works and a wrong one gets 401, not 429:
        // each address has its own count.
        var elsewhere = (Raw(service, "GET", "/data", token, from: "127.0.0.2").Status, Raw(service, "GET", "/data", guesses[0], from: "127.0.0.2").Status);

        // Three failures, then even the valid token waits; another address is not held back by them.
        Assert.Equal([401, 401, 401, 429, 429], flood);
        Assert.Equal((200, 401), elsewhere);
        var log = service.Log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only the three guesses that were really checked are logged as refused logins; the two
        // requests held back add none.
        Assert.Equal(3, log.Count(l => l.Contains("login refused from 127.0.0.1:", StringComparison.Ordinal)));
        // Two requests were held back, yet the notice appears once, so a flood does not fill the
        // log.
        Assert.Single(log, l => l.Contains("127.0.0.1 made too many failed logins", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("login refused from 127.0.0.2:", StringComparison.Ordinal));
        // Looks for the secret part only; the tokens' ids are not among the texts that must stay
        // out.
        Assert.All(new[] { token[17..], "AAAAAAAA", "BBBBBBBB", "not-a-token" }, secret => Assert.DoesNotContain(secret, service.Log));
    }

    public static TheoryData<string, string> LogTexts => new()
    {
        { "a\r\nb", @"a\u000d\u000ab" },
        { "\u001b[2J\u001b[31mred", @"\u001b[2J\u001b[31mred" },
        { "tab\tnul\0del\u007f c1\u0085", @"tab\u0009nul\u0000del\u007f c1\u0085" },
        { "\u2028\u2029 \u202eevil", @"\u2028\u2029 \u202eevil" },
        { "half \ud800 \udc00 pair \ud83d\ude42", @"half \ud800 \udc00 pair 🙂" },
        { @"C:\u000d", @"C:\\u000d" },
        { "é ü 日本", "é ü 日本" },
    };

    /// <summary>
    /// Without enumeration at discovery the rows are not passed through the test runner as
    /// serialized text, which matters for strings with unpaired surrogates.
    /// </summary>
    [Theory]
    [MemberData(nameof(LogTexts), DisableDiscoveryEnumeration = true)]
    public void What_a_request_brings_is_escaped_before_it_reaches_the_log(string text, string logged)
    {
        Assert.Equal(logged, ServiceLog.Escape(text));
    }

    [Fact]
    public void A_refused_key_made_to_forge_log_lines_stays_on_its_own_line_and_a_long_one_is_cut()
    {
        using var service = new RunningService(RunningService.Sqlite);
        var token = service.AddPlayer("ada");
        // After the line break comes text shaped like a genuine log line, then a terminal sequence
        // that erases a line.
        var forged = "User.x\r\n2026-01-01T00:00:00.000Z info DataService: forged\u001b[2K";

        // Serializing the key turns the line break into JSON escapes; the service decodes them, so
        // it handles the real characters.
        var first = Raw(service, "POST", "/data", token, Utf8("{" + System.Text.Json.JsonSerializer.Serialize(forged) + ":1}"));
        // The body is about 60,000 bytes, under the 64 KB limit, so it is refused for its key and
        // not for its size.
        var second = Raw(service, "POST", "/data", token, Utf8("{\"User." + new string('k', 60_000) + "\":1}"));

        Assert.Equal((400, 400), (first.Status, second.Status));
        var lines = service.Log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Holds for the whole log: each line begins with a time and a level and has no control,
        // format or separator characters.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (info|warn|fail) [^\p{Cc}\p{Cf}\p{Zl}\p{Zp}]*$", l));
        // Both parts of the key must be on one line; a break that got through would have put them
        // on two.
        Assert.Single(lines, l => l.Contains("forged", StringComparison.Ordinal) && l.Contains(@"User.x\u000d\u000a2026-01-01", StringComparison.Ordinal));
        // The allowance of 100 leaves room for what is written around the cut text, including the
        // note of how many characters were left out.
        Assert.Single(lines, l => l.Contains("kkkk", StringComparison.Ordinal) && l.Length < ServiceLog.MaxLineLength + 100 && l.Contains("more characters)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_flood_of_made_up_props_stores_nothing_and_those_taken_before_stay_out_of_the_download()
    {
        using var service = new RunningService(RunningService.Sqlite, new ServiceOptions { Burst = 1000, PermitsPerSecond = 1000 });
        var token = service.AddPlayer("ada");
        // Two props the service does know, stored first so that there is something to compare
        // with.
        Raw(service, "POST", "/data", token, Utf8("""{"Bag.prop.Money":400,"Bag.prop.Hint":2}"""));
        var before = Records(service, token);

        // The query is lazy: the 200 uploads go out when the assertion below enumerates it, after
        // the rows have been inserted. That assertion must therefore stay ahead of the last
        // download. The first nine characters hold the answer up to its code.
        var codes = Enumerable.Range(0, 200).Select(i => Raw(service, "POST", "/data", token, Utf8("{\"Bag.prop.Money\":1,\"Bag.prop.p" + i + "\":1}")).Body[..9]).Distinct();
        // What an older service took: made-up props already in the store.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + service.Options.Db))
        {
            db.Open();
            using var insert = db.CreateCommand();
            insert.CommandText = "INSERT INTO record_values (player_id, record, field, entry, value) VALUES ($p, 'Bag', 'prop', 'Gems', '5'), ($p, 'Bag', 'prop', 'p1', '9')";
            // The first 16 characters of the token are the player's id, the key of these rows.
            insert.Parameters.AddWithValue("$p", token[..16]);
            insert.ExecuteNonQuery();
        }

        Assert.Equal(["{\"code\":3"], codes);
        // Neither the inserted Gems and p1 nor the Money of the refused batches shows: one unknown
        // prop refuses the whole batch, so Money stays 400.
        Assert.Equal(before, Records(service, token));
        Assert.Equal("""{"code":1,"msg":"ok","data":{"Bag":{"prop":{"Hint":2,"Money":400}}}}""", before);
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void Numbers_are_kept_for_a_few_computers_of_a_player_not_for_every_id_an_upload_makes_up(string store)
    {
        using var service = new RunningService(store, new ServiceOptions { Burst = 1000, PermitsPerSecond = 1000 });
        var token = service.AddPlayer("ada");

        var codes = new List<string>();
        // Eight uploads more than there are places for computers, each under a new id, with number
        // 1 and one Money to add.
        for (var d = 0; d < RecordStore.MaxDevices + 8; d++)
        {
            codes.Add(Raw(service, "POST", "/data", token, Utf8("{\"Bag.add.Money\":1,\"Bag.device\":\"pc" + d + "\",\"Bag.seq\":1}")).Body[..9]);
        }
        // A computer already known is still served when the places are full, here with its next
        // number.
        var again = Raw(service, "POST", "/data", token, Utf8("""{"Bag.add.Money":1,"Bag.device":"pc0","Bag.seq":2}""")).Status;

        Assert.Equal(Enumerable.Repeat("{\"code\":1", RecordStore.MaxDevices).Concat(Enumerable.Repeat("{\"code\":4", 8)), codes);
        Assert.Equal(200, again);
        var records = Records(service, token);
        // Money counts from 500: one for each accepted computer and one for the second upload of
        // pc0. The eight refused uploads add nothing.
        Assert.Contains("\"Money\":" + (500 + RecordStore.MaxDevices + 1), records);
        // The download lists the ids that were kept, so the refused ones would raise this count.
        Assert.Equal(RecordStore.MaxDevices, System.Text.RegularExpressions.Regex.Matches(records, "\"pc\\d+\"").Count);
    }
}
