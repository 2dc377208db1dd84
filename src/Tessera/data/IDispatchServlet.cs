using Tessera.Frame;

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
}
