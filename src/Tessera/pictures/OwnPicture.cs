namespace Tessera.Pictures;

/// <summary>
/// A level made of one of the player's pictures, as its folder "pictures/{key}" in the data folder describes it
/// ("picture.json" beside the layout "data.json" and its pictures). The key comes from the picture's content,
/// the crop and the pieces, so the same choice makes the same level and records never mix it up with a
/// numbered level or another picture.
/// </summary>
public sealed class OwnPicture
{
    /// <summary>The folder name and the level's identity in records: 16 hexadecimal digits.</summary>
    public string key = "";

    /// <summary>The file name the picture had, shown in the list.</summary>
    public string name = "";

    public int pieces;

    /// <summary>Where the square crop sat along the picture's longer side (-1 to 1).</summary>
    public float offset;

    /// <summary>When the level was made (UTC, round-trip form).</summary>
    public string made = "";

    /// <summary>The original's size in bytes and last change (UTC ticks), to know a file in "pictures/" already made.</summary>
    public long sourceBytes;

    public long sourceTicks;
}
