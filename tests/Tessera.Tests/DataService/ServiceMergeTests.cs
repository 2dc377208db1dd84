using System.Net;

namespace Tessera.Tests.DataService;

/// <summary>How the service brings uploads together: what only grows, amounts applied once per device and number, the latest otherwise; and what a refusal names.</summary>
public sealed class ServiceMergeTests
{
    private static readonly HttpClient Http = new();

    private static (HttpStatusCode Status, string Body) Post(RunningService service, string token, string body)
    {
        using var reply = Http.Send(RunningService.Request(HttpMethod.Post, service.Url, token, body));
        return (reply.StatusCode, reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void Uploads_in_any_order_keep_the_larger_progress_and_every_amount_once(string store)
    {
        using var service = new RunningService(store);
        var token = service.AddPlayer("ada");
        string[] uploads =
        [
            """{"User.maxlv":5,"User.dailyTime":"2026-03-13","DataSudoku.bestScore":142}""",
            // A computer that had not heard of the above sends lower values, and a later day.
            """{"User.maxlv":3,"User.dailyTime":"2026-03-14","DataSudoku.bestScore":37}""",
            // Computer one spends 100; its answer is lost and it sends the same batch again.
            """{"Bag.add.Money":-100,"Bag.add.Hint":-1,"Bag.device":"one","Bag.seq":1}""",
            """{"Bag.add.Money":-100,"Bag.add.Hint":-1,"Bag.device":"one","Bag.seq":1}""",
            // Computer two earns 50 with its own numbers.
            """{"Bag.add.Money":50,"Bag.device":"two","Bag.seq":1}""",
            // Computer one overspends: the count stops at nothing; an old number of it changes nothing.
            """{"Bag.add.Rotation":-9,"Bag.device":"one","Bag.seq":2}""",
            """{"Bag.add.Money":1000,"Bag.device":"one","Bag.seq":1}""",
            // A build that sends counts as they stand still sets one outright.
            """{"Bag.prop.Cancel":8}""",
        ];
        foreach (var body in uploads)
        {
            Assert.Equal((HttpStatusCode.OK, """{"code":1,"msg":"ok"}"""), Post(service, token, body));
        }

        Assert.Equal(
            """{"code":1,"msg":"ok","data":{"DataSudoku":{"bestScore":142},"User":{"maxlv":5,"dailyTime":"2026-03-14"},"Bag":{"prop":{"Cancel":8,"Hint":2,"Money":450,"Rotation":0},"seq":{"one":2,"two":1}}}}""",
            GameSyncTests.Get(service, token));
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void The_days_of_the_daily_challenge_unite_and_a_later_game_of_a_day_never_replaces_the_first(string store)
    {
        using var service = new RunningService(store);
        var token = service.AddPlayer("ada");
        string[] uploads =
        [
            // Computer two's counted game of the 14th, not ranked yet, and of the 13th.
            """{"Stats.challengeDays.2026-03-14":{"score":250,"rank":0,"at":"2026-03-14T11:00:00Z"},"Stats.challengeDays.2026-03-13":{"score":90,"rank":0,"at":"2026-03-13T20:00:00Z"}}""",
            // Computer one, not having heard of it, ends its own game of the 14th an hour later.
            """{"Stats.challengeDays.2026-03-14":{"score":300,"rank":0,"at":"2026-03-14T12:00:00Z"}}""",
            // Computer two's game is ranked.
            """{"Stats.challengeDays.2026-03-14":{"score":250,"rank":2,"at":"2026-03-14T11:00:00Z"}}""",
            // Computer one sends its days whole: they lack the 13th and hold its later game of the 14th.
            """{"Stats.challengeDays":{"2026-03-14":{"score":300,"rank":0,"at":"2026-03-14T12:00:00Z"},"2026-03-15":{"score":120,"rank":0,"at":"2026-03-15T08:00:00Z"}}}""",
        ];
        foreach (var body in uploads)
        {
            Assert.Equal((HttpStatusCode.OK, """{"code":1,"msg":"ok"}"""), Post(service, token, body));
        }

        using var reply = System.Text.Json.JsonDocument.Parse(GameSyncTests.Get(service, token));
        var days = reply.RootElement.GetProperty("data").GetProperty("Stats").GetProperty("challengeDays");
        Assert.Equal("2026-03-13=90/0,2026-03-14=250/2,2026-03-15=120/0",
            TwoComputerTests.DaysText(days.EnumerateObject().Select(d => (d.Name, d.Value.GetProperty("score").GetInt32(), d.Value.GetProperty("rank").GetInt32()))));
    }

    public static TheoryData<string, string, int, string> Refusals => new()
    {
        { "every bad field is named", """{"User.level":1,"User.maxlv":"x","User.newlv":2,"Wallet.gold":1}""", 3, """["User.level","User.maxlv","Wallet.gold"]""" },
        { "amounts without a number", """{"Bag.add.Money":5}""", 4, """["Bag.seq"]""" },
        { "a number without amounts", """{"Bag.device":"one","Bag.seq":3}""", 4, """["Bag.add.*"]""" },
        { "a device id of other characters", """{"Bag.add.Money":5,"Bag.device":"one two","Bag.seq":3}""", 4, """["Bag.device"]""" },
        { "a number below one", """{"Bag.add.Money":5,"Bag.device":"one","Bag.seq":0}""", 4, """["Bag.seq"]""" },
        { "amounts of a record without counts", """{"User.add.maxlv":5,"User.device":"one","User.seq":1}""", 3, """["User.add.maxlv","User.device","User.seq"]""" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_upload_names_the_fields_it_refused_and_changes_nothing(string what, string body, int code, string fields)
    {
        using var service = new RunningService(RunningService.Sqlite);
        var token = service.AddPlayer("ada");

        var (status, reply) = Post(service, token, body);

        Assert.True(status == HttpStatusCode.BadRequest, what);
        Assert.StartsWith("""{"code":""" + code + ",", reply);
        Assert.EndsWith(""","fields":""" + fields + "}", reply);
        Assert.Equal("""{"code":1,"msg":"ok","data":{}}""", GameSyncTests.Get(service, token));
    }
}
