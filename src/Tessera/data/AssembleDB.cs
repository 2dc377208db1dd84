using System.Collections;
using System.Text.Json;
using Tessera;
using Tessera.Core;
using Tessera.Platform;

namespace DataCenter;

/// <summary>
/// The store under one record of type <typeparamref name="R"/>. It writes a field to the device the moment its
/// setter changes it, reads every field back at start-up, batches the changes of remote fields (0.1 s of
/// game time), keeps the batches in an upload queue that survives restarts, hands them to the channel one at
/// a time, and merges a record received from the data service.
/// </summary>
public sealed partial class AssembleDB<R> : IAssembleDB
    where R : class, new()
{
    /// <summary>All changes of one record within this many seconds leave as one batch.</summary>
    public const float SendDelay = 0.1f;

    internal readonly IDispatchServlet _pDispatch;

    /// <summary>Changes waiting for the next send, remote key -> latest value.</summary>
    internal readonly OrderedDictionary<string, object?> _data_cache = new();

    internal readonly Dictionary<string, DBValueType> _dict_type = new(StringComparer.Ordinal);

    /// <summary>A send is scheduled and has not run yet.</summary>
    internal bool bSending;

    internal R _data = null!;

    /// <summary>An upload of the queue's first batch is in flight.</summary>
    internal bool _bOpenDequeue;

    /// <summary>The upload queue, oldest batch first.</summary>
    internal readonly List<DataInfo> _queue_dispatch = new();

    internal override IReadOnlyList<DataInfo> Queued => _queue_dispatch;

    internal override string? AmountsField => _amounts?.FieldName;

    /// <summary>Keys uploaded while the download was on its way: they count as pending in its merge.</summary>
    private readonly HashSet<string> _sent_during_download = new(StringComparer.Ordinal);

    private readonly Dictionary<string, string> _fieldKeys = new(StringComparer.Ordinal);
    private readonly List<Tween> _timers = new();
    private readonly Action _sendAction;

    /// <summary>Batches posted at least once: they never change again (the service may hold them already).</summary>
    private readonly HashSet<OrderedDictionary<string, object?>> _posted = new(ReferenceEqualityComparer.Instance);

    /// <summary>Change keys the service refused: never sent again.</summary>
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    private readonly SyncRetry _retry = new();

    /// <summary>The map of counts synced as amounts (the bag's gold and props), if the record has one.</summary>
    private readonly SyncedAmounts? _amounts;

    internal AssembleDB(IDispatchServlet channel, string name)
    {
        _pDispatch = channel;
        _sendAction = _send;
        sDBName = name;
        DispatchQueueStorage = "DispatchQueueStorage." + name;
        foreach (var f in RecordFields<R>.All)
        {
            _dict_type[f.Name] = f.ValueType;
            _fieldKeys[f.Name] = name + "." + f.Name;
        }
        RefusedStorage = "SyncRefused." + name;
        var syncedBefore = StorageMgr.IsHave(DispatchQueueStorage);
        RestoreQueue();
        RestoreRefused();
        foreach (var f in RecordFields<R>.All)
        {
            if (f.Merge == DBMerge.Amounts && f.ValueType.kPut == DBPutType.Remote && f.Get(new R()) is Dictionary<string, int> defaults)
            {
                _amounts = new SyncedAmounts(name, f, defaults, syncedBefore);
            }
        }
    }

    /// <summary>The device key of the change keys the service refused.</summary>
    public string RefusedStorage { get; }

    /// <summary>The record.</summary>
    public R D => _data;

    /// <summary>The device key of the stored upload queue.</summary>
    public string DispatchQueueStorage { get; }

    internal void Attach(R record)
    {
        _data = record;
        typeof(R).GetField(RecordFields<R>.StoreFieldName)?.SetValue(record, this);
    }

    public override Type GetClsType() => typeof(R);

    public override object GetData() => _data;

    public override void SetData(object value)
    {
        if (value is not R record)
        {
            throw new ArgumentException("Record " + sDBName + " holds a " + typeof(R).Name + ", not a " + value?.GetType().Name, nameof(value));
        }
        Attach(record);
    }

    public override void InitData() => (_data as IRecordDefaults)?.InitData();

    /// <summary>The path of every record setter, after it assigned its field.</summary>
    public void Save(string key, object? value)
    {
        var dot = key.IndexOf('.');
        if (dot < 0)
        {
            Add(key, value);
            Send();
            return;
        }
        var field = key[..dot];
        if (!RecordFields<R>.ByName.TryGetValue(field, out var f))
        {
            return;
        }
        Add(field, key, value, _fieldKeys[field], f.Get(_data));
        Send();
    }

    /// <summary>Writes to the device whatever the field's store type, and offers the change for upload whatever its put type.</summary>
    public void SaveForced(string key, object? value)
    {
        Write(key, value);
        Send(key, value);
    }

    /// <summary>Writes field <paramref name="k"/>'s current value to its device key, if the record has that field.</summary>
    public void Write(string k)
    {
        if (RecordFields<R>.ByName.TryGetValue(k, out var f))
        {
            WriteLocalDataOne(_fieldKeys[k], f.Get(_data));
        }
    }

    public void Write(string key, object? value) => WriteLocalDataOne(sDBName + "." + key, value);

    public AssembleDB<R> Add(string key, object? value)
    {
        if (!_fieldKeys.TryGetValue(key, out var alias))
        {
            throw new ArgumentException(typeof(R).Name + " has no field " + key, nameof(key));
        }
        return Add(key, key, value, alias, value);
    }

    public AssembleDB<R> Add(string sfield, string key, object? value, string alias, object? obj)
    {
        MDebug.Log($"AssembleDB<T> Add  sfield:{sfield}   key:{key}   alias:{alias}", MDebug.Color.white);
        if (!_dict_type.TryGetValue(sfield, out var type))
        {
            throw new ArgumentException(typeof(R).Name + " has no field " + sfield, nameof(sfield));
        }
        if (type.kStore != DBStoreType.None)
        {
            WriteLocalDataOne(alias, obj);
        }
        if (type.kPut == DBPutType.Remote)
        {
            AddDataCache(key, value);
        }
        return this;
    }

    /// <summary>Caches a change for the next batch, only while a user is logged in.</summary>
    public void AddDataCache(string key, object? value)
    {
        if (_pDispatch.bLogined)
        {
            _data_cache[key] = value;
        }
    }

    /// <summary>Schedules one send <see cref="SendDelay"/> seconds from now, unless one is already scheduled.</summary>
    public void Send()
    {
        if (bSending)
        {
            return;
        }
        bSending = true;
        DelayCall(SendDelay, _sendAction);
    }

    public void Send(string key, object? value)
    {
        AddDataCache(key, value);
        Send();
    }

    /// <summary>
    /// Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds of game time: a one-shot
    /// timer bound to no node, so scene switches leave it running and frame steps alone fire it. Without a
    /// running game (a tool working on the store) it runs at once.
    /// </summary>
    public void DelayCall(float delay, Action callback)
    {
        if (Game.Current == null)
        {
            callback();
            return;
        }
        Tween? timer = null;
        timer = Tweens.DelayedCall(delay, () =>
        {
            _timers.Remove(timer!);
            callback();
        });
        _timers.Add(timer);
    }

    internal override void EndDownload()
    {
        _sent_during_download.Clear();
        _amounts?.EndDownload();
    }

    internal override void CancelTimers()
    {
        foreach (var timer in _timers)
        {
            timer.Kill();
        }
        _timers.Clear();
        bSending = false;
        _retry.Cancel();
    }

    internal override void RetryNow() => _retry.RunNow();
}
