using System.Text.Json.Serialization;

namespace Tessera.Model;

/// <summary>A layout, "Levels/level{0}/data": the board, the pieces, the textures and the time limit of a level.</summary>
public sealed class LevelData : IJsonOnDeserialized
{
    /// <summary>The layout's own number; textures load from "Levels/level{lvId}/{file}".</summary>
    public int lvId;

    /// <summary>Time limit in seconds; 0 means none.</summary>
    public int nTime;

    /// <summary>The pieces by id, in file order: the creation order and the tray order.</summary>
    public OrderedDictionary<int, PartInfo_config> partsCoords2 = [];

    /// <summary>Extra board cells that belong to no piece (block levels only).</summary>
    public OrderedDictionary<int, BlockInfo_config> bgBlockDict = [];

    /// <summary>Board texture: the whole background picture (picture level) or each cell's texture (block level).</summary>
    public string fillslot = "";

    /// <summary>Picture level: the picture cut into the piece blocks.</summary>
    public string fillblock = "";

    /// <summary>Carried by the file, not used.</summary>
    public string filllook = "";

    public LevelType levelType;

    public int block_width;

    public int block_height;

    /// <summary>Width of the whole board in UI units (columns x <see cref="block_width"/>); centres the grid.</summary>
    public int shape_width;

    public int shape_height;

    void IJsonOnDeserialized.OnDeserialized() => LevelJson.Normalise(this);
}
