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
public sealed class AssembleDB<R> : IAssembleDB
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

    private void _send()
    {
        bSending = false;
        foreach (var k in _data_cache.Keys.ToArray())
        {
            // Counts synced as amounts leave as what was earned and spent, never as the count itself.
            if (_refused.Contains(k) || (_amounts != null && k.StartsWith(_amounts.FieldName + ".", StringComparison.Ordinal)))
            {
                _data_cache.Remove(k);
            }
        }
        var amounts = UnbatchedAmounts();
        if (_data_cache.Count == 0 && amounts.Count == 0)
        {
            return;
        }
        if (_data_cache.Count > 0)
        {
            DataMerge(_data_cache);
            _data_cache.Clear();
        }
        if (amounts.Count > 0)
        {
            _amounts!.Fold(OpenBatch(), amounts);
        }
        WriteQueue();
        if (!_bOpenDequeue && !_retry.Waiting)
        {
            Dequeue();
        }
    }

    /// <summary>What the device earned and spent and has not queued yet, while a user is logged in (refused entries left out).</summary>
    private Dictionary<string, int> UnbatchedAmounts()
    {
        if (_amounts == null || !_pDispatch.bLogined || RecordFields<R>.ByName[_amounts.FieldName].Get(_data) is not Dictionary<string, int> local)
        {
            return new Dictionary<string, int>();
        }
        var amounts = _amounts.Unbatched(local, _queue_dispatch);
        foreach (var name in amounts.Keys.ToArray())
        {
            if (_refused.Contains(SyncedAmounts.AddPrefix + name))
            {
                amounts.Remove(name);
            }
        }
        return amounts;
    }

    internal override void QueueAll()
    {
        var fields = GetUploadDataToDict();
        if (_amounts != null)
        {
            fields.Remove(_amounts.FieldName);
        }
        foreach (var k in _refused)
        {
            fields.Remove(k);
        }
        if (fields.Count > 0)
        {
            DataMerge(fields);
            WriteQueue();
        }
        SendWaiting();
    }

    /// <summary>
    /// Queues the amounts not queued yet (a download has just set the base they count from) and sends what
    /// waits in the queue, a batch left from an earlier run too.
    /// </summary>
    internal override void SendWaiting()
    {
        _send();
        if (_pDispatch.bLogined && _queue_dispatch.Count > 0 && !_bOpenDequeue && !_retry.Waiting)
        {
            Dequeue();
        }
    }

    /// <summary>The last batch when it was never posted, or a new one.</summary>
    private OrderedDictionary<string, object?> OpenBatch()
    {
        var count = _queue_dispatch.Count;
        if (count > 0 && !_posted.Contains(_queue_dispatch[count - 1].data))
        {
            return _queue_dispatch[count - 1].data;
        }
        var batch = new DataInfo(0, null, new OrderedDictionary<string, object?>());
        _queue_dispatch.Add(batch);
        return batch.data;
    }

    /// <summary>
    /// Folds <paramref name="dict"/> into the last batch of the queue, or starts a batch when the queue is
    /// empty. A batch once posted is never changed: the service may hold it already (its answer lost), and
    /// what arrives meanwhile could be dropped with it when the upload succeeds; a new batch starts instead.
    /// </summary>
    public void DataMerge(IEnumerable<KeyValuePair<string, object?>> dict)
    {
        var last = OpenBatch();
        foreach (var (k, v) in dict)
        {
            last[k] = v;
        }
    }

    /// <summary>Uploads the queue's first batch; the next follows when it succeeds.</summary>
    public void Dequeue()
    {
        if (_queue_dispatch.Count == 0)
        {
            _bOpenDequeue = false;
            return;
        }
        _bOpenDequeue = true;
        var batch = _queue_dispatch[0];
        _posted.Add(batch.data);
        _pDispatch.PostBatch(sDBName, batch, outcome => cb_finish(batch.data, outcome));
    }

    private void cb_finish(OrderedDictionary<string, object?> posted, PostOutcome outcome)
    {
        if (outcome.Result == PostResult.Failed)
        {
            _bOpenDequeue = false;
            _retry.Failed(Dequeue);
            return;
        }
        _retry.Succeeded();
        var first = _queue_dispatch.Count > 0 && ReferenceEquals(_queue_dispatch[0].data, posted);
        if (outcome.Result == PostResult.Refused)
        {
            if (first)
            {
                Refused(posted, outcome);
            }
        }
        else
        {
            if (_pDispatch.bDownloading)
            {
                foreach (var k in posted.Keys)
                {
                    _sent_during_download.Add(k);
                }
            }
            if (first)
            {
                _queue_dispatch.RemoveAt(0);
                _posted.Remove(posted);
                _amounts?.Settled(posted, _pDispatch.bDownloading);
                WriteQueue();
            }
        }
        _pDispatch.Answered();
        Dequeue();
    }

    /// <summary>
    /// The service refused the first batch. Fields it named as unknown are never sent again; values it named
    /// as ones it would not take are dropped (the field's later values go as usual); the rest of the batch goes
    /// again. When it named none of the batch's fields the batch is dropped (it cannot be mended). One log line
    /// names the code and the fields, never the values.
    /// </summary>
    private void Refused(OrderedDictionary<string, object?> batch, PostOutcome outcome)
    {
        var prefix = sDBName + ".";
        var named = new List<string>();
        foreach (var wire in outcome.Refused)
        {
            if (wire.StartsWith(prefix, StringComparison.Ordinal) && batch.ContainsKey(wire[prefix.Length..]))
            {
                named.Add(wire[prefix.Length..]);
            }
        }
        var fields = string.Join(", ", batch.Keys.Where(k => k != SyncedAmounts.DeviceKey && k != SyncedAmounts.SeqKey));
        if (named.Count == 0 || named.Contains(SyncedAmounts.DeviceKey) || named.Contains(SyncedAmounts.SeqKey))
        {
            MDebug.LogWarning("AssembleDB " + sDBName + ": the data service refused a batch (code " + outcome.Code + ") of " + fields + "; it is dropped");
            _queue_dispatch.RemoveAt(0);
            _posted.Remove(batch);
            // Its amounts count as settled, or they would be queued again and refused for ever.
            _amounts?.Settled(batch, false);
        }
        else if (outcome.Code == UnknownFieldCode)
        {
            MDebug.LogWarning("AssembleDB " + sDBName + ": the data service refused a batch (code " + outcome.Code + ") of " + fields + " for " + string.Join(", ", named)
                + "; those are not sent again, the rest goes again");
            foreach (var k in named)
            {
                _refused.Add(k);
                foreach (var queued in _queue_dispatch)
                {
                    queued.data.Remove(k);
                }
            }
            StorageMgr.SetString(RefusedStorage, RecordJson.Serialize(_refused.Order(StringComparer.Ordinal).ToList()));
            Resend(batch);
        }
        else
        {
            // A value it would not take: that value is dropped, later values of the field go as usual.
            MDebug.LogWarning("AssembleDB " + sDBName + ": the data service refused a batch (code " + outcome.Code + ") of " + fields + " for the values of "
                + string.Join(", ", named) + "; those values are dropped, the rest goes again");
            foreach (var k in named)
            {
                if (batch.Remove(k, out var value) && k.StartsWith(SyncedAmounts.AddPrefix, StringComparison.Ordinal) && value is int amount)
                {
                    // Or the amount would be counted again and refused for ever.
                    _amounts?.SettledOne(k[SyncedAmounts.AddPrefix.Length..], amount);
                }
            }
            Resend(batch);
        }
        WriteQueue();
    }

    /// <summary>The refusal's code for a field the service does not know: it will never take one.</summary>
    private const int UnknownFieldCode = 3;

    /// <summary>What is left of a refused batch is another batch (the service took nothing of it), sent first.</summary>
    private void Resend(OrderedDictionary<string, object?> batch)
    {
        _queue_dispatch.RemoveAt(0);
        _posted.Remove(batch);
        if (batch.Keys.Any(k => k != SyncedAmounts.DeviceKey && k != SyncedAmounts.SeqKey))
        {
            _queue_dispatch.Insert(0, new DataInfo(0, null, batch));
        }
    }


    private void WriteQueue() => StorageMgr.SetString(DispatchQueueStorage, DataInfo.QueueText(_queue_dispatch));

    private void RestoreRefused()
    {
        if (StorageMgr.IsHave(RefusedStorage) && RecordJson.TryParse(StorageMgr.GetString(RefusedStorage, "[]"), typeof(List<string>), out var list))
        {
            _refused.UnionWith((List<string>)list!);
        }
    }

    private void RestoreQueue()
    {
        _queue_dispatch.Clear();
        if (!StorageMgr.IsHave(DispatchQueueStorage))
        {
            return;
        }
        var text = StorageMgr.GetString(DispatchQueueStorage, "[]");
        if (!DataInfo.TryParseQueue(text, _queue_dispatch, out var skipped))
        {
            MDebug.LogWarning("AssembleDB " + sDBName + ": the stored upload queue is not a JSON array of batches; starting with an empty queue");
        }
        else if (skipped > 0)
        {
            MDebug.LogWarning("AssembleDB " + sDBName + ": skipped " + skipped + " unreadable batches of the stored upload queue");
        }
        // A stored batch may have been posted in the last run, its answer lost.
        foreach (var batch in _queue_dispatch)
        {
            _posted.Add(batch.data);
        }
    }

    public override OrderedDictionary<string, object?> GetUploadDataToDict()
    {
        var map = new OrderedDictionary<string, object?>();
        foreach (var f in RecordFields<R>.All)
        {
            if (f.ValueType.kPut == DBPutType.Remote)
            {
                map[f.Name] = f.Get(_data);
            }
        }
        return map;
    }

    public void ReadValue(string k)
    {
        if (RecordFields<R>.ByName.TryGetValue(k, out var f))
        {
            ReadLocalDataOne(f);
        }
    }

    /// <summary>Sets the public field <paramref name="k"/> of <paramref name="target"/>, if its type has one.</summary>
    public static void SetValue(object target, string k, object? value)
    {
        var field = target.GetType().GetField(k);
        if (field == null || field.IsInitOnly || field.IsStatic)
        {
            return;
        }
        try
        {
            field.SetValue(target, value);
        }
        catch (ArgumentException)
        {
            MDebug.LogWarning("AssembleDB.SetValue: " + k + " of " + target.GetType().Name + " cannot take a " + value?.GetType().Name);
        }
    }

    public override void ReadLocalData()
    {
        foreach (var f in RecordFields<R>.All)
        {
            ReadLocalDataOne(f);
        }
        (_data as IRecordLocalStorage)?.ReadLocalData();
    }

    public override void WriteLocalData()
    {
        foreach (var f in RecordFields<R>.All)
        {
            if (f.ValueType.kStore != DBStoreType.None)
            {
                WriteLocalDataOne(_fieldKeys[f.Name], f.Get(_data));
            }
        }
        (_data as IRecordLocalStorage)?.WriteLocalData();
    }

    /// <summary>Local wipe: deletes every entry but those of <c>Permanent</c> fields, and the stored queue. The record in memory stays.</summary>
    public override void DelLocalData()
    {
        foreach (var f in RecordFields<R>.All)
        {
            if (f.ValueType.kStore != DBStoreType.Permanent)
            {
                StorageMgr.DelKey(_fieldKeys[f.Name]);
            }
        }
        StorageMgr.DelKey(DispatchQueueStorage);
        (_data as IRecordLocalStorage)?.DelLocalData();
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> with the encoding of its own kind.</summary>
    public static void WriteLocalDataOne(string key, object? value)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }
        switch (value)
        {
            case int i:
                StorageMgr.SetInt(key, i);
                break;
            case float f:
                StorageMgr.SetFloat(key, f);
                break;
            case bool b:
                StorageMgr.SetBool(key, b);
                break;
            case string s:
                StorageMgr.SetString(key, s);
                break;
            case null:
                StorageMgr.SetString(key, "");
                break;
            default:
                StorageMgr.SetObject(key, value);
                break;
        }
    }

    /// <summary>
    /// Reads field <paramref name="f"/> from its device key, if present. An entry of another kind, or one
    /// that does not parse, leaves the field as it is.
    /// </summary>
    private void ReadLocalDataOne(RecordField f)
    {
        var key = _fieldKeys[f.Name];
        if (!StorageMgr.IsHave(key))
        {
            return;
        }
        var current = f.Get(_data);
        switch (f.Kind)
        {
            case RecordFieldKind.Int:
                f.Set(_data, StorageMgr.GetInt(key, (int)current!));
                break;
            case RecordFieldKind.Float:
                f.Set(_data, StorageMgr.GetFloat(key, (float)current!));
                break;
            case RecordFieldKind.Bool:
                f.Set(_data, StorageMgr.GetBool(key, (bool)current!));
                break;
            case RecordFieldKind.String:
                f.Set(_data, StorageMgr.GetString(key, (string?)current ?? ""));
                break;
            default:
                if (RecordJson.TryParse(StorageMgr.GetString(key, ""), f.Type, out var value))
                {
                    f.Set(_data, value);
                }
                break;
        }
    }

    /// <summary>
    /// Merges a record sent by the data service. Fields whose changes still wait for upload, or went up
    /// while this download was on its way, keep their local value (a map entry under "field.entry" keeps
    /// its local entry, and so does an entry the server's map lacks); <c>Permanent</c> fields
    /// are read again from the device; the others take the server's value, or the default when the server
    /// sent none (a device-only field the server does not know keeps its local value; a member of the wrong
    /// kind keeps the local value too). The waiting batches stay queued, and the merged record is written
    /// to the device so the next run starts from it.
    /// </summary>
    public override void ReadRemoteData(string sbody)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(sbody);
        }
        catch (JsonException ex)
        {
            MDebug.LogWarning("AssembleDB " + sDBName + ": the server's record is not JSON (" + ex.Message + "); keeping the local one");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                MDebug.LogWarning("AssembleDB " + sDBName + ": the server's record is not a JSON object; keeping the local one");
                return;
            }
            var fresh = new R();
            var pending = PendingKeys();
            var outOfRange = new List<string>();
            foreach (var f in RecordFields<R>.All)
            {
                var present = doc.RootElement.TryGetProperty(f.Name, out var member);
                object? value = null;
                if (present && !RecordJson.TryConvert(member, f.Type, out value))
                {
                    continue;
                }
                if (f.Merge == DBMerge.Union && f.ValueType.kPut == DBPutType.Remote)
                {
                    // United entry by entry: one the game could not have made is left out, the rest still come.
                    if (present && value is IDictionary theirs && f.Get(_data) is IDictionary ours && UniteEntries(f, ours, theirs))
                    {
                        outOfRange.Add(f.Name);
                    }
                    continue;
                }
                if (present && f.ValueType.kPut == DBPutType.Remote && !f.Accepts(value))
                {
                    // Not a value the game makes: the device keeps its own.
                    outOfRange.Add(f.Name);
                    continue;
                }
                if (f.Merge == DBMerge.Max && f.ValueType.kPut == DBPutType.Remote)
                {
                    // Only grows: the larger of the two, whether or not the device's is waiting for upload.
                    if (present && value is int theirs && f.Get(_data) is int ours && theirs > ours)
                    {
                        f.Set(_data, theirs);
                    }
                    continue;
                }
                if (f.Merge == DBMerge.Amounts && _amounts != null && f.Get(_data) is Dictionary<string, int> local)
                {
                    var totals = present ? (Dictionary<string, int>)value! : new Dictionary<string, int>();
                    f.Set(_data, _amounts.Merge(totals, SyncedAmounts.ReadApplied(doc.RootElement), (Dictionary<string, int>)f.Get(fresh)!, local, _queue_dispatch));
                    continue;
                }
                if (pending.Contains(f.Name))
                {
                    continue;
                }
                if (f.ValueType.kStore == DBStoreType.Permanent)
                {
                    ReadLocalDataOne(f);
                    continue;
                }
                if (!present)
                {
                    if (f.ValueType.kPut == DBPutType.Local)
                    {
                        continue;
                    }
                    value = f.Get(fresh);
                }
                KeepPendingEntries(f, value, pending);
                f.Set(_data, value);
            }
            if (outOfRange.Count > 0)
            {
                MDebug.LogWarning("AssembleDB " + sDBName + ": the data service sent " + string.Join(", ", outOfRange) + " out of the game's range; keeping this device's");
            }
        }
        (_data as IRecordMerged)?.RemoteMerged();
        // Batches the service had already applied have left the queue.
        _posted.RemoveWhere(b => !_queue_dispatch.Exists(q => ReferenceEquals(q.data, b)));
        WriteQueue();
        WriteLocalData();
    }

    /// <summary>
    /// Lays the service's entries of a <see cref="DBMerge.Union"/> map into the device's: an entry the device
    /// lacks comes in, one both hold stays as the entry's own rule says. True when an entry was left out as
    /// one the game could not have made.
    /// </summary>
    private static bool UniteEntries(RecordField f, IDictionary ours, IDictionary theirs)
    {
        var refused = false;
        foreach (DictionaryEntry e in theirs)
        {
            if (e.Key is not string key || !f.AcceptsEntry(key) || e.Value is not IUnionEntry { IsValid: true } entry)
            {
                refused = true;
                continue;
            }
            if (ours[key] is not IUnionEntry mine || entry.KeepsOver(mine))
            {
                ours[key] = entry;
            }
        }
        return refused;
    }

    private HashSet<string> PendingKeys()
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var batch in _queue_dispatch)
        {
            foreach (var k in batch.data.Keys)
            {
                keys.Add(k);
            }
        }
        foreach (var k in _data_cache.Keys)
        {
            keys.Add(k);
        }
        keys.UnionWith(_sent_during_download);
        return keys;
    }

    /// <summary>
    /// A map from the service (the bag's counts) is laid over the local one: the service keeps only the
    /// entries that were ever uploaded, so an entry it lacks keeps its local value instead of dropping to
    /// nothing (three hints lost because only the gold had changed). Entries still waiting for upload keep
    /// their local value too.
    /// </summary>
    private void KeepPendingEntries(RecordField f, object? incoming, HashSet<string> pending)
    {
        if (incoming is not IDictionary merged || f.Get(_data) is not IDictionary local)
        {
            return;
        }
        foreach (DictionaryEntry e in local)
        {
            if (!merged.Contains(e.Key))
            {
                merged[e.Key] = e.Value;
            }
        }
        var prefix = f.Name + ".";
        foreach (var k in pending)
        {
            if (k.StartsWith(prefix, StringComparison.Ordinal))
            {
                var entry = k[prefix.Length..];
                if (local.Contains(entry))
                {
                    merged[entry] = local[entry];
                }
            }
        }
    }
}
