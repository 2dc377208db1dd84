using Tessera.Model;

namespace Tessera.Tests.Puzzle;

/// <summary>Small hand-made layouts shared by the level-mode tests.</summary>
internal static class Layouts
{
    /// <summary>3 x 3 picture level, cells of 150: a bottom row, a corner on the left, a corner on the right.</summary>
    public static void Three(PuzzleWorld w, int number = 1, int? level = null, int nTime = 0) => w.WriteLayout(number, LevelType.Level_animal, 3, 3, 150,
    [
        [[1, 1], [2, 1], [3, 1]],
        [[1, 2], [2, 2], [1, 3]],
        [[3, 2], [2, 3], [3, 3]],
    ], level: level, nTime: nTime);

    /// <summary>2 x 2 board of two equal dominoes, so each fits the other's cells.</summary>
    public static void Twins(PuzzleWorld w, int number, LevelType type) => w.WriteLayout(number, type, 2, 2, 300,
    [
        [[1, 1], [2, 1]],
        [[1, 2], [2, 2]],
    ]);

    /// <summary>8 x 4 picture board of sixteen lying dominoes: the tray is wider than its clip.</summary>
    public static void Wide(PuzzleWorld w, int number)
    {
        var pieces = new List<int[][]>();
        for (var y = 1; y <= 4; y++)
        {
            for (var x = 1; x <= 8; x += 2)
            {
                pieces.Add([[x, y], [x + 1, y]]);
            }
        }
        w.WriteLayout(number, LevelType.Level_animal, 8, 4, 110, pieces.ToArray());
    }

    /// <summary>3 x 2 block level: two pieces and two shown-only cells.</summary>
    public static void BlocksWithExtras(PuzzleWorld w, int number) => w.WriteLayout(number, LevelType.Level_block, 3, 2, 300,
    [
        [[1, 1], [2, 1]],
        [[3, 1], [3, 2]],
    ], extraCells: [[1, 2], [2, 2]]);
}
