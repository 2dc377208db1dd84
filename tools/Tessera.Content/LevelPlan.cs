using Tessera.Model;

namespace Tessera.Content;

/// <summary>What one numbered level is: its board, its pieces, its kind and its clock.</summary>
internal sealed record LevelPlan(
    int Number,
    LevelType Type,
    int Cols,
    int Rows,
    int Pieces,
    int TimeLimit,
    BoardShape Shape,
    bool ShowCutCells)
{
    public const int LevelCount = 60;

    /// <summary>Design width the board may take, leaving margins inside the 1080-unit screen.</summary>
    public const int BoardWidth = 900;

    public int BlockSize => BoardWidth / Cols;

    public IEnumerable<CellCoord> BoxCells()
    {
        for (var y = 1; y <= Rows; y++)
        {
            for (var x = 1; x <= Cols; x++)
            {
                yield return new CellCoord(x, y);
            }
        }
    }

    public List<CellCoord> BoardCells() => [.. BoxCells().Where(c => BoardMask.Contains(Shape, Cols, Rows, c.x, c.y))];

    public List<CellCoord> CutCells() => [.. BoxCells().Where(c => !BoardMask.Contains(Shape, Cols, Rows, c.x, c.y))];

    /// <summary>The ramp: boards and piece counts grow from a 3 x 3 board of three pieces to 8 x 8 and fourteen.</summary>
    public static LevelPlan For(int n)
    {
        var (cols, rows, pieces) = n switch
        {
            1 => (3, 3, 3),
            2 => (4, 3, 3),
            3 or 4 => (4, 4, 4),
            5 => (5, 4, 5),
            <= 9 => (5, 5, n <= 7 ? 5 : 6),
            <= 14 => (6, 5, n <= 11 ? 6 : 7),
            <= 22 => (6, 6, n <= 17 ? 7 : 8),
            <= 30 => (7, 6, n <= 26 ? 8 : 9),
            <= 40 => (7, 7, n <= 35 ? 9 : 10),
            <= 50 => (8, 7, 10 + ((n - 41) / 4)),
            _ => (8, 8, 12 + ((n - 51) / 4)),
        };

        // Every third level is a block level; from level 9 on most of them have a shaped board, and the
        // last level is the full 8 x 8 board.
        var type = n % 3 == 0 ? LevelType.Level_block : LevelType.Level_animal;
        var shape = BoardShape.Rectangle;
        var showCut = false;
        if (type == LevelType.Level_block && n >= 9 && n < LevelCount)
        {
            BoardShape[] shapes = [BoardShape.CutCorners, BoardShape.Plus, BoardShape.Diamond, BoardShape.Ring, BoardShape.Stairs, BoardShape.Heart, BoardShape.Arch, BoardShape.Rectangle];
            var k = (n / 3) - 3;
            shape = shapes[k % shapes.Length];
            showCut = shape != BoardShape.Rectangle && k % 2 == 1;
            if (shape == BoardShape.Heart && rows < 6)
            {
                shape = BoardShape.CutCorners;
            }
        }

        if (shape != BoardShape.Rectangle)
        {
            var plan = new LevelPlan(n, type, cols, rows, pieces, 0, shape, showCut);
            var ratio = plan.BoardCells().Count / (double)(cols * rows);
            pieces = Math.Max(4, (int)Math.Round(pieces * ratio));
        }

        return new LevelPlan(n, type, cols, rows, pieces, TimeFor(n, type, pieces, cols * rows), shape, showCut);
    }

    /// <summary>
    /// No clock before level 6. From there every block level and every fifth picture level is timed, with
    /// room to spare: about 2.5 times what a careful player needs at first, still 1.4 times at level 60.
    /// </summary>
    private static int TimeFor(int n, LevelType type, int pieces, int cells)
    {
        if (n < 6 || (type == LevelType.Level_animal && n % 5 != 0))
        {
            return 0;
        }

        var careful = 20 + (8 * pieces) + cells;
        var slack = 2.5 - (1.1 * (n - 6) / (LevelCount - 6));
        return (int)Math.Ceiling(careful * slack / 10) * 10;
    }
}
