/*
 * Keeps three values that are stored on the device and uploaded; changes go through the
 * properties, which assign the field and then hand it to the store.
 */
namespace DataCenter;

/// <summary>A small configuration record.</summary>
public class IConfig : IRecordDefaults
{
    public AssembleDB<Config> Ass = null!;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBRange(0, RecordLimits.Counter)]
    public int FailureUI;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    public string firstDay = "";

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    public string loginDaily = "";

    /// <summary>
    /// The key is the field's name, not the property's: Add throws for a name the record lacks.
    /// </summary>
    public int FailureUI_ { get => FailureUI; set { FailureUI = value; Ass.Save(nameof(FailureUI), value); } }

    public string FirstDay { get => firstDay; set { firstDay = value; Ass.Save(nameof(firstDay), value); } }

    public string LoginDaily { get => loginDaily; set { loginDaily = value; Ass.Save(nameof(loginDaily), value); } }

    /// <summary>
    /// Assigns fields directly because the constructor calls it while Ass is still null, where a
    /// setter would throw.
    /// </summary>
    public void InitData()
    {
        FailureUI = 0;
        firstDay = "";
        loginDaily = "";
    }
}

public sealed class Config : IConfig
{
    public Config()
    {
        InitData();
    }
}
