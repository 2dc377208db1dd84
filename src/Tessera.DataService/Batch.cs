using System.Collections;
using System.Text.Json;
using DataCenter;

namespace Tessera.DataService;

/// <summary>
/// One value to store: a field of a record, or one entry of a map field (<see cref="Entry"/> not empty),
/// as canonical JSON text.
/// </summary>
internal readonly record struct StoredValue(string Record, string Field, string Entry, string Json);

/// <summary>One amount to add to a stored count (gold, a prop), with the count a player without one starts at.</summary>
internal readonly record struct StoredAmount(string Record, string Field, string Entry, int Add, int Start);

/// <summary>The number of a batch of amounts among its device's: applied only when above the last one applied.</summary>
internal readonly record struct BatchNumber(string Record, string Device, int Seq);

/// <summary>
/// A checked upload: every value to write (those of fields that only grow kept only when larger), the map
/// fields set whole (their old entries go first), and the amounts to add, numbered per device. Values are
/// absolute and amounts are applied once per number, so applying the same batch twice leaves the same state.
/// </summary>
internal sealed class Batch
{
    private readonly Dictionary<(string Record, string Field, string Entry), string> _values = new();
    private readonly HashSet<(string Record, string Field)> _replacedMaps = new();
    private readonly HashSet<(string Record, string Field)> _maxFields = new();
    private readonly Dictionary<(string Record, string Entry), int> _amounts = new();
    private readonly Dictionary<string, (string? Device, int? Seq)> _numbers = new(StringComparer.Ordinal);
    private readonly List<string> _refused = new();

    /// <summary>The values in key order (one order for every batch, so concurrent writers take row locks alike).</summary>
    public IEnumerable<StoredValue> Values =>
        _values.OrderBy(p => p.Key.Record, StringComparer.Ordinal).ThenBy(p => p.Key.Field, StringComparer.Ordinal).ThenBy(p => p.Key.Entry, StringComparer.Ordinal)
            .Select(p => new StoredValue(p.Key.Record, p.Key.Field, p.Key.Entry, p.Value));

    /// <summary>Whether a value belongs to a field that only grows: it is written only over a smaller one.</summary>
    public bool IsMax(StoredValue v) => _maxFields.Contains((v.Record, v.Field));

    /// <summary>An entry of a map whose entries unite: it goes in only over a stored entry it keeps over.</summary>
    public static bool IsUnion(StoredValue v) => v.Entry.Length > 0 && RecordSchema.Find(v.Record, v.Field) is { Merge: DBMerge.Union };

    /// <summary>The amounts in key order.</summary>
    public IEnumerable<StoredAmount> Amounts =>
        _amounts.OrderBy(p => p.Key.Record, StringComparer.Ordinal).ThenBy(p => p.Key.Entry, StringComparer.Ordinal)
            .Select(p =>
            {
                var amountsField = RecordSchema.AmountsOf(p.Key.Record)!;
                return new StoredAmount(p.Key.Record, amountsField.Name, p.Key.Entry, p.Value, RecordSchema.StartCount(amountsField, p.Key.Entry));
            });

    /// <summary>The numbers of the batches of amounts, one per record that has amounts here.</summary>
    public IEnumerable<BatchNumber> Numbers =>
        _numbers.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => new BatchNumber(p.Key, p.Value.Device!, p.Value.Seq!.Value));

    /// <summary>The change keys a refused upload named, in the order they came (every one, not only the first).</summary>
    public IReadOnlyList<string> Refused => _refused;

    /// <summary>Map fields whose stored entries are all dropped before <see cref="Values"/> are written.</summary>
    public IEnumerable<(string Record, string Field)> ReplacedMaps =>
        _replacedMaps.OrderBy(p => p.Record, StringComparer.Ordinal).ThenBy(p => p.Field, StringComparer.Ordinal);

    public int Count => _values.Count + _replacedMaps.Count + _amounts.Count;

    /// <summary>
    /// Checks an upload body: a JSON object of change keys (record + "." + field, or record + "." + map field +
    /// "." + entry) to values, as the game posts one batch, or of record names to objects of their fields, as
    /// it posts everything at once. Members apply in order, a later one over an earlier. Any member naming an
    /// unknown record or field, or holding a value the game could not read back, refuses the whole batch.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> body, out Batch batch, out int code, out string message)
    {
        batch = new Batch();
        if (!System.Text.Unicode.Utf8.IsValid(body.Span))
        {
            return Refuse(ReplyCode.BadBody, "the body is not UTF-8 text", out code, out message);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            return Refuse(ReplyCode.BadBody, "the body is not JSON", out code, out message);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return Refuse(ReplyCode.BadBody, "the body is not a JSON object", out code, out message);
            }
            // Every member is checked, so a refusal names all the fields it refuses; the first one's code and text answer.
            int firstCode = ReplyCode.Ok;
            string firstMessage = "";
            try
            {
                foreach (var member in doc.RootElement.EnumerateObject())
                {
                    var ok = member.Name.Contains('.')
                        ? batch.AddChange(member.Name, member.Value, out code, out message)
                        : batch.AddRecord(member.Name, member.Value, out code, out message);
                    if (!ok)
                    {
                        if (firstCode == ReplyCode.Ok)
                        {
                            (firstCode, firstMessage) = (code, message);
                        }
                        batch._refused.Add(member.Name);
                    }
                }
            }
            catch (InvalidOperationException)
            {
                // A name escaping half of a surrogate pair (the values' own reads refuse theirs as bad values):
                // it cannot be named back, so the refusal names none.
                batch = new Batch();
                return Refuse(ReplyCode.BadBody, "a name in the body is not valid text", out code, out message);
            }
            if (firstCode == ReplyCode.Ok && !batch.NumbersComplete(out var unnumbered))
            {
                firstCode = ReplyCode.BadValue;
                firstMessage = unnumbered + ": amounts need the batch's device and number, and a number needs amounts";
                batch._refused.Add(unnumbered);
            }
            if (firstCode != ReplyCode.Ok)
            {
                var refused = batch._refused;
                batch = new Batch();
                batch._refused.AddRange(refused);
                code = firstCode;
                message = refused.Count > 1 ? firstMessage + " (and " + (refused.Count - 1) + " more)" : firstMessage;
                return false;
            }
        }
        code = ReplyCode.Ok;
        message = "ok";
        return true;
    }

    /// <summary>Every record with amounts names its device and number, and none names them without amounts.</summary>
    private bool NumbersComplete(out string key)
    {
        foreach (var (record, (device, seq)) in _numbers)
        {
            var hasAmounts = _amounts.Keys.Any(k => k.Record == record);
            if (device == null || seq == null || !hasAmounts)
            {
                key = record + "." + (device == null ? AmountBatch.DeviceKey : seq == null ? AmountBatch.SeqKey : AmountBatch.AddPrefix + "*");
                return false;
            }
        }
        foreach (var (record, _) in _amounts.Keys)
        {
            if (!_numbers.ContainsKey(record))
            {
                key = record + "." + AmountBatch.SeqKey;
                return false;
            }
        }
        key = "";
        return true;
    }

    /// <summary>An amount (record + ".add." + entry), or the device or number of a batch of amounts; false when the key is none of these.</summary>
    private bool TryAddAmountPart(string record, string rest, JsonElement value, out bool ok, out int code, out string message)
    {
        ok = true;
        code = ReplyCode.Ok;
        message = "";
        var amounts = RecordSchema.AmountsOf(record);
        if (amounts == null)
        {
            return false;
        }
        var key = record + "." + rest;
        if (rest.StartsWith(AmountBatch.AddPrefix, StringComparison.Ordinal))
        {
            var entry = rest[AmountBatch.AddPrefix.Length..];
            if (!amounts.HasEntry(entry))
            {
                ok = Unknown(key, out code, out message);
            }
            else if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var add) || add < -RecordLimits.Count || add > RecordLimits.Count)
            {
                // No game earns or spends more at once than a count can hold.
                ok = BadValue(key, "a whole number from -" + RecordLimits.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to " + RecordLimits.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), out code, out message);
            }
            else
            {
                _amounts[(record, entry)] = add;
            }
            return true;
        }
        if (rest == AmountBatch.DeviceKey)
        {
            if (value.ValueKind != JsonValueKind.String || value.GetString() is not { } device || !IsDeviceId(device))
            {
                ok = Refuse(ReplyCode.BadValue, key + ": a device id is 1 to " + AmountBatch.MaxDeviceLength + " letters, digits, '-' or '_'", out code, out message);
            }
            else
            {
                _numbers[record] = (device, _numbers.GetValueOrDefault(record).Seq);
            }
            return true;
        }
        if (rest == AmountBatch.SeqKey)
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var seq) || seq < 1)
            {
                ok = Refuse(ReplyCode.BadValue, key + ": a batch number is a whole number from 1", out code, out message);
            }
            else
            {
                _numbers[record] = (_numbers.GetValueOrDefault(record).Device, seq);
            }
            return true;
        }
        return false;
    }

    private static bool IsDeviceId(string id)
    {
        if (id.Length is 0 or > AmountBatch.MaxDeviceLength)
        {
            return false;
        }
        foreach (var c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    private bool AddChange(string key, JsonElement value, out int code, out string message)
    {
        var dot = key.IndexOf('.');
        var record = key[..dot];
        var rest = key[(dot + 1)..];
        if (TryAddAmountPart(record, rest, value, out var amountOk, out code, out message))
        {
            return amountOk;
        }
        var dot2 = rest.IndexOf('.');
        var fieldName = dot2 < 0 ? rest : rest[..dot2];
        var field = RecordSchema.Find(record, fieldName);
        if (field == null || (dot2 >= 0 && !field.IsMap))
        {
            return Unknown(key, out code, out message);
        }
        if (dot2 < 0)
        {
            return SetField(key, field, value, out code, out message);
        }
        var entry = rest[(dot2 + 1)..];
        if (!field.HasEntry(entry))
        {
            return Unknown(key, out code, out message);
        }
        if (field.Read(value, entry: true) is not { } read)
        {
            return BadValue(key, field.Describe(entry: true), out code, out message);
        }
        _values[(record, field.Name, entry)] = RecordJson.Serialize(read);
        code = ReplyCode.Ok;
        message = "";
        return true;
    }

    private bool AddRecord(string record, JsonElement value, out int code, out string message)
    {
        if (!RecordSchema.IsRecord(record) || value.ValueKind != JsonValueKind.Object)
        {
            return Unknown(record, out code, out message);
        }
        foreach (var member in value.EnumerateObject())
        {
            var key = record + "." + member.Name;
            if (RecordSchema.Find(record, member.Name) is not { } field)
            {
                return Unknown(key, out code, out message);
            }
            if (!SetField(key, field, member.Value, out code, out message))
            {
                return false;
            }
        }
        code = ReplyCode.Ok;
        message = "";
        return true;
    }

    private bool SetField(string key, SyncedField field, JsonElement value, out int code, out string message)
    {
        if (field.IsMap && value.ValueKind == JsonValueKind.Object)
        {
            foreach (var entry in value.EnumerateObject())
            {
                if (!field.HasEntry(entry.Name))
                {
                    return Unknown(key + "." + entry.Name, out code, out message);
                }
            }
        }
        if (field.Read(value, entry: false) is not { } read)
        {
            return BadValue(key, field.Describe(entry: false), out code, out message);
        }
        if (read is IDictionary map)
        {
            // A map set whole: its entries replace every stored one, or unite with them.
            if (field.Merge != DBMerge.Union)
            {
                _replacedMaps.Add((field.Record, field.Name));
            }
            foreach (var k in _values.Keys.Where(k => k.Record == field.Record && k.Field == field.Name).ToList())
            {
                _values.Remove(k);
            }
            foreach (DictionaryEntry e in map)
            {
                _values[(field.Record, field.Name, (string)e.Key)] = RecordJson.Serialize(e.Value);
            }
        }
        else
        {
            _values[(field.Record, field.Name, "")] = RecordJson.Serialize(read);
            if (field.Merge == DBMerge.Max && read is int)
            {
                _maxFields.Add((field.Record, field.Name));
            }
        }
        code = ReplyCode.Ok;
        message = "";
        return true;
    }

    private static bool Unknown(string key, out int code, out string message) =>
        Refuse(ReplyCode.UnknownField, "unknown record or field: " + key, out code, out message);

    private static bool BadValue(string key, string holds, out int code, out string message) =>
        Refuse(ReplyCode.BadValue, key + ": the game holds " + holds + " there; the value does not fit", out code, out message);

    private static bool Refuse(int refusal, string text, out int code, out string message)
    {
        code = refusal;
        message = text;
        return false;
    }
}

/// <summary>The <c>code</c> of the service's replies: 1 is success, anything else a refusal.</summary>
internal static class ReplyCode
{
    public const int Unauthorized = 0;
    public const int Ok = 1;
    public const int BadBody = 2;
    public const int UnknownField = 3;
    public const int BadValue = 4;
    public const int TooLarge = 5;
    public const int TooManyRequests = 6;
    public const int Failed = 7;

    /// <summary>A daily challenge's result the service does not count (the reply's <c>data.reason</c> says why); sending it again changes nothing.</summary>
    public const int Refused = 8;
}
