/*
 * Holds two synced scores whose property setters assign the field and then call Ass.Save with its
 * name, so writing a field directly skips the save.
 */
namespace DataCenter;

/// <summary>Block-sudoku scores.</summary>
public class IDataSudoku : IRecordDefaults
{
    public AssembleDB<DataSudoku> Ass = null!;

    [DBValue(DBStoreType.Permanent, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Counter)]
    public int bestScore;

    /// <summary>Score of the game in progress.</summary>
    [DBValue(DBStoreType.Permanent, DBPutType.Remote)]
    [DBRange(0, RecordLimits.Counter)]
    public int curScore;

    public int BestScore { get => bestScore; set { bestScore = value; Ass.Save(nameof(bestScore), value); } }

    public int CurScore { get => curScore; set { curScore = value; Ass.Save(nameof(curScore), value); } }

    /// <summary>
    /// Assigns the fields, not the properties: the DataSudoku constructor runs this while Ass is
    /// still null, and a setter would throw.
    /// </summary>
    public void InitData()
    {
        bestScore = 0;
        curScore = 0;
    }
}

public sealed class DataSudoku : IDataSudoku
{
    public DataSudoku()
    {
        InitData();
    }
}
