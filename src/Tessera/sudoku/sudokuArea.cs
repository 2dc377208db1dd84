using Tessera.Model;

namespace Tessera.Sudoku;

/// <summary>One 3 x 3 area of the block-sudoku board: its lower-left and upper-right cells, inclusive.</summary>
public readonly record struct sudokuArea(int id, CellCoord beginCoord, CellCoord endCoord);
