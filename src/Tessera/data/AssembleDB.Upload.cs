using System.Collections;
using System.Text.Json;
using Tessera;
using Tessera.Core;
using Tessera.Platform;

namespace DataCenter;

/// <summary>The upload side of a record's store: batches, the upload queue and its answers.</summary>
public sealed partial class AssembleDB<R>
{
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
}
