namespace Tessera.Model;

/// <summary>One entry of the level list "Levels/dataLevel": which layout a level number plays.</summary>
public sealed class configLevel
{
    /// <summary>The level number shown to the player; equals the entry's key in the list.</summary>
    public int levelID = 1;

    /// <summary>The layout number, as in "Levels/level{0}/data".</summary>
    public int dataConfig = 1;

    /// <summary>Carried by the file; the time limit comes from the layout's <see cref="LevelData.nTime"/>.</summary>
    public int time = 180;
}
