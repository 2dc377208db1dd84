using System.Collections;
using System.Text.Json;
using DataCenter;

namespace Tessera.DataService;

/// <summary>
/// One value to store: a field of a record, or one entry of a map field (<see cref="Entry"/> not empty),
/// as canonical JSON text.
/// </summary>
internal readonly record struct StoredValue(string Record, string Field, string Entry, string Json);

/// <summary>
/// A checked upload: every value to write, and the map fields set whole (their old entries go first). Values
/// are absolute, so applying the same batch twice leaves the same state.
/// </summary>
internal sealed class Batch
{
    private readonly Dictionary<(string Record, string Field, string Entry), string> _values = new();
    private readonly HashSet<(string Record, string Field)> _replacedMaps = new();

    /// <summary>The values in key order (one order for every batch, so concurrent writers take row locks alike).</summary>
    public IEnumerable<StoredValue> Values =>
        _values.OrderBy(p => p.Key.Record, StringComparer.Ordinal).ThenBy(p => p.Key.Field, StringComparer.Ordinal).ThenBy(p => p.Key.Entry, StringComparer.Ordinal)
            .Select(p => new StoredValue(p.Key.Record, p.Key.Field, p.Key.Entry, p.Value));

    /// <summary>Map fields whose stored entries are all dropped before <see cref="Values"/> are written.</summary>
    public IEnumerable<(string Record, string Field)> ReplacedMaps =>
        _replacedMaps.OrderBy(p => p.Record, StringComparer.Ordinal).ThenBy(p => p.Field, StringComparer.Ordinal);

    public int Count => _values.Count + _replacedMaps.Count;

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
            try
            {
                foreach (var member in doc.RootElement.EnumerateObject())
                {
                    var ok = member.Name.Contains('.')
                        ? batch.AddChange(member.Name, member.Value, out code, out message)
                        : batch.AddRecord(member.Name, member.Value, out code, out message);
                    if (!ok)
                    {
                        batch = new Batch();
                        return false;
                    }
                }
            }
            catch (InvalidOperationException)
            {
                // A name escaping half of a surrogate pair (the values' own reads refuse theirs as bad values).
                batch = new Batch();
                return Refuse(ReplyCode.BadBody, "a name in the body is not valid text", out code, out message);
            }
        }
        code = ReplyCode.Ok;
        message = "ok";
        return true;
    }

    private bool AddChange(string key, JsonElement value, out int code, out string message)
    {
        var dot = key.IndexOf('.');
        var record = key[..dot];
        var rest = key[(dot + 1)..];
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
            // A map set whole: its entries replace every stored one.
            _replacedMaps.Add((field.Record, field.Name));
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
}
