using Tessera.Core;

namespace DataCenter;

/// <summary>
/// The data-service channel under the records: it creates them, knows whether a user is logged in (only then
/// are changes collected for upload), and uploads one batch at a time.
/// </summary>
public abstract class IDispatchServlet
{
    internal readonly OrderedDictionary<string, IAssembleDB> _dict_cls = new();

    /// <summary>Every store created through this channel, by record name, in creation order.</summary>
    public IReadOnlyDictionary<string, IAssembleDB> DictCls => _dict_cls;

    internal IEnumerable<IAssembleDB> Stores => _dict_cls.Values;

    /// <summary>A user is logged in to the data service.</summary>
    public bool bLogined { get; protected set; }

    /// <summary>
    /// The start-up download is on its way. Batches uploaded meanwhile may be newer than what it brings, so
    /// their fields keep their local values in its merge.
    /// </summary>
    internal bool bDownloading { get; set; }

    /// <summary>Makes a record and its store; the record's name is <paramref name="name"/>, or its class name when empty.</summary>
    public R Create<R>(string name)
        where R : class, new()
    {
        MDebug.Log("====create assemble db name:" + typeof(R).Name, MDebug.Color.white);
        var dbName = string.IsNullOrEmpty(name) ? typeof(R).Name : name;
        if (_dict_cls.ContainsKey(dbName))
        {
            throw new InvalidOperationException("A record named " + dbName + " already exists.");
        }
        var store = new AssembleDB<R>(this, dbName);
        var record = new R();
        _dict_cls.Add(dbName, store);
        store.Attach(record);
        return record;
    }

    /// <summary>Uploads one batch of record <paramref name="dbname"/>; calls <paramref name="cb_finish"/> once, later.</summary>
    public abstract void Post(string dbname, DataInfo info, Action<bool>? cb_finish);

    /// <summary>
    /// Uploads one batch as <see cref="Post"/> does, telling a refusal (the service answered and will never
    /// take the batch as it is) from a failure (no answer, or one to try again later).
    /// </summary>
    public virtual void PostBatch(string dbname, DataInfo info, Action<PostOutcome> done) =>
        Post(dbname, info, ok => done(ok ? PostOutcome.Ok : PostOutcome.Failed));

    /// <summary>The service answered a request: every exchange waiting to be tried again goes now.</summary>
    internal virtual void Answered()
    {
        foreach (var store in Stores)
        {
            store.RetryNow();
        }
    }
}

/// <summary>How the service took one upload.</summary>
public readonly record struct PostOutcome(PostResult Result, int Code, IReadOnlyList<string> Refused)
{
    public static readonly PostOutcome Ok = new(PostResult.Ok, 1, []);

    public static readonly PostOutcome Failed = new(PostResult.Failed, 0, []);

    public static PostOutcome RefusedWith(int code, IReadOnlyList<string> fields) => new(PostResult.Refused, code, fields);
}

public enum PostResult
{
    Ok = 0,

    /// <summary>No answer, or one that says try later (the token, the rate, the store): the batch is sent again.</summary>
    Failed = 1,

    /// <summary>The service will not take the batch as it is; <see cref="PostOutcome.Refused"/> names the fields it refused, if it said.</summary>
    Refused = 2,
}
