using System.Collections;
using System.Text.Json;
using Tessera.Core;
using Tessera.Platform;

namespace DataCenter;

/// <summary>The download side of a record's store: a record from the data service merged over the local one.</summary>
public sealed partial class AssembleDB<R>
{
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
