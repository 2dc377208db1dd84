/*
 * Runs the real service in process and checks how a player's computers are linked, named, revoked
 * and signed up. Call sends one HTTP request and turns the answer into a Reply; NewCode, Redeem
 * and Upload build on it, while Command runs the console commands with the running service's
 * options, so both work on one store. A test usually adds a player, asks for a code with that
 * player's token, and redeems it without a token to get a second token. RunningService gives a
 * test a fresh store, and tests about time pass a MovableClock, so no test waits for a code or a
 * limit to run out.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tessera.DataService;

namespace Tessera.Tests.DataService;

/// <summary>Linking computers against the real service: codes, their expiry and guessing, revocation, sign-up, several instances.</summary>
public sealed class LinkTests
{
    /// <summary>
    /// The token goes on the request, not into this client's default headers, so one client can
    /// speak for several computers in turn.
    /// </summary>
    private static readonly HttpClient Http = new();

    /// <summary>
    /// Status is the HTTP status and Code the number inside the JSON body. Data stays default, with
    /// ValueKind Undefined, when the answer has no data property.
    /// </summary>
    private sealed record Reply(HttpStatusCode Status, int Code, JsonElement Data);

    /// <summary>
    /// Refusals are parsed the same way as successes: an answer that is not JSON, or has no numeric
    /// code, throws here and fails the test.
    /// </summary>
    private static Reply Call(RunningService service, HttpMethod method, string path, string? token = null, string? body = null)
    {
        using var reply = Http.Send(RunningService.Request(method, service.Origin + path, token, body));
        var root = JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement;
        // Clone detaches the data from its JsonDocument, so the Reply stands on its own.
        return new Reply(reply.StatusCode, root.GetProperty("code").GetInt32(), root.TryGetProperty("data", out var data) ? data.Clone() : default);
    }

    /// <summary>
    /// Asserts success itself, so a failed setup step shows here and not as a puzzling refusal of
    /// the code later. The code comes back as the service wrote it, dash included.
    /// </summary>
    private static string NewCode(RunningService service, string token)
    {
        var reply = Call(service, HttpMethod.Post, LinkEndpoints.CodePath, token);
        Assert.Equal((HttpStatusCode.OK, 1), (reply.Status, reply.Code));
        return reply.Data.GetProperty("linkCode").GetString()!;
    }

    /// <summary>
    /// Sends no token, since a computer being linked has none yet. Two calls for one player with
    /// the default device name collide on purpose in the test of equal names.
    /// </summary>
    private static Reply Redeem(RunningService service, string code, string device = "laptop") =>
        Call(service, HttpMethod.Post, LinkEndpoints.RedeemPath, body: JsonSerializer.Serialize(new { linkCode = code, device }));

    /// <summary>
    /// Returns a fresh download made after the upload, not the answer to the upload, so callers
    /// compare what was really stored.
    /// </summary>
    private static string Upload(RunningService service, string token, string batch)
    {
        var reply = Call(service, HttpMethod.Post, DataServiceApp.Endpoint, token, batch);
        Assert.Equal((HttpStatusCode.OK, 1), (reply.Status, reply.Code));
        return GameSyncTests.Get(service, token);
    }

    /// <summary>
    /// The command gets only the options, not the running app or its store object; what it changes
    /// reaches the service through the shared database. Output comes first in the returned text,
    /// then errors.
    /// </summary>
    private static (int Code, string Output) Command(RunningService service, Func<ServiceOptions, TextWriter, TextWriter, Task<int>> command)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = command(service.Options, output, error).GetAwaiter().GetResult();
        return (code, output.ToString() + error);
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void A_code_links_one_computer_once_and_both_computers_then_read_and_write_one_player(string store)
    {
        using var service = new RunningService(store);
        var first = service.AddPlayer("ada");

        var code = NewCode(service, first);
        // The alphabet has 31 characters: 23 letters without I, L and O, and the digits 2 to 9, so
        // lookalikes such as O and 0 cannot be mixed up.
        Assert.Matches("^[ABCDEFGHJKMNPQRSTUVWXYZ2-9]{4}-[ABCDEFGHJKMNPQRSTUVWXYZ2-9]{4}$", code);
        // This asks for a further code, and the earlier one is still redeemed below: a new code
        // does not cancel those before it.
        Assert.Equal(600, Call(service, HttpMethod.Post, LinkEndpoints.CodePath, first).Data.GetProperty("expiresIn").GetInt32());

        // Typed without the dash, in small letters.
        var linked = Redeem(service, " " + code.Replace("-", "").ToLowerInvariant() + " ");
        Assert.Equal((HttpStatusCode.OK, 1, "ada", "laptop"), (linked.Status, linked.Code, linked.Data.GetProperty("player").GetString(), linked.Data.GetProperty("device").GetString()));
        var second = linked.Data.GetProperty("token").GetString()!;
        // Each computer has a token of its own, which is what lets one be revoked while the others
        // go on.
        Assert.NotEqual(first, second);

        // A used code gets the same answer as an unknown one, 401 with code 0, and no data at all.
        var again = Redeem(service, code, "desk");
        Assert.Equal((HttpStatusCode.Unauthorized, 0, JsonValueKind.Undefined), (again.Status, again.Code, again.Data.ValueKind));

        Upload(service, first, """{"User.maxlv":7}""");
        // The second computer sends only newlv, yet its download also holds the maxlv of the
        // first: both write into one set of records.
        Assert.Equal("""{"code":1,"msg":"ok","data":{"User":{"maxlv":7,"newlv":8}}}""", Upload(service, second, """{"User.newlv":8}"""));
        Assert.Equal(GameSyncTests.Get(service, second), GameSyncTests.Get(service, first));
        Assert.Equal("laptop", Call(service, HttpMethod.Get, LinkEndpoints.DevicePath, second).Data.GetProperty("device").GetString());
        Assert.Equal("first", Call(service, HttpMethod.Get, LinkEndpoints.DevicePath, first).Data.GetProperty("device").GetString());
        // The token acts for the computer and the code can link one, so neither may appear in the
        // log.
        Assert.DoesNotContain(second, service.Log);
        Assert.DoesNotContain(code, service.Log);
    }

    [Fact]
    public void A_code_lasts_ten_minutes_and_a_second_computer_of_the_same_name_is_told_apart()
    {
        // The service takes its time from this clock, which stands still until the test moves it.
        var clock = new MovableClock();
        using var service = new RunningService(RunningService.Sqlite, clock: clock);
        var token = service.AddPlayer("ada");
        // Both codes are made at the same instant, so one can be tried just before the end of
        // their life and the other exactly at it.
        var early = NewCode(service, token);
        var late = NewCode(service, token);

        // The clock now stands at 9 min 59 s after the codes were made, and one second later at 10
        // min, where a code is already refused.
        clock.Now += TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.OK, Redeem(service, early).Status);
        clock.Now += TimeSpan.FromSeconds(1);
        // Redeems twice, once for each value compared. These two failures stay under the five that
        // would hold the address back and turn the next redeem into a 429.
        Assert.Equal((HttpStatusCode.Unauthorized, 0), (Redeem(service, late).Status, Redeem(service, late).Code));

        var third = NewCode(service, token);
        Assert.Equal("laptop (2)", Redeem(service, third).Data.GetProperty("device").GetString());
        // The list has one line per computer with the name before the first tab, so cutting at the
        // tab leaves the names in listed order.
        Assert.Equal("first laptop laptop (2)", string.Join(" ", Command(service, (o, out1, err) => ServiceCommandLine.ListDevicesAsync(o, "ada", out1, err)).Output
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')[0])));
    }

    [Fact]
    public void Wrong_codes_are_limited_per_address_for_a_minute_and_a_right_code_waits_too()
    {
        var clock = new MovableClock();
        using var service = new RunningService(RunningService.Sqlite, clock: clock);
        var token = service.AddPlayer("ada");
        var code = NewCode(service, token);

        // Exactly five failures, the number allowed. A malformed or empty code counts just like a
        // well-formed one that does not exist.
        var wrong = new[] { "AAAA-AAAA", "not a code", "", "BBBB-BBBB", "CCCC-CCCC" };
        Assert.All(wrong, w => Assert.Equal(HttpStatusCode.Unauthorized, Redeem(service, w).Status));
        // The right code is held back without being used up: the same code links a computer once
        // the wait is over.
        var held = Redeem(service, code);
        Assert.Equal((HttpStatusCode.TooManyRequests, 6), (held.Status, held.Code));

        // Tries refused while held back do not lengthen the wait: it runs from the fifth failure.
        clock.Now += TimeSpan.FromSeconds(61);
        // The code is 61 seconds old here, well within its ten minutes, so only the limit could
        // still refuse it.
        Assert.Equal(HttpStatusCode.OK, Redeem(service, code).Status);
        Assert.Contains("more than 5 failures in a minute", service.Log);
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void A_revoked_computer_is_refused_at_once_with_the_codes_it_made_and_the_others_go_on(string store)
    {
        using var service = new RunningService(store);
        var first = service.AddPlayer("ada");
        var laptop = Redeem(service, NewCode(service, first)).Data.GetProperty("token").GetString()!;
        // Made with the laptop's token, not the first computer's, so that revoking the laptop has
        // an unused code to take with it.
        var pending = NewCode(service, laptop);
        // Shows that the token works beforehand, so the refusals below can only come from the
        // revocation.
        Assert.Equal(HttpStatusCode.OK, Call(service, HttpMethod.Get, DataServiceApp.Endpoint, laptop).Status);

        // The command runs beside the live service, and the next request is already refused
        // without a restart.
        var (code, output) = Command(service, (o, w, e) => ServiceCommandLine.RevokeDeviceAsync(o, "ada", "laptop", w, e));
        Assert.Equal(0, code);
        Assert.Contains("revoked the computer 'laptop' of player 'ada'", output);

        Assert.Equal(HttpStatusCode.Unauthorized, Call(service, HttpMethod.Get, DataServiceApp.Endpoint, laptop).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, Call(service, HttpMethod.Post, LinkEndpoints.CodePath, laptop).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, Redeem(service, pending).Status);
        Assert.Equal(HttpStatusCode.OK, Call(service, HttpMethod.Get, DataServiceApp.Endpoint, first).Status);
        // Exit code 1 covers both a computer that is no longer there and, below, a player who does
        // not exist.
        Assert.Equal(1, Command(service, (o, w, e) => ServiceCommandLine.RevokeDeviceAsync(o, "ada", "laptop", w, e)).Code);
        Assert.Equal(1, Command(service, (o, w, e) => ServiceCommandLine.ListDevicesAsync(o, "nobody", w, e)).Code);
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void A_computer_that_unlinks_itself_has_its_token_refused_and_the_players_other_computers_go_on(string store)
    {
        using var service = new RunningService(store);
        var first = service.AddPlayer("ada");
        var laptop = Redeem(service, NewCode(service, first)).Data.GetProperty("token").GetString()!;
        var pending = NewCode(service, laptop);
        Upload(service, laptop, """{"User.maxlv":7}""");

        // The "is var r" pattern always matches; it only names the reply so that both values come
        // from one request. A second DELETE would be answered 401, as checked further down.
        Assert.Equal((HttpStatusCode.OK, 1), (Call(service, HttpMethod.Delete, LinkEndpoints.DevicePath, laptop) is var r ? (r.Status, r.Code) : default));

        Assert.Equal(HttpStatusCode.Unauthorized, Call(service, HttpMethod.Get, DataServiceApp.Endpoint, laptop).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, Call(service, HttpMethod.Post, DataServiceApp.Endpoint, laptop, """{"User.maxlv":9}""").Status);
        Assert.Equal(HttpStatusCode.Unauthorized, Redeem(service, pending).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, Call(service, HttpMethod.Delete, LinkEndpoints.DevicePath, laptop).Status);
        // The records stay the player's; the first computer reads and writes them as before.
        Assert.Contains("\"maxlv\":8", Upload(service, first, """{"User.maxlv":8}"""));
        Assert.DoesNotContain("laptop", Command(service, (o, w, e) => ServiceCommandLine.ListDevicesAsync(o, "ada", w, e)).Output);
        Assert.Contains("unlinked the computer", service.Log);
        Assert.DoesNotContain(laptop, service.Log);
    }

    /// <summary>
    /// Only the PostgreSQL row runs here, and it is skipped when no server answers.
    /// </summary>
    [PostgresData]
    [Theory]
    public void Two_instances_over_one_database_act_as_one_service(string store)
    {
        // One clock for both instances, so they agree on when a code ends and when a failure stops
        // counting.
        var clock = new MovableClock();
        using var one = new RunningService(store, clock: clock);
        // Disposal runs in reverse order of declaration: this instance stops before the first one
        // drops the database they share.
        using var two = one.Beside(clock);
        var first = one.AddPlayer("ada");

        var linked = Redeem(two, NewCode(one, first));
        Assert.Equal(HttpStatusCode.OK, linked.Status);
        var laptop = linked.Data.GetProperty("token").GetString()!;
        Upload(two, laptop, """{"User.maxlv":3}""");
        Assert.Equal("""{"code":1,"msg":"ok","data":{"User":{"maxlv":3}}}""", GameSyncTests.Get(one, first));

        // One code asked for through both at once links one computer.
        var raced = NewCode(one, first);
        // Even tries go to one instance and odd ones to the other, each under its own device name,
        // so a code accepted twice would show as a second OK.
        var answers = Enumerable.Range(0, 8).AsParallel().WithDegreeOfParallelism(8)
            .Select(i => Redeem(i % 2 == 0 ? one : two, raced, "racer" + i).Status).ToList();
        Assert.Equal(1, answers.Count(a => a == HttpStatusCode.OK));
        // The others are refused as used, or, past five failures from this address, held back.
        Assert.All(answers.Where(a => a != HttpStatusCode.OK), a => Assert.True(a is HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests, a.ToString()));
        // Moves past the minute in which the failures of the race count; otherwise the five tries
        // below would begin with 429.
        clock.Now += TimeSpan.FromMinutes(1);

        // Failures through either count together.
        for (var i = 0; i < 5; i++)
        {
            // Three failures go through the first instance and two through the second, so neither
            // reaches five by itself.
            Assert.Equal(HttpStatusCode.Unauthorized, Redeem(i % 2 == 0 ? one : two, "AAAA-AAAA").Status);
        }
        // Asking for a code still works while redeeming is held back, since NewCode asserts its
        // own success.
        Assert.Equal(HttpStatusCode.TooManyRequests, Redeem(two, NewCode(one, first)).Status);

        Assert.Equal(0, Command(one, (o, w, e) => ServiceCommandLine.RevokeDeviceAsync(o, "ada", "laptop", w, e)).Code);
        Assert.Equal(HttpStatusCode.Unauthorized, Call(one, HttpMethod.Get, DataServiceApp.Endpoint, laptop).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, Call(two, HttpMethod.Get, DataServiceApp.Endpoint, laptop).Status);
    }

    [Fact]
    public void A_token_made_before_computers_had_their_own_becomes_the_first_computer()
    {
        using var service = new RunningService(RunningService.Sqlite);
        // Creates a token and its credential without storing either; the test writes the row
        // itself.
        var kept = PlayerTokens.Create("old");
        // A player row as the service wrote it before: the token's hash kept with the player.
        using (var connection = new SqliteConnection("Data Source=" + service.Options.Db))
        {
            connection.Open();
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO players (id, name, salt, token_hash, created_at) VALUES ($i, 'old', $s, $h, '2026-01-01T00:00:00Z')";
            insert.Parameters.AddWithValue("$i", kept.Credential.Id);
            insert.Parameters.AddWithValue("$s", Convert.ToHexStringLower(kept.Credential.Salt));
            insert.Parameters.AddWithValue("$h", Convert.ToHexStringLower(kept.Credential.Hash));
            insert.ExecuteNonQuery();
        }
        // Until the next start the hash in the player's row does not count as a computer, so the
        // token is refused.
        Assert.Equal(HttpStatusCode.Unauthorized, Call(service, HttpMethod.Get, DataServiceApp.Endpoint, kept.Token).Status);

        // Starting again initializes the store over the same file, and after that the old token is
        // accepted.
        service.Restart();
        Assert.Equal(HttpStatusCode.OK, Call(service, HttpMethod.Get, DataServiceApp.Endpoint, kept.Token).Status);
        // The new computer is named "first" and carries the creation time of the player's row.
        Assert.StartsWith("first\t2026-01-01", Command(service, (o, w, e) => ServiceCommandLine.ListDevicesAsync(o, "old", w, e)).Output);
        // A second start over the converted data must leave the token working.
        service.Restart();
        Assert.Equal(HttpStatusCode.OK, Call(service, HttpMethod.Get, DataServiceApp.Endpoint, kept.Token).Status);
    }

    [Fact]
    public void Sign_up_is_closed_unless_the_settings_open_it()
    {
        using (var closed = new RunningService(RunningService.Sqlite))
        {
            // Asked without a token: whether sign-up is open can be learned before having an
            // account.
            Assert.False(Call(closed, HttpMethod.Get, LinkEndpoints.AccountPath).Data.GetProperty("signUp").GetBoolean());
            Assert.Equal(HttpStatusCode.Forbidden, Call(closed, HttpMethod.Post, LinkEndpoints.AccountPath, body: """{"name":"eve"}""").Status);
        }
        using var open = new RunningService(RunningService.Sqlite, new ServiceOptions { SignUp = true });
        Assert.True(Call(open, HttpMethod.Get, LinkEndpoints.AccountPath).Data.GetProperty("signUp").GetBoolean());
        var made = Call(open, HttpMethod.Post, LinkEndpoints.AccountPath, body: """{"name":"eve","device":"tower"}""");
        Assert.Equal((HttpStatusCode.OK, "eve", "tower"), (made.Status, made.Data.GetProperty("player").GetString(), made.Data.GetProperty("device").GetString()));
        // The token from signing up works at once, with no code to redeem.
        Assert.Equal(HttpStatusCode.OK, Call(open, HttpMethod.Get, DataServiceApp.Endpoint, made.Data.GetProperty("token").GetString()).Status);
        // A name already taken is a conflict, while one with blanks in it, below, is a bad
        // request.
        Assert.Equal(HttpStatusCode.Conflict, Call(open, HttpMethod.Post, LinkEndpoints.AccountPath, body: """{"name":"eve"}""").Status);
        Assert.Equal(HttpStatusCode.BadRequest, Call(open, HttpMethod.Post, LinkEndpoints.AccountPath, body: """{"name":"e v e"}""").Status);
    }

    /// <summary>
    /// Code 2 stands for a body that is not a JSON object, code 4 for one whose device is missing
    /// or holds a control character. The last row puts half a surrogate pair into the code, which
    /// must count as a wrong code and not cause a fault.
    /// </summary>
    [Theory]
    [InlineData("[1]", 400, 2)]
    [InlineData("{\"linkCode\":", 400, 2)]
    [InlineData("{\"linkCode\":\"AAAA-AAAA\"}", 400, 4)]
    [InlineData("{\"linkCode\":\"AAAA-AAAA\",\"device\":\"a\\u0007b\"}", 400, 4)]
    [InlineData("{\"linkCode\":\"\\ud800AAA-AAAA\",\"device\":\"x\"}", 401, 0)]
    public void A_redeem_body_that_is_not_a_code_and_a_computer_is_refused_in_words(string body, int status, int code)
    {
        using var service = new RunningService(RunningService.Sqlite);
        // Posts the body directly, because Redeem would serialize it and could not send broken
        // JSON.
        var reply = Call(service, HttpMethod.Post, LinkEndpoints.RedeemPath, body: body);
        Assert.Equal((status, code), ((int)reply.Status, reply.Code));
    }
}
