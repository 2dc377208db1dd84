using Tessera.Model;

namespace Tessera.Sudoku;

/// <summary>What a full group of the block-sudoku board is: a column, a row or one of the nine 3 x 3 areas.</summary>
public enum SudokuGroupKind
{
    Column,
    Row,
    Area,
}

/// <summary>
/// A full group found by a placement (or chosen by a revive). <see cref="Key"/> is its key in the game's group
/// table: a column x is x, a row y is 100 y, the n-th area found by one search is 1000 n. Its cells run in scan
/// order: a column upwards, a row to the right, an area column by column from its lower-left cell.
/// </summary>
public readonly record struct SudokuGroup(SudokuGroupKind Kind, int Index, int Key)
{
    /// <summary>Cell <paramref name="i"/> (0 to 8) of the group. For an area, <see cref="Index"/> is 1 to 9, row by row of areas from the lower left.</summary>
    public CellCoord Cell(int i) => Kind switch
    {
        SudokuGroupKind.Column => new CellCoord(Index, i + 1),
        SudokuGroupKind.Row => new CellCoord(i + 1, Index),
        _ => new CellCoord((((Index - 1) % 3) * 3) + 1 + (i / 3), (((Index - 1) / 3) * 3) + 1 + (i % 3)),
    };
}

/// <summary>What one placement did: whether it went on the board, its blocks, the groups it cleared and the points.</summary>
public readonly record struct SudokuPlacement(bool Placed, int Blocks, int Groups, int Points);

/// <summary>
/// Block sudoku's rules as plain data: the 9 x 9 board (each cell free or covered by a block of a colour), the
/// score, the fit tests, placing a piece and clearing every column, row and area it completes, the game-over
/// test and the revive's clearing. No scene, node or platform type: the game's operation is its view, the bot
/// checks against a board of its own, and a server can replay a game with it. The same moves on the same
/// board always give the same result. A shape is a list of block offsets in whole cells from its first block
/// (<see cref="Normalise"/>), so its first offset is (0, 0).
/// </summary>
public sealed class SudokuBoard
{
    public const int Size = 9;

    /// <summary>The colour of a free cell.</summary>
    public const int Free = -1;

    /// <summary>Score of a clear: 15 per group, doubled per group from two groups on.</summary>
    public const int GroupScore = 15;

    /// <summary>Rows a revive clears.</summary>
    public const int ReviveFirstRow = 4;
    public const int ReviveLastRow = 6;

    /// <summary>The most blocks a shape may have (the scratch room of the tests).</summary>
    public const int MaxBlocks = 32;

    private readonly int[] _cells = new int[Size * Size];
    private readonly List<SudokuGroup> _groups = new(27);
    private readonly bool[] _mark = new bool[Size * Size];

    public SudokuBoard()
    {
        Array.Fill(_cells, Free);
    }

    /// <summary>The points scored in this game so far.</summary>
    public int Score { get; set; }

    /// <summary>Covered cells.</summary>
    public int Covered { get; private set; }

    /// <summary>The groups cleared by the last <see cref="Place"/> or <see cref="Revive"/>, in clearing order.</summary>
    public IReadOnlyList<SudokuGroup> LastGroups => _groups;

    // ---- cells ---------------------------------------------------------------------------------

    public static bool OnBoard(int x, int y) => x >= 1 && x <= Size && y >= 1 && y <= Size;

    private static int At(int x, int y) => ((y - 1) * Size) + (x - 1);

    /// <summary>True for a cell on the board with no block on it.</summary>
    public bool IsFree(int x, int y) => OnBoard(x, y) && _cells[At(x, y)] == Free;

    public bool IsFree(CellCoord c) => IsFree(c.x, c.y);

    /// <summary>The colour of the block on the cell, or <see cref="Free"/>.</summary>
    public int ColourAt(int x, int y) => OnBoard(x, y) ? _cells[At(x, y)] : Free;

    /// <summary>Puts a loose block of <paramref name="colour"/> on a free cell (a saved game, a test's board). False when it cannot.</summary>
    public bool Cover(int x, int y, int colour)
    {
        if (!IsFree(x, y) || colour < 0)
        {
            return false;
        }
        _cells[At(x, y)] = colour;
        Covered++;
        return true;
    }

    /// <summary>An empty board and score 0: a new game.</summary>
    public void Reset()
    {
        Array.Fill(_cells, Free);
        Covered = 0;
        Score = 0;
        _groups.Clear();
    }

    /// <summary>The area of a cell: (ceil(x / 3), ceil(y / 3)).</summary>
    public static CellCoord AreaOf(CellCoord c) => new((c.x + 2) / 3, (c.y + 2) / 3);

    // ---- shapes and fit tests ------------------------------------------------------------------

    /// <summary>
    /// Turns a piece's block keys, in its own order, into its shape: offsets from the first block, turned
    /// counter-clockwise by <paramref name="quarterTurns"/>. In place.
    /// </summary>
    public static void Normalise(Span<CellCoord> blocks, int quarterTurns)
    {
        if (blocks.Length == 0)
        {
            return;
        }
        var turns = ((quarterTurns % 4) + 4) % 4;
        var first = blocks[0];
        for (var i = 0; i < blocks.Length; i++)
        {
            var dx = blocks[i].x - first.x;
            var dy = blocks[i].y - first.y;
            for (var t = 0; t < turns; t++)
            {
                (dx, dy) = (-dy, dx);
            }
            blocks[i] = new CellCoord(dx, dy);
        }
    }

    /// <summary>Whether the shape, its first block on (x, y), lies on free cells only.</summary>
    public bool Fits(ReadOnlySpan<CellCoord> shape, int x, int y)
    {
        if (shape.Length == 0)
        {
            return false;
        }
        for (var i = 0; i < shape.Length; i++)
        {
            if (!IsFree(x + shape[i].x, y + shape[i].y))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The first cell, scanning columns from the left and each column upwards, where the shape's first block
    /// can go; false when it fits nowhere (or has no blocks).
    /// </summary>
    public bool FindPlace(ReadOnlySpan<CellCoord> shape, out CellCoord anchor)
    {
        for (var x = 1; x <= Size; x++)
        {
            for (var y = 1; y <= Size; y++)
            {
                if (Fits(shape, x, y))
                {
                    anchor = new CellCoord(x, y);
                    return true;
                }
            }
        }
        anchor = default;
        return false;
    }

    /// <summary>Whether the shape fits anywhere on the board.</summary>
    public bool FitsAnywhere(ReadOnlySpan<CellCoord> shape) => FindPlace(shape, out _);

    /// <summary>Every cell where the shape's first block can go, in scan order; their count.</summary>
    public int Places(ReadOnlySpan<CellCoord> shape, List<CellCoord> into)
    {
        into.Clear();
        for (var x = 1; x <= Size; x++)
        {
            for (var y = 1; y <= Size; y++)
            {
                if (Fits(shape, x, y))
                {
                    into.Add(new CellCoord(x, y));
                }
            }
        }
        return into.Count;
    }

    /// <summary>
    /// Game over for the pieces on offer: none of them fits (<paramref name="fitting"/> is 0), unless the only
    /// piece left lies in the tray, which may still be parked in the deposit box to bring a new batch.
    /// </summary>
    public static bool IsOver(int fitting, int offered, bool loneIsParked) => fitting == 0 && (offered != 1 || loneIsParked);

    /// <summary>Game over for a set of shapes on offer; <paramref name="loneIsParked"/> as in <see cref="IsOver(int, int, bool)"/>.</summary>
    public bool IsOver(IReadOnlyList<CellCoord[]> shapes, bool loneIsParked)
    {
        var fitting = 0;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (FitsAnywhere(shapes[i]))
            {
                fitting++;
            }
        }
        return IsOver(fitting, shapes.Count, loneIsParked);
    }

    // ---- placing and clearing ------------------------------------------------------------------

    /// <summary>The clear score of <paramref name="groups"/> groups: 15 for one, 30 each for two or more.</summary>
    public static int ClearScore(int groups) => groups <= 0 ? 0 : (GroupScore * groups) + (groups >= 2 ? GroupScore * groups : 0);

    /// <summary>
    /// The groups that would be full with <paramref name="cells"/> covered too, among those the cells touch:
    /// the columns in order of the cells, then the rows, then the areas. Changes nothing.
    /// </summary>
    public int FindCompleted(ReadOnlySpan<CellCoord> cells, List<SudokuGroup> into)
    {
        into.Clear();
        Array.Clear(_mark);
        for (var i = 0; i < cells.Length; i++)
        {
            if (OnBoard(cells[i].x, cells[i].y))
            {
                _mark[At(cells[i].x, cells[i].y)] = true;
            }
        }
        for (var i = 0; i < cells.Length; i++)
        {
            var x = cells[i].x;
            if (!Seen(cells, i, static c => c.x) && Full(new SudokuGroup(SudokuGroupKind.Column, x, x)))
            {
                into.Add(new SudokuGroup(SudokuGroupKind.Column, x, x));
            }
        }
        for (var i = 0; i < cells.Length; i++)
        {
            var y = cells[i].y;
            if (!Seen(cells, i, static c => c.y) && Full(new SudokuGroup(SudokuGroupKind.Row, y, 100 * y)))
            {
                into.Add(new SudokuGroup(SudokuGroupKind.Row, y, 100 * y));
            }
        }
        var n = 1;
        for (var i = 0; i < cells.Length; i++)
        {
            var index = AreaIndex(cells[i]);
            if (!Seen(cells, i, AreaIndex) && Full(new SudokuGroup(SudokuGroupKind.Area, index, 0)))
            {
                into.Add(new SudokuGroup(SudokuGroupKind.Area, index, 1000 * n));
                n++;
            }
        }
        return into.Count;
    }

    private static int AreaIndex(CellCoord c)
    {
        var a = AreaOf(c);
        return ((a.y - 1) * 3) + a.x;
    }

    // Whether an earlier cell of the list gave the same key (each group is tested once, at its first cell).
    private static bool Seen(ReadOnlySpan<CellCoord> cells, int i, Func<CellCoord, int> key)
    {
        var k = key(cells[i]);
        for (var j = 0; j < i; j++)
        {
            if (key(cells[j]) == k)
            {
                return true;
            }
        }
        return false;
    }

    private bool Full(SudokuGroup group)
    {
        for (var i = 0; i < Size; i++)
        {
            var c = group.Cell(i);
            if (!OnBoard(c.x, c.y) || (_cells[At(c.x, c.y)] == Free && !_mark[At(c.x, c.y)]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Places a piece: its blocks cover <paramref name="cells"/> in <paramref name="colour"/>, one point each;
    /// every column, row and area it completes is cleared at once (a cell shared by two groups once) and scores
    /// <see cref="ClearScore"/>. Refused, with nothing changed, when a cell is off the board, covered or listed twice.
    /// </summary>
    public SudokuPlacement Place(ReadOnlySpan<CellCoord> cells, int colour)
    {
        if (cells.Length == 0 || colour < 0)
        {
            return default;
        }
        for (var i = 0; i < cells.Length; i++)
        {
            if (!IsFree(cells[i]))
            {
                return default;
            }
            for (var j = 0; j < i; j++)
            {
                if (cells[j] == cells[i])
                {
                    return default;
                }
            }
        }
        FindCompleted(cells, _groups);
        for (var i = 0; i < cells.Length; i++)
        {
            _cells[At(cells[i].x, cells[i].y)] = colour;
        }
        Covered += cells.Length;
        ClearGroups();
        var points = cells.Length + ClearScore(_groups.Count);
        Score += points;
        return new SudokuPlacement(true, cells.Length, _groups.Count, points);
    }

    private void ClearGroups()
    {
        for (var g = 0; g < _groups.Count; g++)
        {
            for (var i = 0; i < Size; i++)
            {
                var c = _groups[g].Cell(i);
                ref var cell = ref _cells[At(c.x, c.y)];
                if (cell != Free)
                {
                    cell = Free;
                    Covered--;
                }
            }
        }
    }

    /// <summary>
    /// The revive: the blocks of rows 4 to 6 are cleared without score. <see cref="LastGroups"/> holds each of
    /// those rows that had a block (key 100 y); their count.
    /// </summary>
    public int Revive()
    {
        _groups.Clear();
        for (var y = ReviveFirstRow; y <= ReviveLastRow; y++)
        {
            for (var x = 1; x <= Size; x++)
            {
                if (_cells[At(x, y)] != Free)
                {
                    _groups.Add(new SudokuGroup(SudokuGroupKind.Row, y, 100 * y));
                    break;
                }
            }
        }
        ClearGroups();
        return _groups.Count;
    }

    // ---- saving --------------------------------------------------------------------------------

    /// <summary>Every covered cell with its colour, column by column from the lower left.</summary>
    public void SaveCells(List<SavedCell> into)
    {
        into.Clear();
        for (var x = 1; x <= Size; x++)
        {
            for (var y = 1; y <= Size; y++)
            {
                var colour = _cells[At(x, y)];
                if (colour != Free)
                {
                    into.Add(new SavedCell { x = x, y = y, colour = colour });
                }
            }
        }
    }

    /// <summary>
    /// The board of a saved game: its covered cells and its score. False, leaving an empty board at score 0,
    /// when a cell is off the board or listed twice, a colour is negative or the score is.
    /// </summary>
    public bool Restore(IReadOnlyList<SavedCell> cells, int score)
    {
        Reset();
        for (var i = 0; i < cells.Count; i++)
        {
            if (!Cover(cells[i].x, cells[i].y, cells[i].colour))
            {
                Reset();
                return false;
            }
        }
        if (score < 0)
        {
            Reset();
            return false;
        }
        Score = score;
        return true;
    }

    /// <summary>Whether both boards have the same blocks, colours and score.</summary>
    public bool SameAs(SudokuBoard other) => Score == other.Score && _cells.AsSpan().SequenceEqual(other._cells);

    /// <summary>The board as nine lines of text, the top row first: '.' free, a digit the colour of a block.</summary>
    public override string ToString()
    {
        var chars = new char[(Size + 1) * Size];
        var i = 0;
        for (var y = Size; y >= 1; y--)
        {
            for (var x = 1; x <= Size; x++)
            {
                var c = _cells[At(x, y)];
                chars[i++] = c == Free ? '.' : (char)('0' + (c % 10));
            }
            chars[i++] = '\n';
        }
        return new string(chars);
    }
}
