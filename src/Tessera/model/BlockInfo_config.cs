namespace Tessera.Model;

/// <summary>One block of a piece, or one shown-only cell of a board, as a layout file gives it.</summary>
public sealed class BlockInfo_config
{
    public CellCoord coord;

    /// <summary>Carried by the file, not used.</summary>
    public string textureName = "";

    /// <summary>Carried by the file, not read: every extra cell of a layout is shown only.</summary>
    public BlockType blockType = BlockType.None;
}
