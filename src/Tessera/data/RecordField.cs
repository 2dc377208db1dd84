using System.Reflection;

namespace DataCenter;

/// <summary>How a field's value is kept on the device.</summary>
public enum RecordFieldKind
{
    Int = 0,
    Float = 1,
    Bool = 2,
    String = 3,

    /// <summary>Any other kind (a map, a list): a string entry holding the value as JSON text.</summary>
    Json = 4,
}

/// <summary>One persisted field of a record type: name, kind, persistence and access.</summary>
public sealed class RecordField
{
    private readonly FieldInfo _info;

    internal RecordField(FieldInfo info)
    {
        _info = info;
        Name = info.Name;
        Type = info.FieldType;
        Kind = KindOf(info.FieldType);
        ValueType = info.GetCustomAttribute<DBValueAttribute>()?.Value ?? DBValueType.Default;
        Merge = info.GetCustomAttribute<DBMergeAttribute>()?.Rule ?? DBMerge.Latest;
        _range = info.GetCustomAttribute<DBRangeAttribute>();
        _date = info.GetCustomAttribute<DBDateAttribute>()?.Format;
        _entries = info.GetCustomAttribute<DBEntriesAttribute>()?.Names;
    }

    private readonly DBRangeAttribute? _range;
    private readonly string? _date;
    private readonly string[]? _entries;

    /// <summary>The key suffix on the device and the member name in the data service's JSON.</summary>
    public string Name { get; }

    public Type Type { get; }

    public RecordFieldKind Kind { get; }

    public DBValueType ValueType { get; }

    /// <summary>How the device's and the service's copies come together.</summary>
    public DBMerge Merge { get; }

    /// <summary>The whole numbers this field (or each count of its map) holds, when declared.</summary>
    public DBRangeAttribute? Range => _range;

    /// <summary>The date form (<see cref="DateForm"/>) of a text field that holds a date (or of a map's keys, for a map keyed by day), or none.</summary>
    public string? DateFormat => _date;

    /// <summary>
    /// Whether the game can hold <paramref name="value"/> in this field: a whole number (or every count of a
    /// map) within the field's range, a map only of the entries the field keeps, a date that parses in the
    /// field's form (or empty), any other text up to <see cref="RecordLimits.TextLength"/> characters of
    /// printable text. Whole-number fields without a declared range take any value of their kind.
    /// </summary>
    public bool Accepts(object? value) => value switch
    {
        int i => InRange(i),
        string s when _date != null => s.Length == 0 || System.DateTime.TryParseExact(s, _date, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _),
        string s => s.Length <= RecordLimits.TextLength && IsPrintable(s),
        IDictionary<string, int> map => AllInRange(map),
        IUnionEntry entry => entry.IsValid,
        System.Collections.IDictionary entries when Merge == DBMerge.Union => AllEntriesValid(entries),
        _ => true,
    };

    private bool AllEntriesValid(System.Collections.IDictionary entries)
    {
        foreach (System.Collections.DictionaryEntry e in entries)
        {
            if (e.Key is not string key || !AcceptsEntry(key) || e.Value is not IUnionEntry { IsValid: true })
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether one count of a map field lies within its range.</summary>
    public bool InRange(int n) => _range == null || (n >= _range.Min && n <= _range.Max);

    /// <summary>
    /// Whether <paramref name="entry"/> is a key the game keeps in this map field: one of the names it declares,
    /// a date in its form for a map keyed by day, every key when the field says neither.
    /// </summary>
    public bool AcceptsEntry(string entry) =>
        _entries != null ? Array.IndexOf(_entries, entry) >= 0
        : _date == null || System.DateTime.TryParseExact(entry, _date, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _);

    private bool AllInRange(IDictionary<string, int> map)
    {
        foreach (var (key, n) in map)
        {
            if (!InRange(n) || !AcceptsEntry(key))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>No control characters and no half of a surrogate pair on its own.</summary>
    private static bool IsPrintable(string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done || System.Text.Rune.IsControl(rune))
            {
                return false;
            }
            rest = rest[used..];
        }
        return true;
    }

    public object? Get(object record) => _info.GetValue(record);

    public void Set(object record, object? value) => _info.SetValue(record, value);

    public static RecordFieldKind KindOf(Type type)
    {
        if (type == typeof(int))
        {
            return RecordFieldKind.Int;
        }
        if (type == typeof(float))
        {
            return RecordFieldKind.Float;
        }
        if (type == typeof(bool))
        {
            return RecordFieldKind.Bool;
        }
        return type == typeof(string) ? RecordFieldKind.String : RecordFieldKind.Json;
    }
}

/// <summary>
/// The field table of record type <typeparamref name="R"/>: every public instance field except the
/// back-reference <c>Ass</c>, base class first, in declaration order. Built once per type.
/// </summary>
public static class RecordFields<R>
{
    public const string StoreFieldName = "Ass";

    public static readonly RecordField[] All = Build();

    public static readonly Dictionary<string, RecordField> ByName = All.ToDictionary(f => f.Name, StringComparer.Ordinal);

    private static RecordField[] Build()
    {
        var chain = new List<Type>();
        for (var t = typeof(R); t != null && t != typeof(object); t = t.BaseType)
        {
            chain.Insert(0, t);
        }
        var fields = new List<RecordField>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                if (f.Name != StoreFieldName && !f.IsInitOnly)
                {
                    fields.Add(new RecordField(f));
                }
            }
        }
        return fields.ToArray();
    }
}
