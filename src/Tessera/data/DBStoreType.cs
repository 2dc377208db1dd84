namespace DataCenter;

/// <summary>Whether and how durably a record field is kept on the device.</summary>
public enum DBStoreType
{
    /// <summary>Not kept on the device by the generic writer.</summary>
    None = 0,

    /// <summary>Kept; deleted by a local wipe.</summary>
    Save = 1,

    /// <summary>Kept; survives a local wipe and is never overwritten by server data.</summary>
    Permanent = 2,
}
