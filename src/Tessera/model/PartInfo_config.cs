namespace Tessera.Model;

/// <summary>One piece of a layout: its blocks, in the order the piece is built from.</summary>
public sealed class PartInfo_config
{
    /// <summary>The blocks; in a numbered level each coordinate is the board cell where that block belongs.</summary>
    public List<BlockInfo_config> partsCoords = [];

    /// <summary>Carried by the file, not used.</summary>
    public PartType partType;

    /// <summary>Block sudoku: the shape's difficulty grade (<see cref="SudokuHPartDifficultyType"/>); not used otherwise.</summary>
    public int hardLevel;

    /// <summary>Block sudoku writes the shape's catalogue key here when it picks the shape.</summary>
    public int partIndex;
}
