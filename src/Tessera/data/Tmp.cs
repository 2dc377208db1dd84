namespace DataCenter;

/// <summary>What holds for this run only.</summary>
public class ITmp : IRecordDefaults
{
    public AssembleDB<Tmp> Ass = null!;

    /// <summary>The player is on the first day of play. Never written to the device or sent.</summary>
    [DBValue(DBStoreType.None, DBPutType.Local)]
    public bool firstDay;

    public bool FirstDay { get => firstDay; set => firstDay = value; }

    public void InitData()
    {
        firstDay = false;
    }
}

public sealed class Tmp : ITmp
{
    public Tmp()
    {
        InitData();
    }
}
