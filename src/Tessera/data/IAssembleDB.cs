namespace DataCenter;

/// <summary>The store under one record, as the channel sees it whatever the record type.</summary>
public abstract class IAssembleDB
{
    /// <summary>The record's name, also the prefix of all its device keys.</summary>
    public string sDBName = "";

    public abstract Type GetClsType();

    public abstract object GetData();

    /// <summary>Every remote field's current value, field name -> value, in field order.</summary>
    public abstract OrderedDictionary<string, object?> GetUploadDataToDict();

    public abstract void SetData(object value);

    public abstract void InitData();

    public abstract void ReadLocalData();

    public abstract void DelLocalData();

    public abstract void WriteLocalData();

    public abstract void ReadRemoteData(string sbody);

    /// <summary>The record never leaves the device: the data service does not know it, so a full upload leaves it out.</summary>
    public bool DeviceOnly => typeof(IDeviceOnlyRecord).IsAssignableFrom(GetClsType());

    /// <summary>The map field whose counts are synced as amounts (the bag's "prop"), or none.</summary>
    internal abstract string? AmountsField { get; }

    /// <summary>The upload queue, oldest batch first.</summary>
    internal abstract IReadOnlyList<DataInfo> Queued { get; }

    /// <summary>The download is over: fields uploaded while it was on its way merge as usual again.</summary>
    internal abstract void EndDownload();

    /// <summary>Queues every remote field's current value (the counts synced as amounts aside) and sends.</summary>
    internal abstract void QueueAll();

    /// <summary>Queues what is not queued yet and sends what waits (after a download).</summary>
    internal abstract void SendWaiting();

    /// <summary>A failed upload waiting to be tried again goes now.</summary>
    internal abstract void RetryNow();

    /// <summary>Drops scheduled sends (a channel being replaced).</summary>
    internal abstract void CancelTimers();
}
