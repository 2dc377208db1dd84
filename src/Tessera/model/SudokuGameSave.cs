namespace Tessera.Model;

/// <summary>Saved state of a block-sudoku game: the pieces on offer, the covered cells and the score.</summary>
public sealed class SudokuGameSave
{
    /// <summary>The configuration key of each piece on offer.</summary>
    public List<int> partIndexs = new();

    public Dictionary<CellCoord, int> placeBlockCoords = new();

    public int curSocre;
}
