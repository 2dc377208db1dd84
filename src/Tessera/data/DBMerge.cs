namespace DataCenter;

/// <summary>
/// How two copies of a synced field come together, on the data service when a batch is applied and on the
/// device when a download is merged. One rule per field, read by both sides from the record types.
/// </summary>
public enum DBMerge
{
    /// <summary>The later write wins (settings, dates, the score of the game in progress).</summary>
    Latest = 0,

    /// <summary>The value only grows (levels passed, the best score, days played): the larger of the two is kept.</summary>
    Max = 1,

    /// <summary>
    /// A map of counts (gold and props) synced as amounts: each device uploads what it earned and spent since
    /// its last upload, numbered so the service applies every batch once, and adds its own unsent amounts to
    /// the totals it downloads.
    /// </summary>
    Amounts = 2,

    /// <summary>
    /// A map of entries by key (the daily challenge's days): the two copies are united, an entry only one side
    /// holds is kept, and where both hold one the entry itself says which stays (<see cref="IUnionEntry.KeepsOver"/>).
    /// </summary>
    Union = 3,
}

/// <summary>An entry of a <see cref="DBMerge.Union"/> map: whether the game could have made it, and which of two copies stays.</summary>
public interface IUnionEntry
{
    /// <summary>The entry holds only values the game makes (a download or an upload that does not is refused).</summary>
    bool IsValid { get; }

    /// <summary>Whether this copy stays over <paramref name="other"/>, the other side's copy under the same key.</summary>
    bool KeepsOver(IUnionEntry other);
}

/// <summary>Declares a synced field's <see cref="DBMerge"/> rule; a field without one is <see cref="DBMerge.Latest"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DBMergeAttribute(DBMerge rule) : Attribute
{
    public DBMerge Rule { get; } = rule;
}

/// <summary>
/// The keys of a batch of amounts, after the record's name: <c>{"Bag.add.Money":-100,"Bag.add.Hint":1,
/// "Bag.device":"3f9a...","Bag.seq":17}</c> adds -100 gold and a hint to the player's totals, once: the
/// service keeps the last number it applied per device and takes a batch again only for a higher one.
/// The download answers the numbers beside the totals (<c>"Bag":{"prop":{...},"seq":{"3f9a...":17}}</c>).
/// </summary>
public static class AmountBatch
{
    /// <summary>The key of an amount: this + the entry's name (a prop).</summary>
    public const string AddPrefix = "add.";

    /// <summary>The id of the computer that made the batch (letters and digits, at most <see cref="MaxDeviceLength"/>).</summary>
    public const string DeviceKey = "device";

    /// <summary>The batch's number among that computer's batches of the record, from 1.</summary>
    public const string SeqKey = "seq";

    public const int MaxDeviceLength = 64;
}

/// <summary>
/// The widest values the game itself can reach in its records, with room to spare; a download beyond them
/// is not from the game and is refused.
/// </summary>
public static class RecordLimits
{
    /// <summary>Level numbers (passed, started): no player passes this many.</summary>
    public const int Levels = 100_000;

    /// <summary>Gold and every prop count.</summary>
    public const int Count = 10_000_000;

    /// <summary>Scores and the other counters that only grow.</summary>
    public const int Counter = 1_000_000_000;

    /// <summary>The longest text of a field that holds no date; the game writes none longer.</summary>
    public const int TextLength = 64;
}

/// <summary>The keys a map field holds: the member names of an enum (the bag's counts: <see cref="PropID"/>).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DBEntriesAttribute(Type names) : Attribute
{
    public string[] Names { get; } = Enum.GetNames(names);
}

/// <summary>The values a whole-number field (or each entry of a map of counts) can hold in the game.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DBRangeAttribute(int min, int max) : Attribute
{
    public int Min { get; } = min;

    public int Max { get; } = max;
}

/// <summary>A text field that holds a date in <paramref name="format"/> (<see cref="DateForm"/>), or nothing; on a map, its keys are such dates.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DBDateAttribute(string format) : Attribute
{
    public string Format { get; } = format;
}
