using Tessera;

namespace DataCenter;

/// <summary>
/// Login bookkeeping. The bare keys "PlayDays", "LoginTime", "LastLogin" and "OpenNum" only supply
/// defaults; once the record's own keys exist they win.
/// </summary>
public class IOther : IRecordDefaults
{
    public AssembleDB<Other> Ass = null!;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    public bool firstBegin;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    public string firstDay = "";

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    public string loginDaily = "";

    /// <summary>Number of different days on which the game was opened.</summary>
    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Counter)]
    public int playDays;

    /// <summary>Time of the first opening (<see cref="DateForm.DateTime"/>).</summary>
    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBDate(DateForm.DateTime)]
    public string loginTime = "";

    /// <summary>Time of the last opening on a new day (<see cref="DateForm.DateTime"/>).</summary>
    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBDate(DateForm.DateTime)]
    public string lastLogin = "";

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Counter)]
    public int openNum;

    /// <summary>The player has been shown how to drag a piece in block sudoku; the hand never shows again.</summary>
    [DBValue(DBStoreType.Save, DBPutType.Local)]
    public bool noviceSudoku;

    public bool FirstBegin { get => firstBegin; set { firstBegin = value; Ass.Save(nameof(firstBegin), value); } }

    public string FirstDay { get => firstDay; set { firstDay = value; Ass.Save(nameof(firstDay), value); } }

    public string LoginDaily { get => loginDaily; set { loginDaily = value; Ass.Save(nameof(loginDaily), value); } }

    public int PlayDays { get => playDays; set { playDays = value; Ass.Save(nameof(playDays), value); } }

    public string LoginTime { get => loginTime; set { loginTime = value; Ass.Save(nameof(loginTime), value); } }

    public string LastLogin { get => lastLogin; set { lastLogin = value; Ass.Save(nameof(lastLogin), value); } }

    public int OpenNum { get => openNum; set { openNum = value; Ass.Save(nameof(openNum), value); } }

    public bool NoviceSudoku { get => noviceSudoku; set { noviceSudoku = value; Ass.Save(nameof(noviceSudoku), value); } }

    public void InitData()
    {
        var now = DateForm.LocalNow;
        firstBegin = false;
        firstDay = "";
        loginDaily = "";
        playDays = StorageMgr.GetInt("PlayDays", 1);
        loginTime = StorageMgr.GetString("LoginTime", DateForm.DateTimeText(now));
        lastLogin = StorageMgr.GetString("LastLogin", DateForm.DateTimeText(now));
        openNum = StorageMgr.GetInt("OpenNum", 0);
        noviceSudoku = false;
    }
}

public sealed class Other : IOther
{
    public Other()
    {
        InitData();
    }
}
