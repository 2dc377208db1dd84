/*
 * Runs the game's client data layer against a started service and checks that records changed on a
 * device arrive there and come back. A test starts a RunningService, adds a player for a token,
 * builds a DataWorld with Device, loads with StartAndLoad, changes DB records, and calls Settle
 * before it looks at the result. DB and DataManager.I are reached statically, so they stand for
 * one device at a time. Results are read either from a second device or straight from the service
 * with Get and ServiceData.
 */
using System.Text.Json;
using DataCenter;
using Tessera.Desktop.Platform;
using Tessera.Tests.Data;

namespace Tessera.Tests.DataService;

/// <summary>The game's own client (the records, <see cref="DataManager"/>, the desktop HTTP transport) against the real service.</summary>
public sealed class GameSyncTests
{
    /// <summary>
    /// Sets the address and the token before anything is loaded, since the download in StartAndLoad
    /// needs both. The caller owns the returned world and disposes it.
    /// </summary>
    private static DataWorld Device(RunningService service, string token)
    {
        var world = new DataWorld(() => new HttpClientTransport(TimeSpan.FromSeconds(5)));
        world.UseService(service.Origin);
        DataManager.I.Logined(token);
        return world;
    }

    /// <summary>Start-up as the game does it, waiting for the download.</summary>
    private static void StartAndLoad(DataWorld world)
    {
        var loaded = false;
        DB.Init();
        DataManager.I.LoadData(() => loaded = true);
        world.RunUntil(() => loaded);
    }

    /// <summary>Runs until every change made so far has been sent and taken.</summary>
    internal static void Settle(DataWorld world)
    {
        // Changes are sent only after a delay, so the world first runs for twice that time; then
        // the wait goes on until no record has a queued change left.
        world.Run(AssembleDB<User>.SendDelay * 2);
        world.RunUntil(() => DataManager.I.DictCls.Values.All(s => s.Queued.Count == 0), 20, () => string.Join("\n", world.Log));
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void Progress_and_gold_made_on_one_device_appear_on_another_after_start(string store)
    {
        using var service = new RunningService(store);
        var token = service.AddPlayer("ada");

        // The first device is disposed at the end of this block, before the second is made, so
        // what the second one shows must have come from the service.
        using (var first = Device(service, token))
        {
            StartAndLoad(first);
            DB.User.Maxlv = 4;
            DB.User.Newlv = 5;
            DB.User.DailyTime = "2026-03-14";
            DB.Bag.Modify(PropID.Money, -120, true);
            DB.Bag.Modify(PropID.Hint, -1, true);
            Settle(first);
        }

        using var second = Device(service, token);
        StartAndLoad(second);

        Assert.Equal((4, 5, "2026-03-14"), (DB.User.Maxlv, DB.User.Newlv, DB.User.DailyTime));
        // A new player's bag starts with 500 Money and 3 of each other prop here: 500 - 120 = 380,
        // 3 - 1 = 2 Hint, and Cancel and Rotation stay at 3.
        Assert.Equal([380, 2, 3, 3], new[] { PropID.Money, PropID.Hint, PropID.Cancel, PropID.Rotation }.Select(DB.Bag.GetProp));
        // The downloaded values must also be written to the second device's own store, under keys
        // made of record and field.
        Assert.Equal(4, second.Store.GetInt("User.maxlv"));
        Assert.Equal(380, second.Store.GetInt("Bag.prop.Money"));
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public void A_restart_of_the_service_between_two_batches_loses_nothing(string store)
    {
        using var service = new RunningService(store);
        var token = service.AddPlayer("ada");
        using var device = Device(service, token);
        StartAndLoad(device);

        DB.User.Maxlv = 2;
        DB.Bag.Modify(PropID.Money, 50, true);
        // The first batch must be taken before the restart; only then does the later check show
        // that the service kept it.
        Settle(device);
        service.Restart();
        DB.User.Newlv = 3;
        DB.Bag.Modify(PropID.Rotation, -1, true);
        Settle(device);

        var data = ServiceData(service, token);
        Assert.Equal("""{"maxlv":2,"newlv":3,"dailyTime":"","adFree":false}""", data.GetProperty("User").GetRawText());
        // Only the props that changed are held by the service: Money 500 + 50 = 550 and Rotation 3
        // - 1 = 2.
        Assert.Equal("""{"Money":550,"Rotation":2}""", data.GetProperty("Bag").GetProperty("prop").GetRawText());
    }

    [Fact]
    public void A_batch_refused_for_its_token_stays_queued_and_goes_out_once_the_token_is_right()
    {
        using var service = new RunningService(RunningService.Sqlite);
        var token = service.AddPlayer("ada");
        using var device = Device(service, token);
        StartAndLoad(device);
        // Empties the queues first, so that the single entry counted below can only be the Maxlv
        // change.
        Settle(device);

        // Swaps the last character for 'A', or for 'B' if it already is 'A', which gives a wrong
        // token of the right length.
        DataManager.I.Logined(token[..^1] + (token[^1] == 'A' ? 'B' : 'A'));
        DB.User.Maxlv = 6;
        device.Run(AssembleDB<User>.SendDelay * 2);
        device.RunUntil(() => device.Log.Exists(l => l.Contains("Status Code: 401-Unauthorized")));
        Assert.Single(DataManager.I.DictCls["User"].Queued);

        DataManager.I.Logined(token);
        DB.User.Newlv = 7;
        Settle(device);
        var user = ServiceData(service, token).GetProperty("User");
        // The 6 comes from the batch that was refused and the 7 from the change made after the
        // right login, so neither may replace the other.
        Assert.Equal((6, 7), (user.GetProperty("maxlv").GetInt32(), user.GetProperty("newlv").GetInt32()));
    }

    [Fact]
    public void The_upload_of_every_record_at_once_is_stored_whole()
    {
        using var service = new RunningService(RunningService.Sqlite);
        var token = service.AddPlayer("ada");
        using var device = Device(service, token);
        StartAndLoad(device);

        DataManager.I.UploadRemoteDataAll();
        Settle(device);

        // The raw reply is compared, so the order of records and fields counts too. The two login
        // times differ between runs and are filled in from the live record.
        Assert.Equal(
            """{"code":1,"msg":"ok","data":{"DataSudoku":{"bestScore":0,"curScore":0},"User":{"maxlv":0,"newlv":0,"dailyTime":"","adFree":false},"Other":{"firstBegin":false,"firstDay":"","loginDaily":"","playDays":1,"loginTime":"LOGIN_TIME","lastLogin":"LAST_LOGIN","openNum":0},"Config":{"FailureUI":0,"firstDay":"","loginDaily":""},"Stats":{"levelPlayed":0,"levelWon":0,"sudokuPlayed":0,"sudokuScoreSum":0,"rowsCleared":0,"columnsCleared":0,"areasCleared":0,"longestStreak":0,"challengeBest":0}}}""".Replace("LOGIN_TIME", DB.Other.LoginTime).Replace("LAST_LOGIN", DB.Other.LastLogin),
            Get(service, token));
    }

    internal static string Get(RunningService service, string token)
    {
        using var http = new HttpClient();
        using var reply = http.Send(RunningService.Request(HttpMethod.Get, service.Url, token));
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
        return reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>The player's records as the service holds them (record name -> record).</summary>
    internal static JsonElement ServiceData(RunningService service, string token)
    {
        // The document is disposed on return, so the element has to be cloned to stay readable.
        using var doc = JsonDocument.Parse(Get(service, token));
        return doc.RootElement.GetProperty("data").Clone();
    }
}
