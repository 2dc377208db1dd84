using System.Text.Json;
using DataCenter.HTTP;
using Tessera;
using Tessera.Frame;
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
            callback?.Invoke();
        });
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
    public override void Post(string _dbname, DataInfo _info, Action<bool>? cb_finish)
    {
        _dict_post_data.Clear();
        foreach (var (k, v) in _info.data)
        {
            _dict_post_data[_dbname + "." + k] = v;
        }
        _post(RecordJson.ObjectText(_dict_post_data), cb_finish);
    }

    private void _post(string sbody, Action<bool>? cb_finish)
    {
        if (Configure.Url is not { } url)
        {
            cb_finish?.Invoke(false);
            return;
        }
        var call = HttpManager.Post(url, (_, response) =>
        {
            if (response == null)
            {
                cb_finish?.Invoke(false);
                return;
            }
            var ok = DataInfo.TryParse(response.Body, out var reply);
            MDebug.Log("-----DataManager Post callback:" + MDebug.Excerpt(response.Body), MDebug.Color.white);
            cb_finish?.Invoke(ok && reply.code == 1);
        });
        AddHeaders(call);
        MDebug.Log("======DataManager Post send:" + MDebug.Excerpt(sbody), MDebug.Color.white);
        call.RawData = sbody;
        call.Send();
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

    /// <summary>Posts every record's remote fields at once (record name -> field -> value), without completion; device-only records stay out.</summary>
    public void UploadRemoteDataAll()
    {
        var body = RecordJson.Write(w =>
        {
            w.WriteStartObject();
            foreach (var store in Stores)
            {
                if (store.DeviceOnly)
                {
                    continue;
                }
                w.WritePropertyName(store.sDBName);
                RecordJson.WriteObject(w, store.GetUploadDataToDict());
            }
            w.WriteEndObject();
        });
        _post(body, null);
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
        }
        _i = null;
        DB.Clear();
    }
}
