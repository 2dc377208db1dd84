namespace DataCenter;

/// <summary>How one record field persists: on the device (<see cref="kStore"/>) and remotely (<see cref="kPut"/>).</summary>
public readonly record struct DBValueType(DBStoreType kStore, DBPutType kPut)
{
    /// <summary>What a field declared without <see cref="DBValueAttribute"/> counts as.</summary>
    public static readonly DBValueType Default = new(DBStoreType.None, DBPutType.Local);
}

/// <summary>Declares a record field's <see cref="DBValueType"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DBValueAttribute(DBStoreType kStore, DBPutType kPut) : Attribute
{
    public DBValueType Value { get; } = new(kStore, kPut);
}
