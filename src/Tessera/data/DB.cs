using DataCenter;

namespace Tessera;

/// <summary>The player records: the six of the game's first release, then the statistics. Empty until <see cref="Init"/>; no record may be used before.</summary>
public static class DB
{
    public static DataSudoku DataSudoku { get; private set; } = null!;

    public static User User { get; private set; } = null!;

    public static Bag Bag { get; private set; } = null!;

    public static Tmp Tmp { get; private set; } = null!;

    public static Other Other { get; private set; } = null!;

    public static Config Config { get; private set; } = null!;

    /// <summary>The player's statistics (their totals sync; best times and top scores stay on the device).</summary>
    public static Stats Stats { get; private set; } = null!;

    /// <summary>Creates the records through the data-service channel, each named after its class.</summary>
    public static void Init()
    {
        var channel = DataManager.I;
        DataSudoku = channel.Create<DataSudoku>("");
        User = channel.Create<User>("");
        Bag = channel.Create<Bag>("");
        Tmp = channel.Create<Tmp>("");
        Other = channel.Create<Other>("");
        Config = channel.Create<Config>("");
        Stats = channel.Create<Stats>("");
    }

    /// <summary>
    /// Builds the field tables of the record types (reflection over each, the dearest part of <see cref="Init"/>)
    /// and touches no record: the host runs it on a worker thread while its window opens.
    /// </summary>
    public static void WarmUp()
    {
        _ = RecordFields<DataSudoku>.All;
        _ = RecordFields<User>.All;
        _ = RecordFields<Bag>.All;
        _ = RecordFields<Tmp>.All;
        _ = RecordFields<Other>.All;
        _ = RecordFields<Config>.All;
        _ = RecordFields<Stats>.All;
    }

    /// <summary>Forgets the records (a new channel is starting).</summary>
    internal static void Clear()
    {
        DataSudoku = null!;
        User = null!;
        Bag = null!;
        Tmp = null!;
        Other = null!;
        Config = null!;
        Stats = null!;
    }
}
