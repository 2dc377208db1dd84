/*
 * Checks the way of a record's fields to the device store, into upload batches and back, including
 * failed uploads, restarts, downloads and damaged entries. HTTP is scripted: a reply is queued,
 * produced by `Responder`, or held back until `AnswerNext`, and time passes only through `_w.Run`.
 * A test that expects uploads must call both `UseService` and `Logined` before it changes a
 * record. A batch stays in its record's queue, in memory and on the device, until the service
 * accepts it, and `AssertQueue` compares both copies.
 */
using System.Text.Json;
using DataCenter;
using Tessera.Platform;

namespace Tessera.Tests.Data;

/// <summary>A record with one field of every kind the store knows, and every persistence.</summary>
public class ISample : IRecordDefaults
{
    /// <summary>
    /// The constructor of `Sample` does not set this. It is usable on a record made by
    /// `DataManager.I.Create`, and null on one made with `new`.
    /// </summary>
    public AssembleDB<Sample> Ass = null!;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    public int count;

    [DBValue(DBStoreType.Save, DBPutType.Local)]
    public float volume;

    [DBValue(DBStoreType.Permanent, DBPutType.Remote)]
    public bool flag;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    public string text = "";

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    public Dictionary<string, int> map = new();

    /// <summary>
    /// Carries no attribute, so it declares neither a way of storing nor of uploading; only
    /// `InitData` gives it a default.
    /// </summary>
    public int scratch;

    /// <summary>
    /// Builds a new map on each call, so two records never share one and entries added earlier are
    /// gone after a reset.
    /// </summary>
    public void InitData()
    {
        count = 1;
        volume = 0.5f;
        flag = true;
        text = "start";
        map = new Dictionary<string, int> { ["a"] = 1 };
        scratch = 0;
    }
}

/// <summary>
/// Entries and the store are named after this class, not after `ISample` where the fields are
/// declared: `Sample.volume` on the device, `DictCls["Sample"]` in the manager.
/// </summary>
public sealed class Sample : ISample
{
    public Sample()
    {
        InitData();
    }
}

public sealed class RecordStoreTests : IDisposable
{
    /// <summary>
    /// The default world has a scripted client and a new temporary folder. xUnit builds the class
    /// anew for each test, so nothing stored carries over. The records, dispatcher and settings
    /// behind it are static, so two worlds alive at once would disturb each other.
    /// </summary>
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_clean_device_starts_on_the_defaults_without_a_request()
    {
        _w.Start();

        Assert.Equal(0, DB.User.Curlv);
        Assert.True(DB.User.BMusic);
        Assert.True(DB.User.BSound);
        Assert.Equal(500, DB.Bag.GetProp(PropID.Money));
        Assert.Equal(3, DB.Bag.GetProp(PropID.Hint));
        Assert.Equal(3, DB.Bag.GetProp(PropID.Cancel));
        Assert.Equal(3, DB.Bag.GetProp(PropID.Rotation));
        Assert.Equal(1, DB.Other.PlayDays);
        Assert.Equal(0, DB.Other.OpenNum);
        Assert.Equal("2026-03-14 12:00:00", DB.Other.LoginTime);
        // The order counts: the full upload sends its records in this same order.
        Assert.Equal(["DataSudoku", "User", "Bag", "Tmp", "Other", "Config", "Stats"], DataManager.I.DictCls.Keys);
        // Loading defaults must not write them. The counts read 500 and 3 from memory while the
        // device has no entry for them.
        foreach (var name in Enum.GetNames<PropID>())
        {
            Assert.False(_w.Store.HasKey("Bag.prop." + name));
        }
        Assert.Empty(_w.Scripted.Requests);
        Assert.Contains(_w.Log, l => l.Contains("=======LoadData this.bLogined:False"));
    }

    [Fact]
    public void Setters_write_through_by_kind_and_the_next_run_reads_every_kind_back()
    {
        _w.Start();
        var sample = DataManager.I.Create<Sample>("");
        DB.User.Curlv = 4;
        DB.User.BSound = false;
        DB.User.DailyTime = "2026-03-14";
        DB.Tmp.FirstDay = true;
        // The sample has plain fields without setters, so a change takes two steps: set the field,
        // then save it under its name. The setters of the game's records do both.
        sample.volume = 0.25f;
        sample.Ass.Save(nameof(ISample.volume), 0.25f);
        sample.map["b"] = 2;
        // A dotted key names one entry of a map. This map is still stored whole as one JSON text,
        // unlike the bag, whose counts have an entry each, such as `Bag.prop.Money`.
        sample.Ass.Save("map.b", 2);

        // On the device at once, each in its own entry kind; nothing for Tmp.
        Assert.Equal(4, _w.Store.GetInt("User.curlv"));
        // The fallback of 7 tells a stored 0 from a missing entry.
        Assert.Equal(0, _w.Store.GetInt("User.bSound", 7));
        Assert.Equal("2026-03-14", _w.Store.GetString("User.dailyTime"));
        Assert.Equal(0.25f, _w.Store.GetFloat("Sample.volume"));
        Assert.Equal("""{"a":1,"b":2}""", _w.Store.GetString("Sample.map"));
        Assert.False(_w.Store.HasKey("Tmp.firstDay"));

        _w.Restart();
        _w.Start();
        // `Start` had loaded its records before this one was created, so the sample needs its own
        // `ReadLocalData` call. Without it the fields would still hold the defaults, such as a
        // volume of 0.5.
        sample = DataManager.I.Create<Sample>("");
        DataManager.I.DictCls["Sample"].ReadLocalData();
        Assert.Equal(4, DB.User.Curlv);
        Assert.False(DB.User.BSound);
        Assert.Equal("2026-03-14", DB.User.DailyTime);
        Assert.False(DB.Tmp.FirstDay);
        Assert.Equal(0.25f, sample.volume);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, sample.map);
    }

    [Theory]
    [InlineData("a download")]
    [InlineData("an upload")]
    public void A_huge_reply_is_logged_by_its_size_and_a_short_start_never_whole(string call)
    {
        _w.UseService();
        _w.Start();
        DataManager.I.Logined("t0ken");
        // 17 characters in front and 2 behind make 1,000,019 in all. The log line must state that
        // number, yet stay within 400 characters itself.
        var huge = "{\"code\":1,\"msg\":\"" + new string('x', 1_000_000) + "\"}";
        _w.Scripted.Responder = _ => new HttpResponse(200, huge, null);

        if (call == "a download")
        {
            DataManager.I.HttpGet(_ => { });
        }
        else
        {
            DB.User.Maxlv = 5;
        }
        // Covers the tenth of a second an upload is held back as well as its reply; the download
        // is sent straight away.
        _w.Run(0.3f);

        var line = Assert.Single(_w.Log, l => l.Contains("callback", StringComparison.Ordinal));
        Assert.InRange(line.Length, 1, 400);
        Assert.Contains(huge.Length + " chars", line);
        Assert.Contains("{\"code\":1,\"msg\":\"xxx", line);
    }

    [Fact]
    public void Changes_within_a_tenth_of_a_second_leave_as_one_batch_with_the_last_value()
    {
        _w.UseService();
        _w.Start();
        DataManager.I.Logined("t0ken");
        _w.Scripted.Responder = _ => Ok;

        DB.User.Maxlv = 1;
        // 0.03 seconds round up to two frames, so the third value is set after four frames, about
        // 0.067 seconds, still inside the tenth of a second.
        _w.Run(0.03f);
        DB.User.Maxlv = 2;
        DB.User.Curlv = 9;
        _w.Run(0.03f);
        DB.User.Maxlv = 3;
        Assert.Empty(_w.Scripted.Requests);

        _w.Run(0.1f);
        var post = Assert.Single(_w.Scripted.Requests);
        Assert.Equal("POST", post.Method);
        Assert.Equal("http://127.0.0.1:9/data", post.Url);
        // Only the last of the three `Maxlv` values is sent. `Curlv` is missing because it is
        // stored on the device but not uploaded.
        Assert.Equal("""{"User.maxlv":3}""", post.Body);
        Assert.Equal("Bearer t0ken", post.Headers["Authorization"]);
        Assert.Equal("application/json", post.Headers["Content-Type"]);

        _w.Run(0.1f);
        Assert.Empty(Queue("User"));
        Assert.Empty(_w.StoredQueue("User")!);
    }

    [Fact]
    public void Logged_out_setters_write_the_device_and_queue_nothing()
    {
        _w.UseService();
        _w.Start();
        DataManager.I.Logined("t0ken");
        DataManager.I.Logout();

        DB.User.Maxlv = 5;
        DB.Bag.Modify(PropID.Money, 10, true);
        _w.Run(0.5f);

        Assert.Equal(5, _w.Store.GetInt("User.maxlv"));
        Assert.Equal(510, _w.Store.GetInt("Bag.prop.Money"));
        Assert.Empty(Queue("User"));
        // Null means that no queue entry was ever written. A queue that was used and emptied is
        // stored as `[]` instead.
        Assert.Null(_w.StoredQueue("User"));
        Assert.Null(_w.StoredQueue("Bag"));
        Assert.Empty(_w.Scripted.Requests);
    }

    [Fact]
    public void A_failed_batch_stays_first_and_goes_again_after_a_wait_with_what_changed_meanwhile_behind_it()
    {
        _w.UseService();
        _w.Start();
        DataManager.I.Logined("t0ken");
        _w.Scripted.Enqueue(new HttpResponse(500, "oops", null));

        DB.User.Maxlv = 3;
        _w.Run(0.2f);
        Assert.Single(_w.Scripted.Requests);
        AssertQueue("User", """[{"maxlv":3}]""");
        // A change during the wait waits too: the posted batch is never changed, the new one follows it.
        DB.User.Newlv = 4;
        // Half a second is far more than a new change normally waits, so the missing second post
        // shows that the retry wait holds back the whole queue.
        _w.Run(0.5f);
        Assert.Single(_w.Scripted.Requests);
        AssertQueue("User", """[{"maxlv":3},{"newlv":4}]""");

        _w.Scripted.Responder = _ => Ok;
        // Part of the wait has already passed, so running its full length is sure to reach the
        // end. The failed batch goes again with the same body, and the newer one follows once it
        // is accepted.
        _w.Run(SyncRetry.FirstWait);
        Assert.Equal(["""{"User.maxlv":3}""", """{"User.maxlv":3}""", """{"User.newlv":4}"""], _w.Scripted.Requests.Select(r => r.Body));
        AssertQueue("User", "[]");
    }

    [Fact]
    public void A_change_made_while_its_batch_is_uploading_goes_out_in_the_next_batch()
    {
        _w.UseService();
        _w.Start();
        DataManager.I.Logined("t0ken");

        DB.User.Maxlv = 3;
        _w.Run(0.2f);
        // No reply is scripted, so the post stays pending until `AnswerNext`.
        Assert.Single(_w.Scripted.Pending);
        DB.User.Maxlv = 4;
        DB.User.Newlv = 1;
        _w.Run(0.2f);
        // `maxlv` appears twice: 4 opens a new batch, because the batch on its way must still
        // match what was sent.
        AssertQueue("User", """[{"maxlv":3},{"maxlv":4,"newlv":1}]""");

        _w.Scripted.AnswerNext(Ok);
        _w.Run(0.05f);
        Assert.Equal("""{"User.maxlv":4,"User.newlv":1}""", _w.Scripted.Requests[1].Body);
        // The second batch has been posted but not answered, so it is still queued. Removing it on
        // sending would lose it if the upload failed.
        AssertQueue("User", """[{"maxlv":4,"newlv":1}]""");
        _w.Scripted.AnswerNext(Ok);
        _w.Run(0.05f);
        AssertQueue("User", "[]");
    }

    [Fact]
    public void A_queue_stored_by_one_run_is_restored_by_the_next_and_sent_before_its_next_change()
    {
        _w.UseService();
        _w.Start();
        DataManager.I.Logined("t0ken");
        _w.Scripted.Enqueue(new HttpResponse(0, "", "refused"));
        DB.DataSudoku.BestScore = 120;
        _w.Run(0.2f);
        AssertQueue("DataSudoku", """[{"bestScore":120}]""");

        _w.Restart();
        _w.Start();
        // The service origin is kept in the settings, which a restart leaves alone, but the login
        // has to be made again.
        DataManager.I.Logined("t0ken");
        // A restart also makes a new scripted client, so its request list starts empty and its
        // replies must be set up again.
        _w.Scripted.Responder = _ => Ok;
        AssertQueue("DataSudoku", """[{"bestScore":120}]""");
        // A full second without a change sends nothing. A restored queue waits for the next change
        // of its record, unlike one that failed in the same run, which is retried by a timer.
        _w.Run(1f);
        Assert.Empty(_w.Scripted.Requests);

        DB.DataSudoku.CurScore = 7;
        _w.Run(0.2f);
        Assert.Equal(["""{"DataSudoku.bestScore":120}""", """{"DataSudoku.curScore":7}"""], _w.Scripted.Requests.Select(r => r.Body));
        AssertQueue("DataSudoku", "[]");
    }

    [Fact]
    public void The_full_upload_queues_every_records_remote_fields_in_its_own_queue_but_the_counts_synced_as_amounts()
    {
        _w.UseService();
        _w.Start();
        DataManager.I.Logined("t0ken");
        DB.Other.LoginTime = "2026-03-14 12:00:00";
        _w.Scripted.Responder = _ => Ok;
        _w.Run(0.2f);
        // Drops the uploads caused by starting and by setting `LoginTime`, so that only the full
        // upload is compared below.
        _w.Scripted.Requests.Clear();

        DataManager.I.UploadRemoteDataAll();
        // Shorter than the tenth of a second that changes are held back, so the full upload must
        // not wait for it.
        _w.Run(0.05f);

        // Five of the seven records send something: `Bag` is left out because its counts travel as
        // amounts, and `Tmp` has nothing to upload. Names, defaults and field order are compared
        // as exact text, so a new uploaded field must be added here.
        Assert.Equal(
            [
                """{"DataSudoku.bestScore":0,"DataSudoku.curScore":0}""",
                """{"User.maxlv":0,"User.newlv":0,"User.dailyTime":"","User.adFree":false}""",
                """{"Other.firstBegin":false,"Other.firstDay":"","Other.loginDaily":"","Other.playDays":1,"Other.loginTime":"2026-03-14 12:00:00","Other.lastLogin":"2026-03-14 12:00:00","Other.openNum":0}""",
                """{"Config.FailureUI":0,"Config.firstDay":"","Config.loginDaily":""}""",
                """{"Stats.levelPlayed":0,"Stats.levelWon":0,"Stats.sudokuPlayed":0,"Stats.sudokuScoreSum":0,"Stats.rowsCleared":0,"Stats.columnsCleared":0,"Stats.areasCleared":0,"Stats.longestStreak":0,"Stats.challengeBest":0,"Stats.challengeDays":{}}""",
            ],
            _w.Scripted.Requests.Select(r => r.Body));
    }

    [Fact]
    public void A_local_wipe_keeps_permanent_fields_only_and_a_full_write_skips_unstored_fields()
    {
        _w.UseService();
        _w.Start();
        DataManager.I.Logined("t0ken");
        // The failed upload leaves a queue on the device, so that the wipe has one to remove.
        _w.Scripted.Enqueue(new HttpResponse(500, "", null));
        DB.User.BSound = false;
        DB.User.Maxlv = 2;
        DB.User.Curlv = 2;
        DB.DataSudoku.BestScore = 9;
        DB.Bag.ResurgenceLookADLeftTimes = 10;
        DB.Bag.Modify(PropID.Hint, -1, true);
        _w.Run(0.2f);
        Assert.NotNull(_w.StoredQueue("User"));

        // The wipe touches the device alone: the stored queue goes along with the ordinary fields,
        // while the record in memory keeps its values. That is why the full write below can put
        // them back.
        DataManager.I.DelLocalDataAll();
        Assert.True(_w.Store.HasKey("User.bSound"));
        Assert.True(_w.Store.HasKey("DataSudoku.bestScore"));
        Assert.True(_w.Store.HasKey("Bag.resurgenceLookADLeftTimes"));
        Assert.False(_w.Store.HasKey("User.maxlv"));
        Assert.False(_w.Store.HasKey("User.curlv"));
        Assert.False(_w.Store.HasKey("Bag.prop.Hint"));
        Assert.Null(_w.StoredQueue("User"));
        Assert.Equal(2, DB.User.Maxlv);

        DataManager.I.WriteLocalDataAll();
        Assert.Equal(2, _w.Store.GetInt("User.curlv"));
        Assert.Equal(2, _w.Store.GetInt("Bag.prop.Hint"));
        // `Money` was never changed, so this entry can only come from the full write.
        Assert.Equal(500, _w.Store.GetInt("Bag.prop.Money"));
        // The map has no entry of its own beside those of its counts. `useNum` is not empty here,
        // as `Hint` was used once, but it is not stored.
        Assert.False(_w.Store.HasKey("Bag.prop"));
        Assert.False(_w.Store.HasKey("Bag.useNum"));
        Assert.False(_w.Store.HasKey("Tmp.firstDay"));
    }

    [Fact]
    public void Device_entries_are_read_by_their_declared_kind()
    {
        // An entry of 2 reads as false, so a stored switch is not simply true for any number but
        // zero.
        _w.Store.SetInt("User.bMusic", 2);
        _w.Store.SetInt("OpenNum", 7);
        _w.Store.SetInt("PlayDays", 3);
        // The bare key is used only where the prefixed one is missing: `PlayDays` gives way to
        // this 5, while `OpenNum` has no rival and is read as 7.
        _w.Store.SetInt("Other.playDays", 5);
        _w.Start();

        Assert.False(DB.User.BMusic);
        Assert.Equal(7, DB.Other.OpenNum);
        Assert.Equal(5, DB.Other.PlayDays);

        DB.Other.OpenNum = 8;
        _w.Restart();
        // Written after the setter has stored `Other.openNum`, so the bare key must be ignored
        // from now on. It has to be in place before `Start`, which reads the device.
        _w.Store.SetInt("OpenNum", 100);
        _w.Start();
        Assert.Equal(8, DB.Other.OpenNum);
    }

    [Fact]
    public void A_dotted_key_of_no_field_does_nothing_and_an_unknown_field_is_a_programming_error()
    {
        _w.Start();
        // The part before the dot matches no field, so the call is ignored. The same name without
        // a dot throws, as does handing a store a record of another type.
        DB.User.Ass.Save("nothing.here", 5);
        Assert.False(_w.Store.HasKey("User.nothing"));
        Assert.False(_w.Store.HasKey("User.nothing.here"));
        Assert.Throws<ArgumentException>(() => DB.User.Ass.Save("nothing", 5));
        Assert.Throws<ArgumentException>(() => DB.User.Ass.SetData(new Other()));
    }

    [Fact]
    public void The_remote_merge_keeps_pending_permanent_device_only_and_larger_values_and_the_queue()
    {
        _w.UseService();
        _w.Start();
        DataManager.I.Logined("t0ken");
        // Every upload fails, so the batches made here are still waiting when the download is
        // merged.
        _w.Scripted.Responder = _ => new HttpResponse(500, "", null);
        DB.User.BSound = false;
        DB.User.Curlv = 6;
        DB.User.Maxlv = 6;
        DB.Bag.Modify(PropID.Money, 50, false);
        _w.Run(0.2f);
        // Set after the last frame, so it is in no batch yet; the queue checked below holds
        // `maxlv` alone. A change waiting to be batched must still win over the downloaded date.
        DB.User.DailyTime = "2026-03-14";

        var reply = """
            {"code":1,"msg":"ok","data":{
              "User":{"maxlv":9,"newlv":9,"dailyTime":"2020-01-01","adFree":true,"bSound":true},
              "Bag":{"prop":{"Money":1,"Hint":7,"Cancel":0,"Rotation":2},"resurgenceLookADLeftTimes":99},
              "Other":{"playDays":"many","openNum":3}}}
            """;
        Assert.True(DataInfo.TryParse(reply, out var info));
        DataManager.I.LoadRemoteData(info.data);

        // What only grows takes the larger value, waiting or not; the level to play next follows it.
        Assert.Equal(9, DB.User.Maxlv);
        Assert.Equal(9, DB.User.Curlv);
        Assert.Equal(9, DB.User.Newlv);
        Assert.Equal(3, DB.Other.OpenNum);
        Assert.Equal("2026-03-14", DB.User.DailyTime);
        Assert.True(DB.User.AdFree);
        Assert.False(DB.User.BSound);
        // The service's totals, with the 50 gold still waiting for upload laid over them.
        Assert.Equal([51, 7, 0, 2], new[] { PropID.Money, PropID.Hint, PropID.Cancel, PropID.Rotation }.Select(DB.Bag.GetProp));
        Assert.Equal(0, DB.Bag.ResurgenceLookADLeftTimes);
        // Text where a number belongs leaves the field as it was, and the rest of that record is
        // still merged: `openNum` became 3.
        Assert.Equal(1, DB.Other.PlayDays);

        // The batches still wait for upload, and the device holds the merged record.
        AssertQueue("User", """[{"maxlv":6}]""");
        Assert.Equal(50, Queue("Bag").Single().data["add.Money"]);
        Assert.Equal(9, _w.Store.GetInt("User.newlv"));
        Assert.Equal(7, _w.Store.GetInt("Bag.prop.Hint"));
        Assert.Equal(51, _w.Store.GetInt("Bag.prop.Money"));
        Assert.Equal(9, _w.Store.GetInt("User.curlv"));
    }

    [Fact]
    public void A_stored_queue_with_a_number_beyond_any_double_still_goes_out_and_stays_stored()
    {
        // 1e400 is above the largest double, about 1.8e308, so reading it into a double and
        // writing it back could not give the same text. The entry also shows the stored form of a
        // queue: an array of batches with code, message and data.
        _w.Store.SetString("DispatchQueueStorage.User", """[{"code":0,"msg":null,"data":{"maxlv":1e400}}]""");
        _w.UseService();
        _w.Start();
        DataManager.I.Logined("t0ken");
        _w.Scripted.Enqueue(new HttpResponse(500, "", null));

        DB.User.Newlv = 2;
        _w.Run(0.2f);

        // The odd number is kept as it was written; the new change is queued behind it on the device.
        var post = Assert.Single(_w.Scripted.Requests);
        Assert.Equal("""{"User.maxlv":1e400}""", post.Body);
        AssertQueue("User", """[{"maxlv":1e400},{"newlv":2}]""");
    }

    [Fact]
    public void A_change_uploaded_while_the_download_is_on_its_way_is_not_undone_by_the_older_download()
    {
        _w.UseService();
        DataManager.I.Logined("t0ken");
        // Returning null leaves the download unanswered while the uploads succeed at once, which
        // puts the two out of order.
        _w.Scripted.Responder = r => r.Method == "GET" ? null : Ok;
        DB.Init();
        var loaded = false;
        DataManager.I.LoadData(() => loaded = true);

        DB.User.Maxlv = 5;
        DB.Bag.Modify(PropID.Money, -100, true);
        _w.Run(0.2f);
        Assert.Equal(3, _w.Scripted.Requests.Count);
        // With both queues empty, no waiting change is left to mark these fields as newer than the
        // reply.
        Assert.Empty(Queue("User"));
        Assert.Empty(Queue("Bag"));

        // The service read the records before those uploads reached it.
        _w.Scripted.AnswerNext(new HttpResponse(200, """
            {"code":1,"data":{"User":{"maxlv":4,"newlv":2},"Bag":{"prop":{"Money":500,"Hint":9,"Cancel":3,"Rotation":3}}}}
            """, null));
        _w.Run(0.05f);

        Assert.True(loaded);
        Assert.Equal(5, DB.User.Maxlv);
        Assert.Equal(2, DB.User.Newlv);
        // The reply's 500 does not include the 100 spent, so taking it as it stands would give the
        // money back. `Hint` was not changed during the load and takes the downloaded 9.
        Assert.Equal(400, DB.Bag.GetProp(PropID.Money));
        Assert.Equal(9, DB.Bag.GetProp(PropID.Hint));
        Assert.Equal(5, _w.Store.GetInt("User.maxlv"));
        Assert.Equal(400, _w.Store.GetInt("Bag.prop.Money"));

        // Once the load is over, a later download is merged as usual.
        DataManager.I.LoadRemoteData(Data("""{"User":{"maxlv":8}}"""));
        Assert.Equal(8, DB.User.Maxlv);
    }

    private static IReadOnlyDictionary<string, object?> Data(string json)
    {
        Assert.True(DataInfo.TryParse("""{"code":1,"data":""" + json + "}", out var info));
        return info.data;
    }

    /// <summary>
    /// The last row has no text of its own: its name tells the test to store numbers of an
    /// unfitting kind. The row of nines is a well-formed number, but far beyond an int.
    /// </summary>
    public static TheoryData<string, string> Garbage => new()
    {
        { "bad JSON", "{\"code\":" },
        { "JSON of another shape", "[1,{\"data\":7},\"x\"]" },
        { "a huge string", new string('9', 4_000_000) },
        { "wrong kinds", "" },
    };

    private static readonly string[] TextKeys =
    [
        "LoginTime", "LastLogin", "User.languageid", "User.dailyTime", "Other.firstDay", "Other.loginDaily", "Other.loginTime",
        "Other.lastLogin", "Config.firstDay", "Config.loginDaily", "Bag.prop", "Bag.useNum",
        "DispatchQueueStorage.DataSudoku", "DispatchQueueStorage.User", "DispatchQueueStorage.Bag", "DispatchQueueStorage.Tmp",
        "DispatchQueueStorage.Other", "DispatchQueueStorage.Config",
    ];

    private static readonly string[] NumberKeys =
    [
        "PlayDays", "OpenNum", "User.bMusic", "User.bSound", "User.curlv", "User.maxlv", "User.newlv", "User.adFree", "User.bColorBlind",
        "Other.firstBegin", "Other.playDays", "Other.openNum", "DataSudoku.bestScore", "DataSudoku.curScore", "Config.FailureUI",
        "Tmp.firstDay", "Bag.resurgenceLookADLeftTimes", "Bag.prop.Money", "Bag.prop.Hint", "Bag.prop.Cancel", "Bag.prop.Rotation",
    ];

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_in_every_stored_key_loads_the_defaults_without_throwing(string what, string text)
    {
        // With wrong kinds, a text key gets an int and a number key a float beyond the int range.
        // Otherwise both lists get the same text.
        foreach (var key in TextKeys)
        {
            if (what == "wrong kinds")
            {
                _w.Store.SetInt(key, int.MinValue);
            }
            else
            {
                _w.Store.SetString(key, text);
            }
        }
        foreach (var key in NumberKeys)
        {
            if (what == "wrong kinds")
            {
                _w.Store.SetFloat(key, 1.5e30f);
            }
            else
            {
                _w.Store.SetString(key, text);
            }
        }

        _w.Start();

        var stringKind = what != "wrong kinds";
        Assert.True(DB.User.BMusic);
        Assert.Equal(0, DB.User.Curlv);
        Assert.Equal(0, DB.User.Maxlv);
        Assert.False(DB.User.AdFree);
        Assert.Equal(1, DB.Other.PlayDays);
        Assert.Equal(0, DB.Other.OpenNum);
        Assert.Equal(0, DB.DataSudoku.BestScore);
        Assert.Equal(500, DB.Bag.GetProp(PropID.Money));
        Assert.Equal(3, DB.Bag.GetProp(PropID.Rotation));
        Assert.Empty(DB.Bag.UseNum);
        foreach (var store in DataManager.I.DictCls.Values)
        {
            Assert.Empty(Queue(store.sDBName));
        }
        // A text field takes whatever text is stored; an entry of another kind leaves its default.
        Assert.Equal(stringKind ? text : "", DB.User.DailyTime);

        // The game goes on: the next change is written over the garbage.
        DB.User.Curlv = 1;
        DB.Bag.Modify(PropID.Money, 1, true);
        Assert.Equal(1, _w.Store.GetInt("User.curlv"));
        Assert.Equal(501, _w.Store.GetInt("Bag.prop.Money"));
    }

    /// <summary>
    /// Success needs code 1 in the body as well as status 200; a reply with code 0 counts as a
    /// failed upload.
    /// </summary>
    internal static readonly HttpResponse Ok = new(200, """{"code":1,"msg":"ok"}""", null);

    private static IReadOnlyList<DataInfo> Queue(string record) => DataManager.I.DictCls[record].Queued;

    /// <summary>The queue in memory and on the device both hold exactly <paramref name="expected"/> (the batches' data).</summary>
    private void AssertQueue(string record, string expected)
    {
        Assert.Equal(expected, DataText(Queue(record)));
        // Fails if the record never stored a queue, so an expected `[]` means an entry that was
        // written and is empty.
        Assert.Equal(expected, DataText(_w.StoredQueue(record)!));
    }

    /// <summary>
    /// Field names carry no record prefix here, while the posted body does: `maxlv` in the queue is
    /// sent as `User.maxlv`. The code and message of a batch are checked on the way, since the
    /// returned text leaves them out.
    /// </summary>
    private static string DataText(IEnumerable<DataInfo> queue)
    {
        return "[" + string.Join(",", queue.Select(b =>
        {
            Assert.Equal(0, b.code);
            Assert.Null(b.msg);
            return RecordJson.ObjectText(b.data);
        })) + "]";
    }
}
