namespace DataCenter;

/// <summary>A record that can put every field back to its default (nothing is written).</summary>
public interface IRecordDefaults
{
    void InitData();
}

/// <summary>A record with device storage of its own, beside its generic field entries.</summary>
public interface IRecordLocalStorage
{
    void ReadLocalData();

    void WriteLocalData();

    void DelLocalData();
}

/// <summary>
/// A record kept on this device only (all its fields local): the data service has no such record and
/// refuses one it does not know, so the full upload leaves it out.
/// </summary>
public interface IDeviceOnlyRecord
{
}

/// <summary>A record with a rule of its own to apply once the service's copy is merged.</summary>
public interface IRecordMerged
{
    void RemoteMerged();
}
