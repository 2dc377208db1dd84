namespace DataCenter;

/// <summary>
/// The values the player's records can hold after any play of the game: levels, gold, props and scores from 0
/// to a cap no player reaches, dates in the game's own forms, short texts without control characters, and
/// only the game's props in the bag. The data service refuses anything else, so one player's store stays
/// small and what a leaderboard reads is a score a game made.
/// </summary>
public static class RecordLimits
{
    /// <summary>Levels past the list stand in with other layouts, so play never ends; no player passes this many.</summary>
    public const int MaxLevel = 100_000;

    /// <summary>Gold, props and other counts (openings, days played).</summary>
    public const int MaxCount = 10_000_000;

    /// <summary>A block-sudoku score: a point per block placed, a few dozen per cleared group.</summary>
    public const int MaxScore = 100_000_000;

    /// <summary>The longest text field; the game's dates are 10 and 19 characters.</summary>
    public const int MaxTextLength = 64;

    /// <summary>Level numbers (passed, started), as the download's checks name the cap.</summary>
    public const int Levels = MaxLevel;

    /// <summary>Gold and every prop count, as the download's checks name the cap.</summary>
    public const int Count = MaxCount;

    /// <summary>Scores and the other counters that only grow, as the download's checks name the cap.</summary>
    public const int Counter = 1_000_000_000;

    private static readonly string[] PropNames = Enum.GetNames<PropID>();

    /// <summary>Whether <paramref name="entry"/> is a key the game keeps in the map field <paramref name="record"/>.<paramref name="field"/> (the bag: the names of <see cref="PropID"/>).</summary>
    public static bool IsEntry(string record, string field, string entry) =>
        record == nameof(Bag) && field == "prop" && Array.IndexOf(PropNames, entry) >= 0;

    /// <summary>
    /// Whether <paramref name="value"/>, already of the field's type, is one the game can give
    /// <paramref name="record"/>.<paramref name="field"/> (for a map field: one of its entries' values, or the
    /// whole map, whose keys must pass <see cref="IsEntry"/> too).
    /// </summary>
    public static bool Allows(string record, string field, object value) => value switch
    {
        int n => n >= 0 && n <= MaxOf(record, field),
        float f => float.IsFinite(f),
        bool => true,
        string text => AllowsText(record, field, text),
        Dictionary<string, int> map => AllowsMap(record, field, map),
        _ => false,
    };

    /// <summary>What <paramref name="record"/>.<paramref name="field"/> of type <paramref name="type"/> holds, in words, for a refusal.</summary>
    public static string Describe(string record, string field, Type type) => RecordField.KindOf(type) switch
    {
        RecordFieldKind.Int => "a whole number from 0 to " + MaxOf(record, field),
        RecordFieldKind.Float => "a finite number",
        RecordFieldKind.Bool => "true or false",
        RecordFieldKind.String => (record, field) switch
        {
            (nameof(User), "dailyTime") => "a date " + DateForm.Date + " or nothing",
            (nameof(Other), "loginTime" or "lastLogin") => "a time " + DateForm.DateTime + " or nothing",
            _ => "a text of up to " + MaxTextLength + " characters without control characters",
        },
        _ => "a JSON object of whole numbers from 0 to " + MaxCount + " by prop name",
    };

    private static int MaxOf(string record, string field) => (record, field) switch
    {
        (nameof(User), "maxlv" or "newlv" or "curlv") => MaxLevel,
        (nameof(DataSudoku), "bestScore" or "curScore") => MaxScore,
        _ => MaxCount,
    };

    private static bool AllowsText(string record, string field, string text) => (record, field) switch
    {
        // Empty means never (the daily gift) or not yet known.
        (nameof(User), "dailyTime") => text.Length == 0 || DateForm.TryParseDate(text, out _),
        (nameof(Other), "loginTime" or "lastLogin") => text.Length == 0 || DateForm.TryParseDateTime(text, out _),
        _ => text.Length <= MaxTextLength && !HasControlOrBrokenCharacter(text),
    };

    private static bool AllowsMap(string record, string field, Dictionary<string, int> map)
    {
        foreach (var (key, n) in map)
        {
            if (!IsEntry(record, field, key) || !Allows(record, field, n))
            {
                return false;
            }
        }
        return true;
    }

    private static bool HasControlOrBrokenCharacter(string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            // A lone surrogate half is no character at all.
            if (System.Text.Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done || System.Text.Rune.IsControl(rune))
            {
                return true;
            }
            rest = rest[used..];
        }
        return false;
    }
}
