using Tessera.Model;

namespace Tessera.Sudoku;

/// <summary>
/// A block-sudoku game as plain data, for replaying one from its seed and moves: the board, the catalogue of
/// shapes, the batch of three on offer, each an independent, equally likely draw from a generator of its own
/// (a new batch once the tray is empty), and the deposit box that holds one piece aside. The moves are a
/// placement (from the tray or the box) and parking a tray piece in the empty box; the same seed and the same
/// moves always end with the same board and score.
/// </summary>
public sealed class SudokuGame
{
    public const int BatchSize = 3;

    /// <summary>The slot number of the deposit box, after the three tray slots.</summary>
    public const int DepositSlot = BatchSize;

    /// <summary>An offer slot whose piece has been placed (or an empty deposit box).</summary>
    public const int Used = -1;

    private readonly IReadOnlyList<CellCoord[]> _catalogue;
    private readonly SeededRandom _random;
    private readonly int[] _offer = new int[BatchSize];
    private readonly CellCoord[] _cells = new CellCoord[SudokuBoard.MaxBlocks];
    private int _deposit = Used;
    private int _depositColour;

    /// <param name="catalogue">The shapes, each as its block offsets from its first block (<see cref="SudokuBoard.Normalise"/>).</param>
    public SudokuGame(IReadOnlyList<CellCoord[]> catalogue, ulong seed)
    {
        if (catalogue.Count == 0)
        {
            throw new ArgumentException("a game needs at least one shape", nameof(catalogue));
        }
        _catalogue = catalogue;
        _random = new SeededRandom(seed);
        Board = new SudokuBoard();
        Deal();
    }

    public SudokuBoard Board { get; }

    /// <summary>The catalogue index of the piece in each tray slot, or <see cref="Used"/>.</summary>
    public ReadOnlySpan<int> Offer => _offer;

    /// <summary>The catalogue index of the piece in a tray slot or the deposit box, or <see cref="Used"/>.</summary>
    public int PieceIn(int slot) => slot switch
    {
        >= 0 and < BatchSize => _offer[slot],
        DepositSlot => _deposit,
        _ => Used,
    };

    /// <summary>Placements made so far (parking is not one).</summary>
    public int Moves { get; private set; }

    /// <summary>
    /// No piece in the tray or the box fits anywhere, unless the only piece left lies in the tray, which may
    /// still be parked to bring a new batch.
    /// </summary>
    public bool IsOver
    {
        get
        {
            var offered = 0;
            var fitting = 0;
            for (var slot = 0; slot <= DepositSlot; slot++)
            {
                var piece = PieceIn(slot);
                if (piece == Used)
                {
                    continue;
                }
                offered++;
                if (Board.FitsAnywhere(_catalogue[piece]))
                {
                    fitting++;
                }
            }
            return SudokuBoard.IsOver(fitting, offered, loneIsParked: _deposit != Used);
        }
    }

    /// <summary>The shape in a slot or the box (empty for a used one).</summary>
    public ReadOnlySpan<CellCoord> ShapeIn(int slot) => PieceIn(slot) is var piece && piece != Used ? _catalogue[piece] : default;

    /// <summary>
    /// Parks the piece of tray slot <paramref name="slot"/> in the empty deposit box; parking the last tray piece
    /// brings a new batch. Refused, with nothing changed, when the box is taken or the slot is empty.
    /// </summary>
    public bool Park(int slot)
    {
        if (slot < 0 || slot >= BatchSize || _offer[slot] == Used || _deposit != Used)
        {
            return false;
        }
        _deposit = _offer[slot];
        _depositColour = slot;
        _offer[slot] = Used;
        DealWhenEmpty();
        return true;
    }

    /// <summary>
    /// Places the piece of <paramref name="slot"/> on exactly <paramref name="cells"/> (in any order); refused
    /// unless they are the piece's shape moved, and where <see cref="Place"/> refuses.
    /// </summary>
    public SudokuPlacement PlaceCells(int slot, ReadOnlySpan<CellCoord> cells)
    {
        var shape = ShapeIn(slot);
        if (shape.IsEmpty || cells.Length != shape.Length)
        {
            return default;
        }
        // The anchor is where the shape's first block went: one of the cells, tried in turn.
        for (var k = 0; k < cells.Length; k++)
        {
            var anchor = new CellCoord(cells[k].x - shape[0].x, cells[k].y - shape[0].y);
            if (Covers(shape, anchor, cells))
            {
                return Place(slot, anchor);
            }
        }
        return default;
    }

    private static bool Covers(ReadOnlySpan<CellCoord> shape, CellCoord anchor, ReadOnlySpan<CellCoord> cells)
    {
        for (var i = 0; i < shape.Length; i++)
        {
            var cell = new CellCoord(anchor.x + shape[i].x, anchor.y + shape[i].y);
            if (cells.IndexOf(cell) < 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Places the piece of <paramref name="slot"/> (a tray slot or <see cref="DepositSlot"/>) with its first block
    /// on <paramref name="anchor"/>, coloured by the tray slot it was dealt to; a new batch comes once the tray is
    /// empty. A move that does not fit is refused and changes nothing.
    /// </summary>
    public SudokuPlacement Place(int slot, CellCoord anchor)
    {
        var piece = PieceIn(slot);
        if (piece == Used)
        {
            return default;
        }
        var shape = _catalogue[piece];
        if (shape.Length > _cells.Length)
        {
            return default;
        }
        for (var i = 0; i < shape.Length; i++)
        {
            _cells[i] = new CellCoord(anchor.x + shape[i].x, anchor.y + shape[i].y);
        }
        var result = Board.Place(_cells.AsSpan(0, shape.Length), slot == DepositSlot ? _depositColour : slot);
        if (!result.Placed)
        {
            return result;
        }
        Moves++;
        if (slot == DepositSlot)
        {
            _deposit = Used;
        }
        else
        {
            _offer[slot] = Used;
            DealWhenEmpty();
        }
        return result;
    }

    private void DealWhenEmpty()
    {
        if (Array.TrueForAll(_offer, static s => s == Used))
        {
            Deal();
        }
    }

    /// <summary>
    /// The shape of a catalogue entry as the game builds its piece: blocks ordered top row first (the order a
    /// piece's first block comes from), a repeated block left out, as offsets from the first block.
    /// </summary>
    public static CellCoord[] ShapeOf(PartInfo_config conf)
    {
        var sorted = new List<BlockInfo_config>(conf.partsCoords);
        sorted.Sort(static (a, b) => a.coord.y > b.coord.y ? -1 : 1);
        var blocks = new List<CellCoord>(sorted.Count);
        foreach (var block in sorted)
        {
            if (!blocks.Contains(block.coord))
            {
                blocks.Add(block.coord);
            }
        }
        var shape = blocks.ToArray();
        SudokuBoard.Normalise(shape, 0);
        return shape;
    }

    /// <summary>The shapes of a layout's catalogue, by key.</summary>
    public static CellCoord[][] CatalogueOf(LevelData layout)
    {
        var shapes = new List<CellCoord[]>(layout.partsCoords2.Count);
        foreach (var entry in layout.partsCoords2.Values)
        {
            if (entry.partsCoords.Count > 0)
            {
                shapes.Add(ShapeOf(entry));
            }
        }
        return shapes.ToArray();
    }

    private void Deal()
    {
        for (var i = 0; i < BatchSize; i++)
        {
            _offer[i] = _random.Next(0, _catalogue.Count);
        }
    }
}
