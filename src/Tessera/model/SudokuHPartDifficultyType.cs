namespace Tessera.Model;

/// <summary>Difficulty grade of a block-sudoku catalogue shape (the <c>hardLevel</c> of its entry).</summary>
public enum SudokuHPartDifficultyType
{
    Difficulty_0 = 0,
    Difficulty_1 = 1,
    Difficulty_2 = 2,
    Difficulty_3 = 3,
    Difficulty_4 = 4,
    Difficulty_5 = 5,
    Difficulty_6 = 6,
    Difficulty_7 = 7,
    Difficulty_8 = 8,
    Difficulty_9 = 9,
    Difficulty_10 = 10,
}
