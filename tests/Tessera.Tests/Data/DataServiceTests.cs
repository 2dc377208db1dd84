/*
 * Drives uploads and downloads over real HTTP and checks what reaches the service, what stays
 * queued and what the records hold afterwards. The service answers on pool threads while the test
 * thread steps the game, so a test waits with `RunUntil` for a visible result before it asserts.
 * The service object outlives `_w.Restart()`, so its request list spans the runs of one test.
 * Changes are queued for upload only once `Logined` has been called.
 */
using System.Text;
using DataCenter;
using Tessera.Desktop.Platform;
using Tessera.Platform;

namespace Tessera.Tests.Data;

/// <summary>The records against a real data service on loopback, through the desktop HTTP transport.</summary>
public sealed class DataServiceTests : IDisposable
{
    private const string Token = LoopbackDataService.Token;

    private readonly LoopbackDataService _service = new();
    private readonly DataWorld _w;

    /// <summary>
    /// The service must exist first, because the world needs its origin. The factory is called
    /// again on a restart, so a new run gets its own client. The 1.5 seconds must stay below the 5
    /// second delay of the timeout fault and well below the 10 second limit of `RunUntil`.
    /// </summary>
    public DataServiceTests()
    {
        _w = new DataWorld(() => new HttpClientTransport(TimeSpan.FromSeconds(1.5)));
        _w.UseService(_service.Origin);
    }

    /// <summary>
    /// The world goes first, so its client is closed while the service still listens.
    /// </summary>
    public void Dispose()
    {
        _w.Dispose();
        _service.Dispose();
    }

    /// <summary>
    /// The two flags sit on the generic store type, so a cast per record is needed. A record not
    /// listed here reads as idle, and a wait on it would end too early; add a case before waiting
    /// on another one.
    /// </summary>
    private static bool IsUploading(string record) => DataManager.I.DictCls[record] switch
    {
        AssembleDB<User> s => s._bOpenDequeue || s.bSending,
        AssembleDB<Bag> s => s._bOpenDequeue || s.bSending,
        _ => false,
    };

    [Fact]
    public void Batches_go_out_with_the_bearer_token_and_the_token_is_written_nowhere()
    {
        _w.Start();
        DataManager.I.Logined(Token);

        DB.User.Maxlv = 3;
        DB.User.Newlv = 4;
        DB.Bag.Modify(PropID.Money, -100, true);
        // A request is counted on arrival, before it is answered. Waiting for the uploads to end
        // as well makes sure the replies have been handled and the queues updated.
        _w.RunUntil(() => _service.Posts.Count() == 2 && !IsUploading("User") && !IsUploading("Bag"));

        var id = _w.Store.GetString("SyncDevice");
        // The two records upload independently and may arrive in either order, hence the sort. The
        // device id differs between runs of the test and is replaced by a fixed text.
        var bodies = _service.Posts.Select(p => p.Body.Replace(id, "ID")).Order().ToList();
        Assert.Equal(["""{"Bag.add.Money":-100,"Bag.device":"ID","Bag.seq":1}""", """{"User.maxlv":3,"User.newlv":4}"""], bodies);
        Assert.All(_service.Posts, p =>
        {
            Assert.Equal("Bearer " + Token, p.Authorization);
            Assert.Equal("application/json", p.ContentType);
            Assert.True(p.KeepAlive);
        });
        Assert.Empty(DataManager.I.DictCls["User"].Queued);
        Assert.Equal("[]", _w.Store.GetString("DispatchQueueStorage.User"));

        // Neither the log nor any file of the data folder holds the token.
        Assert.DoesNotContain(_w.Log, l => l.Contains(Token));
        Assert.Contains(_w.Log, l => l.Contains("======DataManager Post send:"));
        // Restarting closes the store that was open while the token was in use, so its data is in
        // the folder before the files are searched. Decoding a binary file as UTF-8 garbles other
        // bytes but leaves an ASCII token readable.
        _w.Restart();
        foreach (var file in Directory.GetFiles(_w.Folder))
        {
            Assert.DoesNotContain(Token, Encoding.UTF8.GetString(File.ReadAllBytes(file)));
        }
    }

    [Fact]
    public void The_download_merges_the_servers_records_over_the_device()
    {
        _w.Start();
        // This first run never logs in, so the values reach the device without being queued for
        // upload.
        DB.DataSudoku.BestScore = 50;
        DB.User.Curlv = 5;
        DB.User.Maxlv = 5;
        _w.Restart();
        _service.Answer = r => r.Method == "GET"
            ? Reply.Json("""{"code":1,"msg":"","data":{"User":{"maxlv":8,"newlv":6,"dailyTime":"2026-03-13","adFree":false},"Bag":{"prop":{"Money":900,"Hint":1,"Cancel":2,"Rotation":3}}}}""")
            : Reply.Json("""{"code":1}""");
        DataManager.I.Logined(Token);
        var loaded = false;

        DB.Init();
        DataManager.I.LoadData(() => loaded = true);
        // The device values are readable as soon as `LoadData` returns; the reply is merged only
        // in a later step.
        Assert.Equal(5, DB.User.Maxlv);
        _w.RunUntil(() => loaded);

        var get = _service.Requests.First();
        Assert.Equal("GET", get.Method);
        Assert.Equal("Bearer " + Token, get.Authorization);
        Assert.False(get.KeepAlive);
        Assert.Equal(8, DB.User.Maxlv);
        Assert.Equal(6, DB.User.Newlv);
        // `Curlv` is not in the reply: it follows `maxlv` from 5 up to 8. `BestScore` is not in it
        // either and keeps its 50.
        Assert.Equal(8, DB.User.Curlv);
        Assert.Equal(50, DB.DataSudoku.BestScore);
        Assert.Equal(900, DB.Bag.GetProp(PropID.Money));
        Assert.Equal(1, DB.Bag.GetProp(PropID.Hint));
        Assert.Equal(8, _w.Store.GetInt("User.maxlv"));
    }

    /// <summary>
    /// The second value is a piece of the log line the fault must leave. The first two faults
    /// arrive with HTTP status 200, so only the body shows that the upload failed.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "code 0", "-----DataManager Post callback:" },
        { "not JSON", "-----DataManager Post callback:<html>" },
        { "HTTP 500", "Request finished Successfully, but the server sent an error. Status Code: 500-InternalServerError Message: down" },
        { "a timeout", "Processing the request Timed Out!" },
        { "a dropped connection", "Request Finished with Error! " },
        { "a wrong token", "Status Code: 401-Unauthorized" },
    };

    /// <summary>
    /// The wrong token has no case here and would throw: the service refuses it with 401 before it
    /// asks `Answer`.
    /// </summary>
    private static Reply FaultReply(string fault) => fault switch
    {
        "code 0" => Reply.Json("""{"code":0,"msg":"rejected"}"""),
        "not JSON" => Reply.Json("<html>busy</html>"),
        "HTTP 500" => new Reply(500, "down"),
        "a timeout" => new Reply(200, """{"code":1}""", DelayMs: 5000),
        "a dropped connection" => new Reply(0, "", Drop: true),
        _ => throw new ArgumentException(fault),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void After_a_failed_upload_nothing_is_lost_and_the_batch_goes_again_by_itself(string fault, string logLine)
    {
        _w.Start();
        DataManager.I.Logined(fault == "a wrong token" ? "stale" : Token);
        if (fault != "a wrong token")
        {
            _service.Answer = _ => FaultReply(fault);
        }

        DB.User.Maxlv = 3;
        _w.RunUntil(() => _service.Posts.Any() && !IsUploading("User"));

        Assert.True(_w.Log.Exists(l => l.Contains(logLine)), string.Join("\n", _w.Log));
        AssertQueued("""{"maxlv":3}""");

        _service.Answer = _ => Reply.Json("""{"code":1}""");
        DataManager.I.Logined(Token);
        // The service works again and the token is right, yet half a second of game time brings no
        // second post, because the retry has a wait of its own. No record is changed after this,
        // so the second post can only be the retry.
        _w.Run(0.5f);
        Assert.Single(_service.Posts);
        _w.RunUntil(() => _service.Posts.Count() == 2 && !IsUploading("User"));

        Assert.Equal("""{"User.maxlv":3}""", _service.Posts.Last().Body);
        Assert.Empty(DataManager.I.DictCls["User"].Queued);
        Assert.Equal("[]", _w.Store.GetString("DispatchQueueStorage.User"));
    }

    [Fact]
    public void A_queue_left_by_a_failed_run_goes_out_before_the_next_runs_first_change()
    {
        _w.Start();
        DataManager.I.Logined(Token);
        _service.Answer = _ => new Reply(503, "maintenance");
        DB.Bag.Modify(PropID.Hint, -1, true);
        _w.RunUntil(() => _service.Posts.Any() && !IsUploading("Bag"));

        _w.Restart();
        _service.Answer = _ => Reply.Json("""{"code":1}""");
        _w.Start();
        DataManager.I.Logined(Token);
        Assert.Equal(2, DB.Bag.GetProp(PropID.Hint));
        _w.Run(0.5f);
        // The one post is the failed one from the first run. The restored queue stays put until
        // the next change.
        Assert.Single(_service.Posts);

        DB.Bag.Modify(PropID.Money, 5, true);
        _w.RunUntil(() => _service.Posts.Count() == 3 && !IsUploading("Bag"));
        var id = _w.Store.GetString("SyncDevice");
        // The first post, the failed one, is skipped. The resent batch keeps number 1 and the new
        // change takes number 2, so the service sees them in the order they were made.
        Assert.Equal(
            ["""{"Bag.add.Hint":-1,"Bag.device":"ID","Bag.seq":1}""", """{"Bag.add.Money":5,"Bag.device":"ID","Bag.seq":2}"""],
            _service.Posts.Skip(1).Select(p => p.Body.Replace(id, "ID")));
        Assert.Equal("[]", _w.Store.GetString("DispatchQueueStorage.Bag"));
    }

    [Theory]
    [InlineData("code 0")]
    [InlineData("not JSON")]
    [InlineData("HTTP 500")]
    [InlineData("a timeout")]
    [InlineData("a dropped connection")]
    public void A_failed_download_leaves_every_record_on_its_device_values(string fault)
    {
        _w.Start();
        DB.User.Maxlv = 7;
        DB.Bag.Modify(PropID.Money, 1, false);
        _w.Restart();
        _service.Answer = _ => FaultReply(fault);
        DataManager.I.Logined(Token);
        var loaded = false;

        DB.Init();
        DataManager.I.LoadData(() => loaded = true);
        // The callback has to run after a failed download too, or this wait would time out.
        _w.RunUntil(() => loaded);

        Assert.Equal(7, DB.User.Maxlv);
        Assert.Equal(501, DB.Bag.GetProp(PropID.Money));
    }

    [Fact]
    public void Completions_arrive_on_the_main_loop_during_a_step()
    {
        var http = (HttpClientTransport)_w.Http;
        var main = Environment.CurrentManagedThreadId;
        HttpResponse? response = null;
        var thread = 0;

        http.Send(new HttpRequest("GET", _service.Origin + "/data", null, new Dictionary<string, string> { ["Authorization"] = "Bearer " + Token }), r =>
        {
            response = r;
            thread = Environment.CurrentManagedThreadId;
        });
        // The request has arrived and the pause leaves time for the reply, but no frame is
        // stepped. The response must therefore still be null, and it comes only once `RunUntil`
        // steps the game.
        SpinWait.SpinUntil(() => !_service.Requests.IsEmpty, 5000);
        Thread.Sleep(200);
        Assert.Null(response);
        _w.RunUntil(() => response != null);

        Assert.Equal(main, thread);
        Assert.Equal(200, response!.StatusCode);
        Assert.Equal("""{"code":1,"msg":"ok"}""", response.Body);
    }

    [Theory]
    [InlineData("GET", "ftp://127.0.0.1/data", "application/json")]
    [InlineData("POST", "/data", "not a media type")]
    [InlineData("NO SUCH METHOD", "/data", "application/json")]
    public void A_request_the_client_cannot_make_still_completes_with_an_error(string method, string path, string contentType)
    {
        // The three cases fail on the scheme, on a header value and on the method name. The error
        // must come through the callback, not as an exception out of `Send`.
        var http = (HttpClientTransport)_w.Http;
        var url = path.StartsWith('/') ? _service.Origin + path : path;
        HttpResponse? response = null;

        http.Send(new HttpRequest(method, url, "{}", new Dictionary<string, string> { ["Content-Type"] = contentType }), r => response = r);
        _w.RunUntil(() => response != null, 5);

        Assert.NotNull(response!.Error);
        Assert.False(response.IsSuccess);
    }

    /// <summary>
    /// Compares memory and device separately, since a batch kept only in memory would be lost when
    /// the game closes.
    /// </summary>
    private void AssertQueued(string batch)
    {
        var queue = DataManager.I.DictCls["User"].Queued;
        Assert.Equal(batch, RecordJson.ObjectText(Assert.Single(queue).data));
        Assert.Equal(batch, RecordJson.ObjectText(Assert.Single(_w.StoredQueue("User")!).data));
    }
}
