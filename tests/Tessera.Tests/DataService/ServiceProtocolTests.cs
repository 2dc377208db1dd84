using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tessera.DataService;

namespace Tessera.Tests.DataService;

/// <summary>The service's answers to what the game sends and to what it must refuse, on both stores.</summary>
public sealed class ServiceProtocolTests
{
    private static readonly HttpClient Http = new();

    private static (HttpStatusCode Status, string Body) Send(HttpMethod method, string url, string? token, string? body = null)
    {
        using var reply = Http.Send(RunningService.Request(method, url, token, body));
        return (reply.StatusCode, Text(reply));
    }

    private static string Text(HttpResponseMessage reply) => reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();

    private static string Records(RunningService service, string token) => GameSyncTests.Get(service, token);

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void Batches_apply_field_by_field_and_the_same_batch_twice_leaves_the_same_state(string store)
    {
        using var service = new RunningService(store);
        var ada = service.AddPlayer("ada");
        var bob = service.AddPlayer("bob");

        const string batch = """{"User.maxlv":3,"Bag.prop.Money":400,"User.dailyTime":"2026-03-14","User.maxlv":4}""";
        Assert.Equal((HttpStatusCode.OK, """{"code":1,"msg":"ok"}"""), Send(HttpMethod.Post, service.Url, ada, batch));
        Assert.Equal(HttpStatusCode.OK, Send(HttpMethod.Post, service.Url, ada, batch).Status);
        Send(HttpMethod.Post, service.Url, bob, """{"User":{"maxlv":9,"adFree":true},"Bag":{"prop":{"Hint":1}}}""");
        var adaAfterOne = Records(service, ada);

        // A whole map replaces the stored entries; an entry after it in the same batch is added.
        Send(HttpMethod.Post, service.Url, bob, """{"Bag":{"prop":{"Money":7,"Hint":2}},"Bag.prop.Cancel":0}""");

        Assert.Equal("""{"code":1,"msg":"ok","data":{"User":{"maxlv":4,"dailyTime":"2026-03-14"},"Bag":{"prop":{"Money":400}}}}""", adaAfterOne);
        Assert.Equal(adaAfterOne, Records(service, ada));
        Assert.Equal("""{"code":1,"msg":"ok","data":{"User":{"maxlv":9,"adFree":true},"Bag":{"prop":{"Cancel":0,"Hint":2,"Money":7}}}}""", Records(service, bob));
    }

    public static TheoryData<string, string?, byte[], HttpStatusCode, int> Refusals(string token)
    {
        static byte[] Text(string json) => System.Text.Encoding.UTF8.GetBytes(json);
        static byte[] Bytes(string before, byte[] raw, string after) => [.. Text(before), .. raw, .. Text(after)];
        return new()
        {
            { "no token", null, Text("""{"User.maxlv":1}"""), HttpStatusCode.Unauthorized, 0 },
            { "an unknown token", "0123456789abcdef." + new string('A', 43), Text("""{"User.maxlv":1}"""), HttpStatusCode.Unauthorized, 0 },
            { "a token with a wrong secret", token[..17] + new string('A', 43), Text("""{"User.maxlv":1}"""), HttpStatusCode.Unauthorized, 0 },
            { "a malformed token", "not a token", Text("""{"User.maxlv":1}"""), HttpStatusCode.Unauthorized, 0 },
            { "a body that is not JSON", token, Text("{\"User.maxlv\":"), HttpStatusCode.BadRequest, 2 },
            { "an empty body", token, [], HttpStatusCode.BadRequest, 2 },
            { "a body that is not an object", token, Text("[1]"), HttpStatusCode.BadRequest, 2 },
            { "a body nested past any batch", token, Text(new string('[', 10_000) + new string(']', 10_000)), HttpStatusCode.BadRequest, 2 },
            { "bytes that are not UTF-8 in a value", token, Bytes("""{"User.maxlv":1,"Other.firstDay":"a""", [0xC3, 0x28], "\"}"), HttpStatusCode.BadRequest, 2 },
            { "bytes that are not UTF-8 in a key", token, Bytes("""{"User.maxlv":1,"Other.first""", [0xFF], "Day\":\"a\"}"), HttpStatusCode.BadRequest, 2 },
            { "a surrogate half written as UTF-8", token, Bytes("""{"User.maxlv":1,"Other.firstDay":"a""", [0xED, 0xA0, 0x80], "\"}"), HttpStatusCode.BadRequest, 2 },
            { "an escaped lone surrogate in a value", token, Text("""{"User.maxlv":1,"Other.firstDay":"a\ud800"}"""), HttpStatusCode.BadRequest, 4 },
            { "an escaped lone surrogate in a key", token, Text("""{"User.maxlv":1,"Other.firstDay\udc00":"a"}"""), HttpStatusCode.BadRequest, 2 },
            { "an escaped lone surrogate in a prop's name", token, Text("""{"Bag":{"prop":{"Money\ud800":1}}}"""), HttpStatusCode.BadRequest, 2 },
            { "an unknown record", token, Text("""{"User.maxlv":1,"Wallet.gold":5}"""), HttpStatusCode.BadRequest, 3 },
            { "an unknown field", token, Text("""{"User.maxlv":1,"User.level":5}"""), HttpStatusCode.BadRequest, 3 },
            { "a field kept on the device only", token, Text("""{"User.maxlv":1,"User.curlv":5}"""), HttpStatusCode.BadRequest, 3 },
            { "an entry of a field that is no map", token, Text("""{"User.maxlv.x":1}"""), HttpStatusCode.BadRequest, 3 },
            { "a map entry without a name", token, Text("""{"Bag.prop.":1}"""), HttpStatusCode.BadRequest, 3 },
            { "a prop the game does not have", token, Text("""{"Bag.prop.Money":5,"Bag.prop.Gems":1}"""), HttpStatusCode.BadRequest, 3 },
            { "a prop in another case", token, Text("""{"Bag.prop.money":5}"""), HttpStatusCode.BadRequest, 3 },
            { "an amount of a prop the game does not have", token, Text("""{"Bag.add.Gems":1,"Bag.device":"d1","Bag.seq":1}"""), HttpStatusCode.BadRequest, 3 },
            { "an amount no game earns at once", token, Text("""{"Bag.add.Money":2000000000,"Bag.device":"d1","Bag.seq":1}"""), HttpStatusCode.BadRequest, 4 },
            { "a whole bag with a made-up prop", token, Text("""{"Bag":{"prop":{"Money":5,"x1":1}}}"""), HttpStatusCode.BadRequest, 3 },
            { "a text for a number", token, Text("""{"User.maxlv":1,"User.newlv":"5"}"""), HttpStatusCode.BadRequest, 4 },
            { "a fraction for a whole number", token, Text("""{"User.maxlv":1.5}"""), HttpStatusCode.BadRequest, 4 },
            { "a number beyond 32 bits", token, Text("""{"User.maxlv":2147483648}"""), HttpStatusCode.BadRequest, 4 },
            { "null", token, Text("""{"User.dailyTime":null}"""), HttpStatusCode.BadRequest, 4 },
            { "a number for a flag", token, Text("""{"User.adFree":1}"""), HttpStatusCode.BadRequest, 4 },
            { "a count that is not whole", token, Text("""{"Bag.prop.Money":1e3}"""), HttpStatusCode.BadRequest, 4 },
            { "a map of texts", token, Text("""{"Bag":{"prop":{"Money":"all"}}}"""), HttpStatusCode.BadRequest, 4 },
            { "negative gold", token, Text("""{"User.maxlv":1,"Bag.prop.Money":-1}"""), HttpStatusCode.BadRequest, 4 },
            { "gold near 2^31", token, Text("""{"Bag.prop.Money":2147483000}"""), HttpStatusCode.BadRequest, 4 },
            { "a prop count past the cap", token, Text("""{"Bag":{"prop":{"Hint":10000001}}}"""), HttpStatusCode.BadRequest, 4 },
            { "a level past the game's last", token, Text("""{"User.maxlv":100001}"""), HttpStatusCode.BadRequest, 4 },
            { "a negative level", token, Text("""{"User.newlv":-7}"""), HttpStatusCode.BadRequest, 4 },
            { "a best score near 2^31", token, Text("""{"DataSudoku":{"bestScore":2147483647}}"""), HttpStatusCode.BadRequest, 4 },
            { "a count of openings near 2^31", token, Text("""{"Other.openNum":2147483646}"""), HttpStatusCode.BadRequest, 4 },
            { "a gift day that is no date", token, Text("""{"User.dailyTime":"tomorrow"}"""), HttpStatusCode.BadRequest, 4 },
            { "a gift day of another form", token, Text("""{"User.dailyTime":"14/03/2026"}"""), HttpStatusCode.BadRequest, 4 },
            { "a login time that is no time", token, Text("""{"Other.lastLogin":"2026-03-14"}"""), HttpStatusCode.BadRequest, 4 },
            { "a text past the longest the game keeps", token, Text("""{"Config.firstDay":" """ + new string('x', 64) + "\"}"), HttpStatusCode.BadRequest, 4 },
            { "a control character in a text", token, Text("""{"Config.loginDaily":"a\u0000b"}"""), HttpStatusCode.BadRequest, 4 },
            { "a record that is not an object", token, Text("""{"User":5}"""), HttpStatusCode.BadRequest, 3 },
            { "a body over 64 KB", token, Text("""{"User.dailyTime":" """ + new string('x', 64 * 1024) + "\"}"), HttpStatusCode.RequestEntityTooLarge, 5 },
        };
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void Every_refusal_answers_its_code_and_changes_nothing(string store)
    {
        using var service = new RunningService(store, new ServiceOptions { Burst = 1000, PermitsPerSecond = 1000 });
        var token = service.AddPlayer("ada");
        // The largest values a game can reach are taken.
        const string highest = """{"User.maxlv":100000,"User.dailyTime":"2026-03-14","Bag.prop.Money":10000000,"DataSudoku.bestScore":100000000,"Other.lastLogin":"2026-03-14 09:30:00","Config.firstDay":"é🙂"}""";
        Assert.Equal(HttpStatusCode.OK, Send(HttpMethod.Post, service.Url, token, highest).Status);
        var before = Records(service, token);

        foreach (var row in Refusals(token))
        {
            var (name, auth, body, status, code) = ((string)row[0], (string?)row[1], (byte[])row[2], (HttpStatusCode)row[3], (int)row[4]);
            HttpStatusCode gotStatus;
            string gotBody;
            using var request = RunningService.Request(HttpMethod.Post, service.Url, auth);
            request.Content = new ByteArrayContent(body);
            try
            {
                using var reply = Http.Send(request);
                (gotStatus, gotBody) = (reply.StatusCode, Text(reply));
            }
            catch (HttpRequestException ex) when (status == HttpStatusCode.RequestEntityTooLarge && ex.InnerException is IOException)
            {
                // Answered and closed before the client had sent all of it: cut off all the same.
                continue;
            }
            Assert.True(gotStatus == status && gotBody.StartsWith("{\"code\":" + code + ",\"msg\":", StringComparison.Ordinal), name + ": " + gotStatus + " " + gotBody);
            Assert.DoesNotContain("\"data\"", gotBody);
            if (status == HttpStatusCode.Unauthorized)
            {
                Assert.Equal(HttpStatusCode.Unauthorized, Send(HttpMethod.Get, service.Url, auth).Status);
            }
        }

        Assert.Equal(before, Records(service, token));
        Assert.Equal(HttpStatusCode.NotFound, Send(HttpMethod.Get, service.Origin + "/other", token).Status);
    }

    [Fact]
    public async Task A_store_that_cannot_be_reached_gets_503_and_the_game_falls_back_to_its_device()
    {
        // Nothing listens on port 1 of the loopback address.
        await using var store = new PostgresRecordStore("Host=127.0.0.1;Port=1;Username=nobody;Timeout=2");
        await using var app = DataServiceApp.Build(new ServiceOptions { Listen = ["http://127.0.0.1:0"] }, store, quiet: true);
        await app.StartAsync();
        var url = DataServiceApp.Addresses(app).First() + DataServiceApp.Endpoint;

        var (status, body) = Send(HttpMethod.Get, url, "0123456789abcdef." + new string('A', 43));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("""{"code":7,"msg":"the service cannot reach its store; nothing was changed"}""", body);
        await app.StopAsync();
    }

    [Fact]
    public void A_token_over_its_rate_is_held_back_while_another_token_goes_on()
    {
        using var service = new RunningService(RunningService.Sqlite, new ServiceOptions { Burst = 3, PermitsPerSecond = 1 });
        var ada = service.AddPlayer("ada");
        var bob = service.AddPlayer("bob");

        var statuses = Enumerable.Range(0, 4).Select(_ => Send(HttpMethod.Post, service.Url, ada, """{"User.maxlv":1}""")).ToList();

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses.Select(s => s.Status));
        Assert.Equal("""{"code":6,"msg":"too many requests; try again later"}""", statuses[3].Body);
        Assert.Equal(HttpStatusCode.OK, Send(HttpMethod.Get, service.Url, bob).Status);
    }

    [Theory]
    [InlineData("add-player", "ada")]
    [InlineData()]
    public async Task A_connection_string_that_is_not_one_is_refused_in_a_line_without_its_password(params string[] command)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ServiceCommandLine.RunAsync([.. command, "--postgres", "postgres://ada:hunter2@localhost/records"], output, error, CancellationToken.None);

        Assert.Equal(ServiceCommandLine.UsageError, code);
        Assert.StartsWith("data-service: ", error.ToString());
        Assert.Single(error.ToString().TrimEnd().Split('\n'));
        Assert.DoesNotContain("hunter2", error.ToString() + output);
    }

    [Fact]
    public async Task Add_player_prints_a_token_once_and_keeps_only_its_salted_hash()
    {
        using var service = new RunningService(RunningService.Sqlite);
        var token = service.AddPlayer("ada");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(1, await ServiceCommandLine.AddPlayerAsync(service.Options, "ada", output, error));
        Assert.Equal(2, await ServiceCommandLine.AddPlayerAsync(service.Options, "a b", output, error));
        Assert.Equal("", output.ToString());
        Assert.Matches("^[0-9a-f]{16}\\.[A-Za-z0-9_-]{43}$", token);
        Assert.NotEqual(token, service.AddPlayer("bob"));

        service.Restart();
        Assert.Equal(HttpStatusCode.OK, Send(HttpMethod.Get, service.Url, token).Status);
        var files = Directory.GetFiles(Path.GetDirectoryName(service.Options.Db)!);
        var secret = token[17..];
        Assert.All(files, f => Assert.DoesNotContain(secret, File.ReadAllText(f)));
    }

    public static TheoryData<string, string?> SettingsFiles => new()
    {
        { """{"postgres":"Host=127.0.0.1","listen":["https://0.0.0.0:8443"],"certificate":"c.pfx","burst":5,}""", null },
        { """{"listen":"https://0.0.0.0:8443"}""", "\"listen\" must be a list of addresses" },
        { """{"db":7,"burst":0}""", "\"db\" must be a text; \"burst\" must be a whole number above 0" },
        { "[]", "is not a JSON object" },
        { "{", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void A_settings_file_gives_the_options_and_one_of_the_wrong_kind_is_refused_with_what_is_wrong(string json, string? refusal)
    {
        var path = Path.Combine(Path.GetTempPath(), "tessera-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            var ok = ServiceCommandLine.TryReadSettings(path, out var options, out var problem);

            Assert.Equal(refusal == null, ok);
            Assert.Contains(refusal ?? "", problem);
            if (ok)
            {
                Assert.Equal(("Host=127.0.0.1", "https://0.0.0.0:8443", "c.pfx", 5, ServiceOptions.DefaultDb), (options.Postgres, options.Listen.Single(), options.Certificate, options.Burst, options.Db));
            }
        }
        finally
        {
            File.Delete(path);
        }
        Assert.False(ServiceCommandLine.TryReadSettings(path, out _, out var missing));
        Assert.Contains("does not exist", missing);
    }

    public static TheoryData<string, bool, string?> Addresses => new()
    {
        { "http://127.0.0.1:5080", false, null },
        { "http://127.8.9.10:5080", false, null },
        { "http://[::1]:5080", false, null },
        { "http://localhost:5080", false, null },
        { "http://0.0.0.0:5080", false, "plain http is allowed on a loopback address only" },
        { "http://*:5080", false, "plain http is allowed on a loopback address only" },
        { "http://192.168.1.20:5080", false, "plain http is allowed on a loopback address only" },
        { "https://0.0.0.0:8443", false, "https needs a certificate" },
        { "https://0.0.0.0:8443", true, null },
        { "https://[::]:8443", true, null },
        { "https://data.example.org:8443", true, "not a host name" },
        { "ftp://127.0.0.1:21", true, "is not an http or https address" },
        { "http://127.0.0.1:5080/data", false, "is not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Plain_http_listens_on_loopback_only_and_https_needs_a_certificate(string url, bool certificate, string? refusal)
    {
        var options = new ServiceOptions { Listen = [url], Certificate = certificate ? "cert.pfx" : null };

        var ok = options.TryEndpoints(out _, out var error);

        Assert.Equal(refusal == null, ok);
        Assert.Contains(refusal ?? "", error);
    }

    [Theory]
    [InlineData("pfx")]
    [InlineData("pem")]
    public void Https_serves_with_the_certificate_of_the_settings(string form)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var stem = Path.Combine(Path.GetTempPath(), "tessera-cert-" + Guid.NewGuid().ToString("N"));
        var options = new ServiceOptions { Listen = ["https://127.0.0.1:0"], Certificate = stem + "." + form };
        if (form == "pfx")
        {
            File.WriteAllBytes(options.Certificate, certificate.Export(X509ContentType.Pkcs12, "pw"));
            options = options with { CertificatePassword = "pw" };
        }
        else
        {
            File.WriteAllText(options.Certificate, certificate.ExportCertificatePem());
            File.WriteAllText(stem + ".key", key.ExportPkcs8PrivateKeyPem());
            options = options with { CertificateKey = stem + ".key" };
        }
        try
        {
            using var service = new RunningService(RunningService.Sqlite, options);
            var token = service.AddPlayer("ada");
            X509Certificate2? seen = null;
            using var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, cert, _, _) =>
                {
                    seen = cert == null ? null : new X509Certificate2(cert);
                    return cert?.Thumbprint == certificate.Thumbprint;
                },
            };
            using var http = new HttpClient(handler);

            using var reply = http.Send(RunningService.Request(HttpMethod.Get, service.Url, token));

            Assert.StartsWith("https://127.0.0.1:", service.Url);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal(certificate.Thumbprint, seen?.Thumbprint);
        }
        finally
        {
            File.Delete(options.Certificate);
            File.Delete(stem + ".key");
        }
    }
}
