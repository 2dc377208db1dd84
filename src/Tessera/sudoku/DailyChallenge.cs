using System.Globalization;
using Tessera.Model;

namespace Tessera.Sudoku;

/// <summary>
/// The daily challenge: one block-sudoku game a day, the same for every player. Its pieces come from a seed made
/// from the date (UTC) and the shapes of block sudoku's own layout, read from a copy built into this assembly, so
/// the game and the data service that replays results always deal the same pieces in the same order.
/// </summary>
public static class DailyChallenge
{
    /// <summary>The name of the layout copy built into the assembly.</summary>
    public const string LayoutResource = "Tessera.Challenge.level999.json";

    private const string DayFormat = "yyyy-MM-dd";

    private static readonly Lazy<(LevelData layout, CellCoord[][] shapes)> Shapes = new(LoadShapes);

    /// <summary>Block sudoku's layout as the challenge plays it: its pieces are built from these entries.</summary>
    public static LevelData Layout => Shapes.Value.layout;

    /// <summary>The shapes by catalogue index, which is the layout's key (0, 1, 2 …).</summary>
    public static IReadOnlyList<CellCoord[]> Catalogue => Shapes.Value.shapes;

    /// <summary>The day as it is written in addresses and records: "yyyy-MM-dd".</summary>
    public static string Key(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>A day written exactly as <see cref="Key"/> writes it; anything else is refused.</summary>
    public static bool TryParseDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>The challenge's day of a moment: its date in UTC.</summary>
    public static DateOnly DayOf(DateTime utc) => DateOnly.FromDateTime(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc);

    /// <summary>The seed of a day's pieces.</summary>
    public static ulong SeedFor(DateOnly day)
    {
        // The day number stirred once, so that neighbouring days do not start from neighbouring states.
        var z = 0x5EED_DA11_C4A1_1E9EUL ^ (ulong)day.DayNumber;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A fresh game of the day's challenge.</summary>
    public static SudokuGame Start(DateOnly day) => new(Catalogue, SeedFor(day));

    private static (LevelData, CellCoord[][]) LoadShapes()
    {
        using var stream = typeof(DailyChallenge).Assembly.GetManifestResourceStream(LayoutResource)
            ?? throw new InvalidDataException("the challenge's layout is not built into the assembly");
        using var reader = new StreamReader(stream);
        var layout = LevelJson.ReadLayout(reader.ReadToEnd())
            ?? throw new InvalidDataException("the challenge's layout does not read as a layout");
        var shapes = new CellCoord[layout.partsCoords2.Count][];
        var index = 0;
        foreach (var (key, entry) in layout.partsCoords2)
        {
            // The game draws a piece by its key; the replay by its index. They must be one and the same.
            if (key != index || entry.partsCoords.Count == 0)
            {
                throw new InvalidDataException($"the challenge's layout has piece key {key} at place {index}; keys must run 0, 1, 2 … with a block each");
            }
            shapes[index++] = SudokuGame.ShapeOf(entry);
        }
        if (shapes.Length == 0)
        {
            throw new InvalidDataException("the challenge's layout has no pieces");
        }
        return (layout, shapes);
    }
}
