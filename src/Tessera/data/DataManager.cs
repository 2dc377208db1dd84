using System.Text.Json;
using DataCenter.HTTP;
using Tessera;
using Tessera.Core;
using Tessera.Platform;

namespace DataCenter;

/// <summary>
/// The game's data-service channel: creates the records, loads them at start-up, and mirrors remote fields
/// for a logged-in user (JSON over HTTPS to <see cref="Configure.Url"/>: GET all records, POST batches).
/// Nothing calls <see cref="Logined"/> in the game itself, so it runs device-only. The bearer token is
/// kept in memory only: it goes into the Authorization header and nowhere else.
/// </summary>
public sealed class DataManager : IDispatchServlet
{
    private static DataManager? _i;

    private string sToken = "";

    /// <summary>The body of the batch being posted, rebuilt for every post.</summary>
    private readonly OrderedDictionary<string, object?> _dict_post_data = new();

    private readonly SyncRetry _downloadRetry = new();

    /// <summary>A download has been merged in this run (and everything the device has was offered for upload after it).</summary>
    private bool _downloaded;

    internal bool HasDownloaded => _downloaded;

    /// <summary>The refusal codes of a batch the service will never take as it is: a body, a field or a value it cannot read, a body too large.</summary>
    private static readonly int[] RefusalCodes = [2, 3, 4, 5];

    private DataManager()
    {
    }

    public static DataManager I => _i ??= new DataManager();

    /// <summary>
    /// Logs in with a bearer token: from now on remote fields' changes are queued and uploaded, and
    /// <see cref="LoadData"/> downloads. Without a data service (device-only) the call is refused with a log line.
    /// </summary>
    public void Logined(string _token)
    {
        if (Configure.Url == null)
        {
            MDebug.LogWarning("DataManager.Logined: no data service is set; staying device-only");
            return;
        }
        sToken = _token ?? "";
        bLogined = true;
    }

    /// <summary>Logs out; batches already queued stay queued.</summary>
    public void Logout()
    {
        bLogined = false;
        sToken = "";
    }

    /// <summary>For development: logs in with the token of <see cref="Settings.TokenVariable"/>, when it is set.</summary>
    public bool LoginFromEnvironment()
    {
        if (Settings.TokenFromEnvironment() is not { } token)
        {
            return false;
        }
        Logined(token);
        return bLogined;
    }

    /// <summary>
    /// Loads every record: from the device, and when logged in also from the data service, merged over the
    /// device values. The device is read first, so the game never runs on defaults while the download is
    /// in flight; changes made meanwhile, waiting or already uploaded, keep their values in the merge.
    /// A download that fails is tried again with growing waits (<see cref="SyncRetry"/>) until one is merged;
    /// the first merged in a run is followed by the upload of everything the device has.
    /// </summary>
    public void LoadData(Action? callback)
    {
        MDebug.Log($"=======LoadData this.bLogined:{bLogined}", MDebug.Color.white);
        LoadLocalData();
        if (!bLogined)
        {
            callback?.Invoke();
            return;
        }
        Download(callback);
    }

    private void Download(Action? callback)
    {
        bDownloading = true;
        HttpGet(data =>
        {
            try
            {
                if (data != null)
                {
                    LoadRemoteData(data);
                }
            }
            finally
            {
                bDownloading = false;
                foreach (var store in Stores)
                {
                    store.EndDownload();
                }
            }
            if (data != null)
            {
                _downloadRetry.Succeeded();
                Downloaded();
            }
            else if (bLogined)
            {
                _downloadRetry.Failed(() => Download(null));
            }
            callback?.Invoke();
        });
    }

    /// <summary>
    /// A download is merged: the first in the run offers everything the device has (progress made before
    /// logging in too), and every record sends what it had waiting.
    /// </summary>
    private void Downloaded()
    {
        if (!_downloaded)
        {
            _downloaded = true;
            UploadRemoteDataAll();
        }
        foreach (var store in Stores)
        {
            store.SendWaiting();
        }
        Answered();
    }

    internal override void Answered()
    {
        base.Answered();
        _downloadRetry.RunNow();
        SyncAccount.I.RetryRevokesNow();
    }

    public void LoadLocalData()
    {
        foreach (var store in Stores)
        {
            store.ReadLocalData();
        }
    }

    /// <summary>Reads every record from the device, then merges the server's copy of it when <paramref name="data"/> has one.</summary>
    public void LoadRemoteData(IReadOnlyDictionary<string, object?> data)
    {
        foreach (var store in Stores)
        {
            store.ReadLocalData();
            if (data.TryGetValue(store.sDBName, out var record) && record != null)
            {
                store.ReadRemoteData(record is JsonElement e ? e.GetRawText() : RecordJson.Serialize(record));
            }
        }
    }

    /// <summary>Uploads one batch of <paramref name="_dbname"/>, its keys prefixed with the record name.</summary>
    public override void Post(string _dbname, DataInfo _info, Action<bool>? cb_finish) =>
        PostBatch(_dbname, _info, outcome => cb_finish?.Invoke(outcome.Result == PostResult.Ok));

    public override void PostBatch(string dbname, DataInfo info, Action<PostOutcome> done)
    {
        _dict_post_data.Clear();
        foreach (var (k, v) in info.data)
        {
            _dict_post_data[dbname + "." + k] = v;
        }
        _post(RecordJson.ObjectText(_dict_post_data), done);
    }

    private void _post(string sbody, Action<PostOutcome>? cb_finish)
    {
        if (Configure.Url is not { } url)
        {
            cb_finish?.Invoke(PostOutcome.Failed);
            return;
        }
        var call = HttpManager.Post(url, (c, response) =>
        {
            if (response == null)
            {
                cb_finish?.Invoke(Refusal(c.Reply));
                return;
            }
            var ok = DataInfo.TryParse(response.Body, out var reply);
            MDebug.Log("-----DataManager Post callback:" + MDebug.Excerpt(response.Body), MDebug.Color.white);
            cb_finish?.Invoke(ok && reply.code == 1 ? PostOutcome.Ok : ok && Array.IndexOf(RefusalCodes, reply.code) >= 0 ? PostOutcome.RefusedWith(reply.code, RefusedFields(response.Body)) : PostOutcome.Failed);
        });
        AddHeaders(call);
        MDebug.Log("======DataManager Post send:" + MDebug.Excerpt(sbody), MDebug.Color.white);
        call.RawData = sbody;
        call.Send();
    }

    /// <summary>
    /// A reply the outcome rules turned away: a refusal when the service answered a client error with one of
    /// the refusal codes (naming the refused fields in <c>fields</c>, when it did); anything else is a failure
    /// to try again (no answer, a wrong token, too many requests, a store it cannot reach).
    /// </summary>
    private static PostOutcome Refusal(HttpResponse? reply)
    {
        if (reply is { Error: null, StatusCode: >= 400 and < 500 } && DataInfo.TryParse(reply.Body, out var info) && Array.IndexOf(RefusalCodes, info.code) >= 0)
        {
            return PostOutcome.RefusedWith(info.code, RefusedFields(reply.Body));
        }
        return PostOutcome.Failed;
    }

    /// <summary>The change keys a refusal names in its <c>fields</c> member (strings only).</summary>
    private static List<string> RefusedFields(string body)
    {
        var fields = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("fields", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in list.EnumerateArray())
                {
                    if (e.ValueKind == JsonValueKind.String)
                    {
                        fields.Add(e.GetString()!);
                    }
                }
            }
        }
        catch (JsonException)
        {
        }
        return fields;
    }

    /// <summary>Downloads all records; <paramref name="cb_finish"/> receives the reply's data (record name -> record) or none.</summary>
    public void HttpGet(Action<IReadOnlyDictionary<string, object?>?> cb_finish)
    {
        if (Configure.Url is not { } url)
        {
            cb_finish(null);
            return;
        }
        var call = HttpManager.Get(url, (_, response) =>
        {
            if (response == null)
            {
                cb_finish(null);
                return;
            }
            MDebug.Log("-----DataManager HttpGet callback:" + MDebug.Excerpt(response.Body), MDebug.Color.white);
            cb_finish(DataInfo.TryParse(response.Body, out var reply) && reply.code == 1 ? reply.data : null);
        });
        AddHeaders(call);
        call.Send();
    }

    private void AddHeaders(HttpCall call)
    {
        call.AddHeader("Content-Type", "application/json");
        call.AddHeader("Authorization", "Bearer " + sToken);
    }

    public void WriteLocalDataAll()
    {
        foreach (var store in Stores)
        {
            store.WriteLocalData();
        }
    }

    public void DelLocalDataAll()
    {
        foreach (var store in Stores)
        {
            store.DelLocalData();
        }
    }

    public void InitLocalDataAll()
    {
        foreach (var store in Stores)
        {
            store.InitData();
        }
    }

    /// <summary>
    /// Offers every record's remote fields for upload (device-only records stay out, and so do counts synced
    /// as amounts: their queue carries what the device earned and spent). Each record's fields join its own
    /// queue, so they go one batch at a time with its other changes, in order, and are tried again like them:
    /// a change made just after cannot be overwritten by this older copy arriving late.
    /// </summary>
    public void UploadRemoteDataAll()
    {
        if (!bLogined)
        {
            return;
        }
        foreach (var store in Stores)
        {
            if (!store.DeviceOnly)
            {
                store.QueueAll();
            }
        }
    }

    /// <summary>Replaces the channel with a fresh one (no records, logged out); the records in <see cref="DB"/> are forgotten.</summary>
    internal static void Reset()
    {
        if (_i != null)
        {
            foreach (var store in _i.Stores)
            {
                store.CancelTimers();
            }
            _i._downloadRetry.Cancel();
        }
        _i = null;
        SyncAccount.Reset();
        DB.Clear();
    }
}
