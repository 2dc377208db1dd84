namespace DataCenter;

/// <summary>Level progress and settings. Persisted fields: all public fields but <see cref="Ass"/>, in this order.</summary>
public class IUser : IRecordDefaults, IRecordMerged
{
    public AssembleDB<User> Ass = null!;

    [DBValue(DBStoreType.Permanent, DBPutType.Local)]
    public string languageid = "";

    [DBValue(DBStoreType.Permanent, DBPutType.Local)]
    public bool bMusic;

    [DBValue(DBStoreType.Permanent, DBPutType.Local)]
    public bool bSound;

    /// <summary>Levels passed; the level to play next is this + 1.</summary>
    [DBValue(DBStoreType.Save, DBPutType.Local)]
    [DBRange(0, RecordLimits.Levels)]
    public int curlv;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Levels)]
    public int maxlv;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Levels)]
    public int newlv;

    /// <summary>Day of the last daily-gift claim (<see cref="DateForm.Date"/>); empty means never.</summary>
    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBDate(DateForm.Date)]
    public string dailyTime = "";

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    public bool adFree;

    /// <summary>Colour-blind marks on: every block of a piece colour shows that colour's symbol.</summary>
    [DBValue(DBStoreType.Permanent, DBPutType.Local)]
    public bool bColorBlind;

    public string Languageid { get => languageid; set { languageid = value; Ass.Save(nameof(languageid), value); } }

    public bool BMusic { get => bMusic; set { bMusic = value; Ass.Save(nameof(bMusic), value); } }

    public bool BSound { get => bSound; set { bSound = value; Ass.Save(nameof(bSound), value); } }

    public int Curlv { get => curlv; set { curlv = value; Ass.Save(nameof(curlv), value); } }

    public int Maxlv { get => maxlv; set { maxlv = value; Ass.Save(nameof(maxlv), value); } }

    public int Newlv { get => newlv; set { newlv = value; Ass.Save(nameof(newlv), value); } }

    public string DailyTime { get => dailyTime; set { dailyTime = value; Ass.Save(nameof(dailyTime), value); } }

    public bool AdFree { get => adFree; set { adFree = value; Ass.Save(nameof(adFree), value); } }

    public bool BColorBlind { get => bColorBlind; set { bColorBlind = value; Ass.Save(nameof(bColorBlind), value); } }

    /// <summary>The level to play next follows the highest level passed on any computer.</summary>
    public void RemoteMerged()
    {
        if (curlv < maxlv)
        {
            curlv = maxlv;
        }
    }

    public void InitData()
    {
        languageid = "";
        bMusic = true;
        bSound = true;
        curlv = 0;
        maxlv = 0;
        newlv = 0;
        dailyTime = "";
        adFree = false;
        bColorBlind = false;
    }
}

public sealed class User : IUser
{
    public User()
    {
        InitData();
    }
}
