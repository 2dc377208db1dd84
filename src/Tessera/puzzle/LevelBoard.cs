using System.Numerics;
using Tessera.Model;

namespace Tessera.Puzzle;

/// <summary>
/// A numbered level's rules as plain data: the board's cells (every block of every piece of the layout makes the
/// cell at its coordinate, and that cell is the piece's own), which piece covers each cell, whether a piece fits
/// on some cells, placing it and taking it back, whether the level is solved (a picture level: every piece on
/// its own cells; a block level: every piece on the board), which piece the hint shows, and the pieces on the
/// board as a save holds them. No scene, node or platform type: the level's operation is its view, and the bots,
/// the resume and the tests ask it. A layout's shown-only cells take no block and are not in it.
/// </summary>
public sealed class LevelBoard
{
    /// <summary>What a cell no piece covers holds.</summary>
    public const int Free = -1;

    // The cells in a box round the layout's blocks, row by row from its lower left: the piece whose own cell it
    // is (NoCell: not a board cell), and the piece covering it (Free: none).
    private const int NoCell = int.MinValue;
    private int[] _owner = [];
    private int[] _cover = [];
    private int _minX;
    private int _minY;
    private int _columns;
    private int _rows;

    private readonly List<int> _order = new();
    private readonly Dictionary<int, Piece> _pieces = new();
    private int _placed;
    private int _right;

    /// <summary>One piece: its own cells in block order, and the cells it covers while on the board.</summary>
    private sealed class Piece
    {
        public readonly List<CellCoord> Home = new();
        public readonly List<CellCoord> On = new();
        public bool Right;
    }

    /// <summary>A picture level (solved with every piece on its own cells), not a block level.</summary>
    public bool Picture { get; private set; }

    /// <summary>One cell's width and height, and the whole board's, in the board node's units.</summary>
    public float CellWidth { get; private set; } = 100;
    public float CellHeight { get; private set; } = 100;
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>How many cells the board has, and how many a piece covers.</summary>
    public int CellCount { get; private set; }
    public int CoveredCount { get; private set; }

    /// <summary>The pieces in layout order (the tray's order).</summary>
    public IReadOnlyList<int> Pieces => _order;

    public int PlacedCount => _placed;

    /// <summary>The level is solved: every piece on its own cells (picture level) or on the board (block level).</summary>
    public bool IsComplete => _order.Count > 0 && (Picture ? _right : _placed) == _order.Count;

    /// <summary>A board for <paramref name="layout"/> with every cell free; a piece without blocks is left out, as is a block named twice.</summary>
    public static LevelBoard Of(LevelData layout)
    {
        var board = new LevelBoard();
        board.Load(layout);
        return board;
    }

    /// <summary>No cells and no pieces (no level built).</summary>
    public void Unload() => Load(Empty);

    private static readonly LevelData Empty = new();

    /// <summary>Takes <paramref name="layout"/>'s cells and pieces, every cell free.</summary>
    public void Load(LevelData layout)
    {
        _order.Clear();
        _pieces.Clear();
        _placed = 0;
        _right = 0;
        CoveredCount = 0;
        Picture = layout.levelType == LevelType.Level_animal;
        CellWidth = layout.block_width > 0 ? layout.block_width : 100;
        CellHeight = layout.block_height > 0 ? layout.block_height : 100;
        Width = layout.shape_width;
        Height = layout.shape_height;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var entry in layout.partsCoords2)
        {
            var blocks = entry.Value.partsCoords;
            if (blocks == null || blocks.Count == 0)
            {
                continue;
            }
            var piece = new Piece();
            foreach (var block in blocks)
            {
                var c = block.coord;
                if (piece.Home.Contains(c))
                {
                    continue;
                }
                piece.Home.Add(c);
                minX = Math.Min(minX, c.x);
                minY = Math.Min(minY, c.y);
                maxX = Math.Max(maxX, c.x);
                maxY = Math.Max(maxY, c.y);
            }
            if (_pieces.TryAdd(entry.Key, piece))
            {
                _order.Add(entry.Key);
            }
        }
        if (_order.Count == 0)
        {
            _owner = [];
            _cover = [];
            _columns = _rows = 0;
            CellCount = 0;
            return;
        }
        _minX = minX;
        _minY = minY;
        _columns = maxX - minX + 1;
        _rows = maxY - minY + 1;
        _owner = new int[_columns * _rows];
        _cover = new int[_columns * _rows];
        Array.Fill(_owner, NoCell);
        Array.Fill(_cover, Free);
        CellCount = 0;
        foreach (var id in _order)
        {
            foreach (var c in _pieces[id].Home)
            {
                // A cell named by two pieces stays the first one's.
                ref var owner = ref _owner[Index(c)];
                if (owner == NoCell)
                {
                    owner = id;
                    CellCount++;
                }
            }
        }
    }

    private int Index(CellCoord c) => ((c.y - _minY) * _columns) + (c.x - _minX);

    private bool InBox(CellCoord c) => (uint)(c.x - _minX) < (uint)_columns && (uint)(c.y - _minY) < (uint)_rows;

    /// <summary>The board has a cell at <paramref name="c"/>.</summary>
    public bool IsCell(CellCoord c) => InBox(c) && _owner[Index(c)] != NoCell;

    /// <summary>A cell of the board that no piece covers.</summary>
    public bool IsFree(CellCoord c) => InBox(c) && _owner[Index(c)] != NoCell && _cover[Index(c)] == Free;

    /// <summary>The piece whose own cell <paramref name="c"/> is, or <see cref="Free"/> when it is no cell.</summary>
    public int OwnerOf(CellCoord c) => IsCell(c) ? _owner[Index(c)] : Free;

    /// <summary>The piece covering <paramref name="c"/>, or <see cref="Free"/>.</summary>
    public int PieceOn(CellCoord c) => InBox(c) ? _cover[Index(c)] : Free;

    /// <summary>
    /// The cell whose square holds a point of the board node (the board is centred on it), or false for a point
    /// off every cell.
    /// </summary>
    public bool CellAt(Vector2 local, out CellCoord cell)
    {
        var x = (int)MathF.Floor((local.X + (Width * 0.5f)) / CellWidth) + 1;
        var y = (int)MathF.Floor((local.Y + (Height * 0.5f)) / CellHeight) + 1;
        cell = new CellCoord(x, y);
        return IsCell(cell);
    }

    /// <summary>Where the middle of a cell lies on the board node.</summary>
    public Vector2 CentreOf(CellCoord c) =>
        new((CellWidth * c.x) - ((CellWidth + Width) * 0.5f), (CellHeight * c.y) - ((CellHeight + Height) * 0.5f));

    public bool HasPiece(int piece) => _pieces.ContainsKey(piece);

    /// <summary>The piece's own cells, in its block order (empty for no such piece).</summary>
    public IReadOnlyList<CellCoord> HomeOf(int piece) => _pieces.TryGetValue(piece, out var p) ? p.Home : [];

    /// <summary>The cells the piece covers, in its block order (empty while it is off the board).</summary>
    public IReadOnlyList<CellCoord> CellsOf(int piece) => _pieces.TryGetValue(piece, out var p) ? p.On : [];

    public bool IsPlaced(int piece) => _pieces.TryGetValue(piece, out var p) && p.On.Count > 0;

    /// <summary>The piece lies on its own cells.</summary>
    public bool IsPlacedRight(int piece) => _pieces.TryGetValue(piece, out var p) && p.Right;

    /// <summary>
    /// The piece may go onto <paramref name="cells"/> (one for each of its blocks, in block order): it is off the
    /// board, and they are free cells of the board, each named once.
    /// </summary>
    public bool Fits(int piece, ReadOnlySpan<CellCoord> cells)
    {
        if (!_pieces.TryGetValue(piece, out var p) || p.On.Count > 0 || cells.Length != p.Home.Count)
        {
            return false;
        }
        for (var i = 0; i < cells.Length; i++)
        {
            if (!IsFree(cells[i]) || cells[..i].Contains(cells[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The piece fits with its first block on <paramref name="at"/> (the others where its shape puts them).</summary>
    public bool FitsAt(int piece, CellCoord at)
    {
        Span<CellCoord> cells = stackalloc CellCoord[Math.Min(HomeOf(piece).Count, 64)];
        return ShapeAt(piece, at, cells) && Fits(piece, cells);
    }

    /// <summary>The cells of the piece with its first block on <paramref name="at"/>, written to <paramref name="into"/> (as long as its blocks).</summary>
    public bool ShapeAt(int piece, CellCoord at, Span<CellCoord> into)
    {
        var home = HomeOf(piece);
        if (home.Count == 0 || into.Length != home.Count)
        {
            return false;
        }
        var first = home[0];
        for (var i = 0; i < home.Count; i++)
        {
            into[i] = new CellCoord(home[i].x - first.x + at.x, home[i].y - first.y + at.y);
        }
        return true;
    }

    /// <summary>Puts the piece on <paramref name="cells"/> when it <see cref="Fits"/> there; false (nothing changed) otherwise.</summary>
    public bool Place(int piece, ReadOnlySpan<CellCoord> cells)
    {
        if (!Fits(piece, cells))
        {
            return false;
        }
        var p = _pieces[piece];
        var right = true;
        foreach (var c in cells)
        {
            var i = Index(c);
            _cover[i] = piece;
            right &= _owner[i] == piece;
            p.On.Add(c);
        }
        p.Right = right;
        CoveredCount += cells.Length;
        _placed++;
        _right += right ? 1 : 0;
        return true;
    }

    /// <summary>Takes the piece off the board, its cells free again; false when it was not on it.</summary>
    public bool TakeBack(int piece)
    {
        if (!_pieces.TryGetValue(piece, out var p) || p.On.Count == 0)
        {
            return false;
        }
        foreach (var c in p.On)
        {
            _cover[Index(c)] = Free;
        }
        CoveredCount -= p.On.Count;
        p.On.Clear();
        _placed--;
        _right -= p.Right ? 1 : 0;
        p.Right = false;
        return true;
    }

    /// <summary>Every piece off the board.</summary>
    public void Clear()
    {
        foreach (var id in _order)
        {
            TakeBack(id);
        }
    }

    /// <summary>The piece the hint shows: the first in layout order that is off the board, or <see cref="Free"/>.</summary>
    public int HintPiece()
    {
        foreach (var id in _order)
        {
            if (_pieces[id].On.Count == 0)
            {
                return id;
            }
        }
        return Free;
    }

    /// <summary>The pieces on the board, in layout order, as a save holds them.</summary>
    public List<PuzzleSavedPart> Save()
    {
        var placed = new List<PuzzleSavedPart>();
        foreach (var id in _order)
        {
            var p = _pieces[id];
            if (p.On.Count > 0)
            {
                placed.Add(new PuzzleSavedPart { partID = id, cells = new List<CellCoord>(p.On) });
            }
        }
        return placed;
    }

    /// <summary>
    /// What keeps <paramref name="placed"/> off this board ("a piece": unknown, named twice or with a wrong count of
    /// cells; "a cell": off the board or covered twice), or none when every piece of it can go where it says.
    /// </summary>
    public string? Mismatch(IReadOnlyList<PuzzleSavedPart> placed)
    {
        var covered = new HashSet<CellCoord>();
        var pieces = new HashSet<int>();
        foreach (var saved in placed)
        {
            if (saved is null || !pieces.Add(saved.partID) || !_pieces.TryGetValue(saved.partID, out var piece) || saved.cells is null || saved.cells.Count != piece.Home.Count)
            {
                return "a piece";
            }
            foreach (var c in saved.cells)
            {
                if (!IsCell(c) || !covered.Add(c))
                {
                    return "a cell";
                }
            }
        }
        return null;
    }

    /// <summary>Clears the board and puts <paramref name="placed"/> on it; false, with the board left clear, when it does not fit (<see cref="Mismatch"/>).</summary>
    public bool Restore(IReadOnlyList<PuzzleSavedPart> placed)
    {
        Clear();
        if (Mismatch(placed) != null)
        {
            return false;
        }
        foreach (var saved in placed)
        {
            Place(saved.partID, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(saved.cells));
        }
        return true;
    }

    /// <summary>The same cells, pieces and pieces on the board as <paramref name="other"/>.</summary>
    public bool SameAs(LevelBoard other)
    {
        if (Picture != other.Picture || CellCount != other.CellCount || CoveredCount != other.CoveredCount || !_order.SequenceEqual(other._order))
        {
            return false;
        }
        foreach (var id in _order)
        {
            var (a, b) = (_pieces[id], other._pieces[id]);
            if (!a.Home.SequenceEqual(b.Home) || !a.On.SequenceEqual(b.On))
            {
                return false;
            }
        }
        return true;
    }
}
