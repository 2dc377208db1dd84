using System.Text.Json;
using Tessera;
using Tessera.Core;
using Tessera.Platform;

namespace DataCenter;

/// <summary>
/// The counts of one map field (the bag's gold and props) synced as amounts, so two computers earning and
/// spending apart lose no gold earned and grant none spent twice. The device keeps the totals it last
/// agreed with the service (its base); what it earned or spent since is the count minus the base minus what
/// already waits in the queue. Those amounts leave in batches numbered per device
/// (<c>{"add.Money":-100,"device":ID,"seq":17}</c>), which the service applies once each however often they
/// arrive; a download sets the base to the service's totals and lays this device's unsent amounts over them.
/// </summary>
internal sealed class SyncedAmounts
{
    public const string AddPrefix = AmountBatch.AddPrefix;

    public const string DeviceKey = AmountBatch.DeviceKey;

    public const string SeqKey = AmountBatch.SeqKey;

    /// <summary>The preference entry of this computer's sync id, made once, shared by every record.</summary>
    public const string DeviceIdEntry = "SyncDevice";

    private readonly string _record;
    private readonly RecordField _field;
    private readonly string _baseEntry;
    private readonly string _seqEntry;
    private Dictionary<string, int> _base;

    /// <summary>
    /// A device that synced with an earlier build (it has a stored queue but no base) does not know its base
    /// until the first download: it sends no amounts before.
    /// </summary>
    private bool _baseUnknown;

    /// <summary>Batches taken by the service while a download was on its way: the download may not hold them yet.</summary>
    private readonly List<OrderedDictionary<string, object?>> _settledDuringDownload = new();

    public SyncedAmounts(string record, RecordField field, Dictionary<string, int> defaults, bool syncedBefore)
    {
        _record = record;
        _field = field;
        _baseEntry = "SyncBase." + record;
        _seqEntry = "SyncSeq." + record;
        if (StorageMgr.IsHave(_baseEntry) && RecordJson.TryParse(StorageMgr.GetString(_baseEntry, "{}"), typeof(Dictionary<string, int>), out var stored))
        {
            _base = (Dictionary<string, int>)stored!;
        }
        else
        {
            // The service starts every player at the game's start amounts, as the device did.
            _base = new Dictionary<string, int>(defaults);
            _baseUnknown = syncedBefore;
        }
    }

    public string FieldName => _field.Name;

    public static bool IsAmountBatch(DataInfo batch) => batch.data.ContainsKey(SeqKey);

    /// <summary>What the device earned and spent and has not put in a batch yet, entry -> amount (no zeros).</summary>
    public Dictionary<string, int> Unbatched(IDictionary<string, int> local, IReadOnlyList<DataInfo> queue)
    {
        var amounts = new Dictionary<string, int>(StringComparer.Ordinal);
        if (_baseUnknown)
        {
            return amounts;
        }
        foreach (var (name, n) in local)
        {
            var d = (long)n - _base.GetValueOrDefault(name) - Queued(queue, name);
            if (d != 0)
            {
                amounts[name] = (int)Math.Clamp(d, int.MinValue, int.MaxValue);
            }
        }
        return amounts;
    }

    /// <summary>Adds <paramref name="amounts"/> to a batch not yet sent, numbering it when it holds none yet.</summary>
    public void Fold(OrderedDictionary<string, object?> batch, Dictionary<string, int> amounts)
    {
        foreach (var (name, d) in amounts)
        {
            var key = AddPrefix + name;
            batch[key] = (int)Math.Clamp((long)(batch.TryGetValue(key, out var old) && old is int o ? o : 0) + d, int.MinValue, int.MaxValue);
        }
        if (!StorageMgr.IsHave(_baseEntry))
        {
            // From the first batch on, the base is known to the next run too (not mistaken for an earlier build's queue).
            SaveBase();
        }
        if (!batch.ContainsKey(SeqKey))
        {
            var seq = StorageMgr.GetInt(_seqEntry, 0) + 1;
            StorageMgr.SetInt(_seqEntry, seq);
            batch[DeviceKey] = DeviceId();
            batch[SeqKey] = seq;
        }
    }

    /// <summary>The service took (or refused for good) a batch: its amounts are part of the base now.</summary>
    public void Settled(OrderedDictionary<string, object?> batch, bool duringDownload)
    {
        if (!batch.ContainsKey(SeqKey))
        {
            return;
        }
        foreach (var (name, d) in Amounts(batch))
        {
            _base[name] = (int)Math.Clamp((long)_base.GetValueOrDefault(name) + d, int.MinValue, int.MaxValue);
        }
        if (duringDownload)
        {
            _settledDuringDownload.Add(batch);
        }
        SaveBase();
    }

    /// <summary>One amount the service refused for good: part of the base, so it is not counted again.</summary>
    public void SettledOne(string name, int amount)
    {
        _base[name] = (int)Math.Clamp((long)_base.GetValueOrDefault(name) + amount, int.MinValue, int.MaxValue);
        SaveBase();
    }

    public void EndDownload() => _settledDuringDownload.Clear();

    /// <summary>
    /// Merges the service's totals (<paramref name="totals"/>, entries it lacks stand at the start amounts)
    /// and the numbers of the batches it applied per device (<paramref name="applied"/>): queued batches it
    /// already applied leave the queue; the count becomes the totals plus what this device has not had taken.
    /// Returns the merged map.
    /// </summary>
    public Dictionary<string, int> Merge(Dictionary<string, int> totals, Dictionary<string, int>? applied, Dictionary<string, int> defaults,
        IDictionary<string, int> local, List<DataInfo> queue)
    {
        var id = DeviceId();
        var mine = AppliedOf(applied, id);
        if (StorageMgr.GetInt(_seqEntry, 0) < mine)
        {
            // The numbers this computer used were lost with its store: go on above the service's, or it would take new batches for old ones.
            StorageMgr.SetInt(_seqEntry, mine);
        }
        var pending = new Dictionary<string, long>(StringComparer.Ordinal);
        var legacyPending = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, n) in local)
        {
            pending[name] = _baseUnknown ? 0 : (long)n - _base.GetValueOrDefault(name);
        }
        // Batches the service applied already: in its totals, so no longer pending.
        for (var i = queue.Count - 1; i >= 0; i--)
        {
            var batch = queue[i];
            if (IsAmountBatch(batch) && batch.data[SeqKey] is int seq && seq <= AppliedOf(applied, batch.data, id))
            {
                foreach (var (name, d) in Amounts(batch.data))
                {
                    pending[name] = pending.GetValueOrDefault(name) - d;
                }
                queue.RemoveAt(i);
            }
            else if (_baseUnknown)
            {
                foreach (var k in batch.data.Keys)
                {
                    if (k.StartsWith(_field.Name + ".", StringComparison.Ordinal))
                    {
                        legacyPending.Add(k[(_field.Name.Length + 1)..]);
                    }
                }
            }
        }
        // Batches it took while the download was on its way, which the download does not hold: the service's
        // totals are the download's plus these, so they belong to the base as well as to the count.
        var takenSince = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var batch in _settledDuringDownload)
        {
            if (batch[SeqKey] is int seq && seq > AppliedOf(applied, batch, id))
            {
                foreach (var (name, d) in Amounts(batch))
                {
                    pending[name] = pending.GetValueOrDefault(name) + d;
                    takenSince[name] = takenSince.GetValueOrDefault(name) + d;
                }
            }
        }
        var merged = new Dictionary<string, int>(StringComparer.Ordinal);
        _base = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in local.Keys.Union(totals.Keys).Union(defaults.Keys))
        {
            var total = totals.TryGetValue(name, out var t) ? t : defaults.GetValueOrDefault(name);
            if (legacyPending.Contains(name))
            {
                // An earlier build's batch still sets this count outright: the service will hold the device's count.
                merged[name] = local.TryGetValue(name, out var l) ? l : total;
                _base[name] = merged[name];
                continue;
            }
            _base[name] = (int)Math.Clamp(total + takenSince.GetValueOrDefault(name), int.MinValue, int.MaxValue);
            merged[name] = (int)Math.Clamp(total + pending.GetValueOrDefault(name), int.MinValue, int.MaxValue);
        }
        _baseUnknown = false;
        SaveBase();
        return merged;
    }

    private static int AppliedOf(Dictionary<string, int>? applied, string device) =>
        applied != null && applied.TryGetValue(device, out var n) ? n : 0;

    /// <summary>The service's number for the computer that numbered <paramref name="batch"/>: this one, or the copy it was made from.</summary>
    private static int AppliedOf(Dictionary<string, int>? applied, OrderedDictionary<string, object?> batch, string id) =>
        AppliedOf(applied, batch.TryGetValue(DeviceKey, out var d) && d is string device ? device : id);

    private static long Queued(IReadOnlyList<DataInfo> queue, string name)
    {
        long sum = 0;
        foreach (var batch in queue)
        {
            if (batch.data.TryGetValue(AddPrefix + name, out var v) && v is int d)
            {
                sum += d;
            }
        }
        return sum;
    }

    private static IEnumerable<(string Name, int Amount)> Amounts(OrderedDictionary<string, object?> batch)
    {
        foreach (var (k, v) in batch)
        {
            if (k.StartsWith(AddPrefix, StringComparison.Ordinal) && v is int d)
            {
                yield return (k[AddPrefix.Length..], d);
            }
        }
    }

    private void SaveBase() => StorageMgr.SetString(_baseEntry, RecordJson.Serialize(_base));

    /// <summary>Where the sync id was made (<see cref="IDeviceInfo.Installation"/>): a copy of the data folder elsewhere does not match it.</summary>
    public const string DeviceHomeEntry = "SyncDeviceHome";

    /// <summary>
    /// This computer's sync id: random, made on first use and kept in the data folder with the mark of where it
    /// was made. A data folder copied to another computer (or folder) would share it, and the service would take
    /// the two computers' batches for one computer's, applying only one of each number: so where the mark
    /// differs, this copy takes a fresh id. So does an id an earlier build made without a mark (copies made
    /// before cannot be told apart, so each takes its own). Batches numbered under the old id keep it (both
    /// copies may send them; the service counts each once).
    /// </summary>
    public static string DeviceId()
    {
        var id = StorageMgr.GetString(DeviceIdEntry, "");
        var here = Game.Current?.Services.Device.Installation ?? "";
        if (id.Length > 0 && here.Length > 0)
        {
            var home = StorageMgr.GetString(DeviceHomeEntry, "");
            if (home.Length == 0)
            {
                MDebug.Log("sync: this computer's sync id was made without the mark of where; it takes one of its own", MDebug.Color.white);
                id = "";
            }
            else if (home != here)
            {
                MDebug.LogWarning("sync: this data folder was made on another computer or in another folder; this copy takes a sync id of its own");
                id = "";
            }
        }
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString("N");
            StorageMgr.SetString(DeviceIdEntry, id);
            StorageMgr.SetString(DeviceHomeEntry, here);
            MDebug.Log("sync: this computer's sync id is made", MDebug.Color.white);
        }
        return id;
    }

    /// <summary>Reads the service's per-device numbers of applied batches; none when absent or not of that form.</summary>
    public static Dictionary<string, int>? ReadApplied(JsonElement record) =>
        record.TryGetProperty(SeqKey, out var seq) && RecordJson.TryConvert(seq, typeof(Dictionary<string, int>), out var map)
            ? (Dictionary<string, int>)map!
            : null;
}
