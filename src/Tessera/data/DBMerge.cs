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
}

/// <summary>Declares a synced field's <see cref="DBMerge"/> rule; a field without one is <see cref="DBMerge.Latest"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DBMergeAttribute(DBMerge rule) : Attribute
{
    public DBMerge Rule { get; } = rule;
}

/// <summary>The values a whole-number field (or each entry of a map of counts) can hold in the game.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DBRangeAttribute(int min, int max) : Attribute
{
    public int Min { get; } = min;

    public int Max { get; } = max;
}

/// <summary>A text field that holds a date in <paramref name="format"/> (<see cref="DateForm"/>), or nothing.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DBDateAttribute(string format) : Attribute
{
    public string Format { get; } = format;
}
