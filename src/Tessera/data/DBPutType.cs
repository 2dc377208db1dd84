namespace DataCenter;

/// <summary>Whether a record field's changes are mirrored to the data service.</summary>
public enum DBPutType
{
    /// <summary>Device only.</summary>
    Local = 0,

    /// <summary>Changes are mirrored to the data service.</summary>
    Remote = 1,
}
