using System.Globalization;
using System.Text.Json;
using DataCenter;

namespace Tessera.DataService;

/// <summary>One field the game uploads: its record, its name and the .NET type the game reads it back as.</summary>
internal sealed class SyncedField
{
    public SyncedField(string record, RecordField field)
    {
        Record = record;
        Name = field.Name;
        Type = field.Type;
        EntryType = MapEntryType(field.Type);
        Merge = field.Merge;
        Field = field;
    }

    /// <summary>How a stored value and an uploaded one come together.</summary>
    public DBMerge Merge { get; }

    /// <summary>The game's own field.</summary>
    public RecordField Field { get; }

    public string Record { get; }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>The value type of a map field (prop name -> count), whose entries the game uploads one by one; none for others.</summary>
    public Type? EntryType { get; }

    public bool IsMap => EntryType != null;

    /// <summary>
    /// Reads <paramref name="value"/> as the game would read it into this field (or, with
    /// <paramref name="entry"/>, into one entry of this map field); none when the game could not read it back
    /// or could never hold it (<see cref="RecordField.Accepts"/>).
    /// </summary>
    public object? Read(JsonElement value, bool entry) =>
        RecordJson.TryConvert(value, entry ? EntryType! : Type, out var converted) && Field.Accepts(converted) ? converted : null;

    /// <summary>Whether <paramref name="entry"/> is a key the game keeps in this map field.</summary>
    public bool HasEntry(string entry) => IsMap && Field.AcceptsEntry(entry);

    /// <summary>What this field (or, with <paramref name="entry"/>, one of its entries) holds, in words, for a refusal.</summary>
    public string Describe(bool entry)
    {
        var range = Field.Range is { } r ? " from " + r.Min.ToString(CultureInfo.InvariantCulture) + " to " + r.Max.ToString(CultureInfo.InvariantCulture) : " (32-bit)";
        return RecordField.KindOf(entry ? EntryType! : Type) switch
        {
            RecordFieldKind.Int => "a whole number" + range,
            RecordFieldKind.Float => "a finite number",
            RecordFieldKind.Bool => "true or false",
            RecordFieldKind.String when Field.DateFormat is { } form => "a date " + form + " or nothing",
            RecordFieldKind.String => "a text of up to " + RecordLimits.TextLength.ToString(CultureInfo.InvariantCulture) + " characters without control characters",
            _ => "a JSON object of whole numbers" + range + " by prop name",
        };
    }

    private static Type? MapEntryType(Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            return type.GetGenericArguments()[1];
        }
        return null;
    }
}

/// <summary>
/// What the service keeps for a player: the fields the game mirrors (its remote fields), record by record in
/// the game's creation order. Taken from the game's own record types, so the two cannot drift apart.
/// </summary>
internal static class RecordSchema
{
    public static readonly IReadOnlyList<string> Records;

    private static readonly Dictionary<string, Dictionary<string, SyncedField>> Fields = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<SyncedField>> Ordered = new(StringComparer.Ordinal);

    static RecordSchema()
    {
        var records = new List<string>();
        Add<DataSudoku>(records);
        Add<User>(records);
        Add<Bag>(records);
        Add<Tmp>(records);
        Add<Other>(records);
        Add<Config>(records);
        Add<Stats>(records);
        Records = records;
    }

    /// <summary>The synced fields of <paramref name="record"/>, in field order; empty for a record the service does not keep.</summary>
    public static IReadOnlyList<SyncedField> FieldsOf(string record) => Ordered.TryGetValue(record, out var list) ? list : [];

    public static bool IsRecord(string record) => Fields.ContainsKey(record);

    /// <summary>The map field of <paramref name="record"/> whose counts are synced as amounts, or none.</summary>
    public static SyncedField? AmountsOf(string record) => FieldsOf(record).FirstOrDefault(f => f.Merge == DBMerge.Amounts && f.IsMap);

    /// <summary>The game's start count of one entry of an amounts field (a player's first gold), 0 for an entry it does not start with.</summary>
    public static int StartCount(SyncedField field, string entry) =>
        Starts.TryGetValue((field.Record, field.Name), out var map) && map.TryGetValue(entry, out var n) ? n : 0;

    private static readonly Dictionary<(string Record, string Field), Dictionary<string, int>> Starts = new();

    public static SyncedField? Find(string record, string field) =>
        Fields.TryGetValue(record, out var byName) && byName.TryGetValue(field, out var f) ? f : null;

    private static void Add<R>(List<string> records)
    {
        var name = typeof(R).Name;
        var list = new List<SyncedField>();
        // Only a record with amounts is made (its start counts); the others' defaults read the device.
        object? fresh = null;
        foreach (var f in RecordFields<R>.All)
        {
            if (f.ValueType.kPut == DBPutType.Remote)
            {
                list.Add(new SyncedField(name, f));
                if (f.Merge == DBMerge.Amounts && f.Get(fresh ??= Activator.CreateInstance(typeof(R))!) is Dictionary<string, int> start)
                {
                    Starts[(name, f.Name)] = new Dictionary<string, int>(start);
                }
            }
        }
        // A record none of whose fields leaves the device (Tmp) is still named, empty, in a full upload.
        records.Add(name);
        Ordered[name] = list;
        Fields[name] = list.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }
}
