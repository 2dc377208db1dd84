namespace DataCenter;

/// <summary>Gold and the props. The member names are the keys of the bag's maps and part of event and storage names.</summary>
public enum PropID
{
    Money = 0,
    Hint = 1,
    Cancel = 2,
    Rotation = 3,
}
