/*
 * Checks how the client's records send their changes and merge what the service holds, by
 * comparing whole request bodies and the record values that result. A test sets up a DataWorld,
 * gives its scripted transport queued answers and a fallback responder, changes values through DB,
 * and lets game time pass with Run so that batches go out. Restart keeps the stored values, which
 * is how memory from one run to the next is tested. The order of login and start matters: a token
 * given before Start brings a start-up download, while one given after it leaves just uploads in
 * the request list.
 */
using DataCenter;
using Tessera.Desktop.Platform;
using Tessera.Platform;

namespace Tessera.Tests.Data;

/// <summary>The client's side of the sync: refused batches, the waits before trying again, and what it takes from a download.</summary>
public sealed class SyncRulesTests : IDisposable
{
    private static readonly HttpResponse Ok = new(200, """{"code":1,"msg":"ok"}""", null);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test gets its own world and
    /// store. DB and DataManager.I are reached statically, so a test works with one running world
    /// at a time.
    /// </summary>
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Logs in after Start, so no download is asked for and the first request in the list is the
    /// test's own upload. Tests of the download call Logined before Start instead.
    /// </summary>
    private void LoggedIn()
    {
        _w.UseService();
        _w.Start();
        DataManager.I.Logined("t0ken");
    }

    /// <summary>
    /// The placeholders are replaced rather than interpolated because the JSON is full of braces.
    /// The match is case-sensitive, so the lower-case key names stay. The fields text goes in as
    /// raw JSON and must itself be a valid array.
    /// </summary>
    private static HttpResponse Refusal(int code, string fields) =>
        new(400, """{"code":CODE,"msg":"refused","fields":FIELDS}""".Replace("CODE", code.ToString()).Replace("FIELDS", fields), null);

    private List<string> Refusals() => _w.Log.Where(l => l.Contains("refused a batch")).ToList();

    [Fact]
    public void Fields_the_service_refuses_are_never_sent_again_and_the_rest_of_the_record_goes_on()
    {
        LoggedIn();
        // The queued refusal answers the first request alone; the responder answers those after
        // it.
        _w.Scripted.Enqueue(Refusal(3, """["User.maxlv"]"""));
        _w.Scripted.Responder = _ => Ok;

        DB.User.Maxlv = 4;
        DB.User.DailyTime = "2026-03-14";
        _w.Run(0.3f);
        DB.User.Maxlv = 5;
        DB.User.Newlv = 5;
        _w.Run(0.3f);

        // The first Run holds two requests: the whole batch, then the same batch without the
        // refused field. In the second Run maxlv changed to 5 along with newlv, yet only newlv
        // goes out, since code 3 bars the field itself and not just its value.
        Assert.Equal(
            ["""{"User.maxlv":4,"User.dailyTime":"2026-03-14"}""", """{"User.dailyTime":"2026-03-14"}""", """{"User.newlv":5}"""],
            _w.Scripted.Requests.Select(r => r.Body));
        var line = Assert.Single(Refusals());
        Assert.Contains("(code 3)", line);
        Assert.Contains("maxlv", line);
        // The log line names the field but must not carry the player's values; 2026 would come
        // from the daily time in the same batch.
        Assert.DoesNotContain("2026", line);
        Assert.Empty(DataManager.I.DictCls["User"].Queued);

        // The next run remembers it too.
        _w.Restart();
        // The request list is empty again after the restart, so the single request below belongs
        // to the new run. A bar held only in memory would let maxlv 6 through here.
        LoggedIn();
        _w.Scripted.Responder = _ => Ok;
        DB.User.Maxlv = 6;
        DB.User.Newlv = 6;
        _w.Run(0.3f);
        Assert.Equal("""{"User.newlv":6}""", Assert.Single(_w.Scripted.Requests).Body);
    }

    [Fact]
    public void A_value_the_service_refuses_is_dropped_and_the_fields_later_values_still_go()
    {
        LoggedIn();
        // The same field is named as in the test above, but with code 4. This code rejects the
        // value 4 and not the field, so 4 is left out of the second request and the later value 5
        // is sent in the third.
        _w.Scripted.Enqueue(Refusal(4, """["User.maxlv"]"""));
        _w.Scripted.Responder = _ => Ok;

        DB.User.Maxlv = 4;
        DB.User.Newlv = 4;
        _w.Run(0.3f);
        DB.User.Maxlv = 5;
        _w.Run(0.3f);

        Assert.Equal(
            ["""{"User.maxlv":4,"User.newlv":4}""", """{"User.newlv":4}""", """{"User.maxlv":5}"""],
            _w.Scripted.Requests.Select(r => r.Body));
        Assert.Contains("(code 4)", Assert.Single(Refusals()));
    }

    /// <summary>
    /// When no field of the batch is named there is nothing to take out, and sending the same body
    /// again would be refused again. The whole batch is therefore dropped. In the second case
    /// User.adFree is named while the batch holds User.maxlv alone, which counts as naming nothing.
    /// </summary>
    [Theory]
    [InlineData("naming no field", 2, "[]")]
    [InlineData("naming a field of another batch", 3, """["User.adFree"]""")]
    [InlineData("too large", 5, "[]")]
    public void A_batch_refused_without_a_field_of_it_named_is_dropped_with_one_line_and_the_next_goes_on(string what, int code, string fields)
    {
        LoggedIn();
        _w.Scripted.Enqueue(Refusal(code, fields));
        _w.Scripted.Responder = _ => Ok;

        DB.User.Maxlv = 4;
        _w.Run(0.3f);
        DB.User.Newlv = 4;
        _w.Run(0.3f);

        Assert.Equal(["""{"User.maxlv":4}""", """{"User.newlv":4}"""], _w.Scripted.Requests.Select(r => r.Body));
        Assert.Contains("(code " + code + ")", Assert.Single(Refusals()));
        Assert.Empty(DataManager.I.DictCls["User"].Queued);
        Assert.True(_w.Log.Count > 0, what);
    }

    [Fact]
    public void Refused_amounts_count_as_settled_so_they_are_not_sent_for_ever()
    {
        LoggedIn();
        // The refused batch uses up sequence number 1, and its -100 is not carried over: the next
        // batch says 30, not -70, and has number 2. The device keeps both changes, so its own
        // count is 500 - 100 + 30 = 430.
        _w.Scripted.Enqueue(Refusal(4, "[]"));
        _w.Scripted.Responder = _ => Ok;

        DB.Bag.Modify(PropID.Money, -100, true);
        _w.Run(0.3f);
        DB.Bag.Modify(PropID.Money, 30, true);
        _w.Run(0.3f);

        // The device id is made by the client, so it is read from the store and replaced by ID
        // before the bodies are compared.
        var id = _w.Store.GetString("SyncDevice");
        Assert.Equal(
            ["""{"Bag.add.Money":-100,"Bag.device":"ID","Bag.seq":1}""", """{"Bag.add.Money":30,"Bag.device":"ID","Bag.seq":2}"""],
            _w.Scripted.Requests.Select(r => r.Body!.Replace(id, "ID")));
        Assert.Equal(430, DB.Bag.GetProp(PropID.Money));
    }

    [Fact]
    public void The_waits_grow_from_seconds_to_minutes_and_spread()
    {
        // The longest waits double from 2 s until the cap: the ninth would be 512 and is held at
        // 300. Attempts count from 1. The second argument spreads the wait downwards, 0 giving the
        // full length and values near 1 about half of it, so the first wait lies between 1 and 2
        // s.
        float[] longest = [2, 4, 8, 16, 32, 64, 128, 256, 300, 300];
        for (var i = 0; i < longest.Length; i++)
        {
            Assert.Equal(longest[i], SyncRetry.Wait(i + 1, 0));
            Assert.InRange(SyncRetry.Wait(i + 1, 0.999), longest[i] * 0.5f, longest[i] * 0.51f);
        }
    }

    [Fact]
    public void A_waiting_upload_goes_at_once_when_the_service_answers_another()
    {
        LoggedIn();
        // The user's batch fails four times: it now waits 8 to 16 s.
        _w.Scripted.Responder = r => r.Body!.Contains("User.") ? new HttpResponse(503, "", null) : Ok;
        DB.User.Maxlv = 2;
        // The time is chosen to hold exactly four tries. With the longest waits, 2, 4 and 8 s, the
        // fourth comes after about 14 s; with the shortest, 1, 2, 4 and 8 s, a fifth cannot come
        // before 15 s.
        _w.Run(SyncRetry.FirstWait + 4 + 8 + 0.5f);
        var tries = _w.Scripted.Requests.Count;
        Assert.Equal(4, tries);

        _w.Scripted.Responder = _ => Ok;
        DB.DataSudoku.BestScore = 50;
        // The user's batch would not be due by its own wait within this short run, so its request
        // can only come from the other upload's success. It follows that upload in the list
        // because the success is what releases it.
        _w.Run(0.3f);

        Assert.Equal(["""{"DataSudoku.bestScore":50}""", """{"User.maxlv":2}"""], _w.Scripted.Requests.Skip(tries).Select(r => r.Body));
    }

    [Fact]
    public void A_failed_start_up_download_is_tried_again_and_merged_when_it_comes()
    {
        _w.UseService();
        // The token is set before Start so that the start-up download is asked for. Its first two
        // answers are a 503 and a failed connection, status 0, and both must lead to another try.
        DataManager.I.Logined("t0ken");
        _w.Scripted.Enqueue(new HttpResponse(503, "", null));
        _w.Scripted.Enqueue(new HttpResponse(0, "", "connection refused"));
        _w.Scripted.Responder = r => r.Method == "GET"
            ? new HttpResponse(200, """{"code":1,"data":{"User":{"maxlv":7,"newlv":7}}}""", null)
            : Ok;
        _w.Start();

        _w.Run(0.5f);
        Assert.Equal(0, DB.User.Maxlv);
        // The two waits are at most 2 and 4 s, so the third GET falls within this run. Curlv ends
        // at 7 as well, although the download names only maxlv and newlv.
        _w.Run(SyncRetry.FirstWait + 4);

        Assert.Equal(3, _w.Scripted.Requests.Count(r => r.Method == "GET"));
        Assert.Equal((7, 7), (DB.User.Maxlv, DB.User.Curlv));
        Assert.True(DataManager.I.HasDownloaded);
    }

    [Fact]
    public void A_download_of_values_the_game_cannot_make_keeps_the_devices_with_one_line()
    {
        // The first run has no service and stores good values on the device; the second run then
        // meets a download that contradicts them.
        _w.Start();
        DB.User.Curlv = 3;
        DB.User.Maxlv = 3;
        DB.User.DailyTime = "2026-03-13";
        DB.Bag.Modify(PropID.Money, 20, false);
        _w.Restart();
        _w.UseService();
        DataManager.I.Logined("t0ken");
        _w.Scripted.Responder = r => r.Method == "GET"
            ? new HttpResponse(200, """
                {"code":1,"data":{
                  "User":{"maxlv":-7,"newlv":2147483647,"dailyTime":"yesterday","adFree":false},
                  "Bag":{"prop":{"Money":-5,"Hint":99999999}},
                  "Other":{"lastLogin":"2026-13-45 99:00:00","openNum":4},
                  "Stats":{"challengeDays":{"2026-03-13":{"score":50,"rank":2,"at":"2026-03-13T09:00:00Z"},"2026-03-12":{"score":-50,"rank":0,"at":""},
                    "yesterday":{"score":5,"rank":0,"at":""},"2026-03-11":{"score":5,"rank":0,"at":"soon"}}}}}
                """, null)
            : Ok;
        _w.Start();
        _w.Run(0.5f);

        // Each bad value is left out by itself and the device's stays. Money is 500 + 20 = 520 and
        // Hint its starting 3, while the good openNum is taken although lastLogin beside it is not
        // a real date.
        Assert.Equal((3, 0, 3, "2026-03-13"), (DB.User.Maxlv, DB.User.Newlv, DB.User.Curlv, DB.User.DailyTime));
        Assert.Equal([520, 3], new[] { PropID.Money, PropID.Hint }.Select(DB.Bag.GetProp));
        Assert.Equal(4, DB.Other.OpenNum);
        Assert.NotEqual("2026-13-45 99:00:00", DB.Other.LastLogin);
        var lines = _w.Log.Where(l => l.Contains("out of the game's range")).ToList();
        // One line for each of the four records, however many of its fields were bad. The lines
        // name the fields and leave out the refused values.
        Assert.Equal(4, lines.Count);
        // Only the well-formed day is merged. The others fall out for a negative score, a key that
        // is no date, and a time that cannot be read.
        Assert.Equal(["2026-03-13"], DB.Stats.challengeDays.Keys);
        Assert.Contains(lines, l => l.Contains("Stats") && l.Contains("challengeDays") && !l.Contains("-50"));
        Assert.Contains(lines, l => l.Contains("User") && l.Contains("maxlv, newlv, dailyTime") && !l.Contains("-7"));
    }

    [Fact]
    public void A_reply_over_a_megabyte_is_not_read_and_the_device_keeps_its_values()
    {
        // This test uses the real HTTP transport against a loopback service, because the size
        // limit lives in the transport and a scripted one would not apply it.
        using var service = new LoopbackDataService();
        using var w = new DataWorld(() => new HttpClientTransport(TimeSpan.FromSeconds(5)));
        w.Start();
        DB.User.Maxlv = 4;
        w.Restart();
        w.UseService(service.Origin);
        DataManager.I.Logined(LoopbackDataService.Token);
        // The padding alone is as long as the limit, so the JSON around it puts the reply over.
        // Had it been read, maxlv would become 60 instead of staying 4.
        var padding = new string(' ', HttpClientTransport.MaxReplyBytes);
        service.Answer = r => r.Method == "GET"
            ? Reply.Json("""{"code":1,"data":{"User":{"maxlv":60}},"pad":"PAD"}""".Replace("PAD", padding))
            : Reply.Json("""{"code":1}""");
        var loaded = false;
        // Init and LoadData are called directly in place of Start to get the callback, which must
        // come even when the download is rejected; otherwise RunUntil would have nothing to wait
        // for.
        DB.Init();
        DataManager.I.LoadData(() => loaded = true);
        w.RunUntil(() => loaded);

        Assert.Equal(4, DB.User.Maxlv);
        Assert.Single(w.Log, l => l.Contains("over 1024 KB"));
    }

    [Fact]
    public void A_bag_queue_left_by_a_build_that_sent_counts_whole_is_not_counted_twice()
    {
        // That build synced 450 gold and then had 420 waiting when it closed.
        _w.Store.SetString("DispatchQueueStorage.Bag", """[{"code":0,"msg":null,"data":{"prop.Money":420}}]""");
        _w.Store.SetInt("Bag.prop.Money", 420);
        // The service holds 450 and the device 420, and the waiting batch already accounts for the
        // 30 between them. It goes out unchanged as a whole count. An added amount of -30 beside
        // it would count the same spending twice, so the next amounts batch must say 5 and nothing
        // else.
        _w.UseService();
        DataManager.I.Logined("t0ken");
        _w.Scripted.Responder = r => r.Method == "GET"
            ? new HttpResponse(200, """{"code":1,"data":{"Bag":{"prop":{"Money":450,"Hint":3,"Cancel":3,"Rotation":3}}}}""", null)
            : Ok;
        _w.Start();
        _w.Run(0.5f);
        DB.Bag.Modify(PropID.Money, 5, true);
        _w.Run(0.5f);

        var id = _w.Store.GetString("SyncDevice");
        Assert.Equal(
            ["""{"Bag.prop.Money":420}""", """{"Bag.add.Money":5,"Bag.device":"ID","Bag.seq":1}"""],
            _w.Scripted.Requests.Where(r => r.Method == "POST" && r.Body!.StartsWith("{\"Bag.")).Select(r => r.Body!.Replace(id, "ID")));
        Assert.Equal(425, DB.Bag.GetProp(PropID.Money));
    }

    /// <summary>
    /// The start-up download and the first amounts batch cross: the service reads the download before or after
    /// it applies the batch, and the game hears the batch's answer before or after the download's. Whatever the
    /// order, the batch counts once: the count ends at the other computer's 550 plus this one's 100, and no
    /// amount goes out again.
    /// </summary>
    [Theory]
    [InlineData("read before the batch, batch answered first")]
    [InlineData("read after the batch, batch answered first")]
    [InlineData("read before the batch, download answered first")]
    [InlineData("read after the batch, download answered first")]
    public void A_batch_taken_while_the_download_is_on_its_way_counts_once(string order)
    {
        _w.UseService();
        DataManager.I.Logined("t0ken");
        _w.Start();
        DB.Bag.Modify(PropID.Money, 100, true);
        _w.Run(0.3f);
        var id = _w.Store.GetString("SyncDevice");
        // No responder is set yet, so both requests stay open and the test can answer them in
        // either order.
        Assert.Equal(["GET", "POST"], _w.Scripted.Pending.Select(p => p.Request.Method));

        // The seq entry in the download tells the client which of its batches the count already
        // includes. With number 1 listed, 650 is taken as it is; with none listed, the client adds
        // its own 100 to 550. Both ways end at 650.
        var readAfter = order.StartsWith("read after", StringComparison.Ordinal);
        var download = new HttpResponse(200, readAfter
            ? """{"code":1,"data":{"Bag":{"prop":{"Money":650},"seq":{"ID":1}}}}""".Replace("ID", id)
            : """{"code":1,"data":{"Bag":{"prop":{"Money":550},"seq":{}}}}""", null);
        if (order.EndsWith("batch answered first", StringComparison.Ordinal))
        {
            _w.Scripted.AnswerNext("POST", Ok);
            // Time passes between the two answers so that the first is fully handled before the
            // second arrives.
            _w.Run(0.1f);
            _w.Scripted.AnswerNext("GET", download);
        }
        else
        {
            _w.Scripted.AnswerNext("GET", download);
            _w.Run(0.1f);
            _w.Scripted.AnswerNext("POST", Ok);
        }
        // From here on anything sent is answered at once, so an amount wrongly sent again would
        // show up in the request list.
        _w.Scripted.Responder = _ => Ok;
        _w.Run(1f);

        Assert.Equal(650, DB.Bag.GetProp(PropID.Money));
        Assert.Equal(["""{"Bag.add.Money":100,"Bag.device":"ID","Bag.seq":1}"""],
            _w.Scripted.Requests.Where(r => r.Method == "POST" && r.Body!.Contains("Bag.")).Select(r => r.Body!.Replace(id, "ID")));
        // The stored base is the count the client takes as agreed with the service. It must
        // include the batch too, or a later difference against it would bring the 100 back.
        Assert.Equal("""{"Money":650,"Hint":3,"Cancel":3,"Rotation":3}""", _w.Store.GetString("SyncBase.Bag"));
    }

    [Theory]
    [InlineData("made by a build that kept no mark of where")]
    [InlineData("found on another computer")]
    public void A_sync_id_that_may_be_shared_by_a_copy_of_the_data_folder_is_replaced_and_its_batches_still_go(string how)
    {
        _w.Store.SetString("SyncDevice", "before");
        // In the first case no home is stored at all; in the second it names another place. Either
        // one makes the client choose a new id.
        if (how.StartsWith("found", StringComparison.Ordinal))
        {
            _w.Store.SetString("SyncDeviceHome", "another computer");
        }
        // A batch numbered under that id waits from the last run; it goes as it is.
        _w.Store.SetString("DispatchQueueStorage.Bag", """[{"code":0,"msg":null,"data":{"add.Money":10,"device":"before","seq":1}}]""");
        // The stored state fits together: a base of 500, a waiting batch of 10 with number 1, and
        // so 510 on the device.
        _w.Store.SetString("SyncBase.Bag", """{"Money":500,"Hint":3,"Cancel":3,"Rotation":3}""");
        _w.Store.SetInt("SyncSeq.Bag", 1);
        _w.Store.SetInt("Bag.prop.Money", 510);
        _w.UseService();
        DataManager.I.Logined("t0ken");
        _w.Scripted.Responder = r => r.Method == "GET"
            ? new HttpResponse(200, """{"code":1,"data":{"Bag":{"prop":{"Money":500},"seq":{}}}}""", null)
            : Ok;
        _w.Start();
        _w.Run(0.5f);
        DB.Bag.Modify(PropID.Money, 5, true);
        _w.Run(0.5f);

        var id = _w.Store.GetString("SyncDevice");
        Assert.NotEqual("before", id);
        Assert.Equal(_w.Folder, _w.Store.GetString("SyncDeviceHome"));
        // The waiting batch keeps its old id and number, so the service can still tell whether it
        // took it. The new batch has the new id, and its number goes on to 2 rather than starting
        // over. Only the new id is replaced by ID here, which leaves the old one visible.
        Assert.Equal(["""{"Bag.add.Money":10,"Bag.device":"before","Bag.seq":1}""", """{"Bag.add.Money":5,"Bag.device":"ID","Bag.seq":2}"""],
            _w.Scripted.Requests.Where(r => r.Method == "POST" && r.Body!.StartsWith("{\"Bag.", StringComparison.Ordinal)).Select(r => r.Body!.Replace(id, "ID")));
        Assert.Equal(515, DB.Bag.GetProp(PropID.Money));
    }
}
