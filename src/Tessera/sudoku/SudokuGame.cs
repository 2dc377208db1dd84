using Tessera.Model;

namespace Tessera.Sudoku;

/// <summary>
/// A block-sudoku game as plain data, for replaying one from its seed and moves: the board, the catalogue of
/// shapes and the batch of three on offer, each an independent, equally likely draw from a generator of its own
/// (a new batch once all three are placed). The only move is a placement; the same seed and the same moves
/// always end with the same board and score.
/// </summary>
public sealed class SudokuGame
{
    public const int BatchSize = 3;

    /// <summary>An offer slot whose piece has been placed.</summary>
    public const int Used = -1;

    private readonly IReadOnlyList<CellCoord[]> _catalogue;
    private readonly SeededRandom _random;
    private readonly int[] _offer = new int[BatchSize];
    private readonly CellCoord[] _cells = new CellCoord[SudokuBoard.MaxBlocks];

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

    /// <summary>The catalogue index of the piece in each slot, or <see cref="Used"/>.</summary>
    public ReadOnlySpan<int> Offer => _offer;

    public int Moves { get; private set; }

    /// <summary>No piece on offer fits anywhere.</summary>
    public bool IsOver
    {
        get
        {
            for (var i = 0; i < BatchSize; i++)
            {
                if (_offer[i] != Used && Board.FitsAnywhere(_catalogue[_offer[i]]))
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The shape in a slot (empty for a used one).</summary>
    public ReadOnlySpan<CellCoord> ShapeIn(int slot) => _offer[slot] == Used ? default : _catalogue[_offer[slot]];

    /// <summary>
    /// Places the piece of <paramref name="slot"/> with its first block on <paramref name="anchor"/>, coloured by its
    /// slot; a new batch comes once the offer is used up. A move that does not fit is refused and changes nothing.
    /// </summary>
    public SudokuPlacement Place(int slot, CellCoord anchor)
    {
        if (slot < 0 || slot >= BatchSize || _offer[slot] == Used)
        {
            return default;
        }
        var shape = _catalogue[_offer[slot]];
        if (shape.Length > _cells.Length)
        {
            return default;
        }
        for (var i = 0; i < shape.Length; i++)
        {
            _cells[i] = new CellCoord(anchor.x + shape[i].x, anchor.y + shape[i].y);
        }
        var result = Board.Place(_cells.AsSpan(0, shape.Length), slot);
        if (!result.Placed)
        {
            return result;
        }
        Moves++;
        _offer[slot] = Used;
        if (Array.TrueForAll(_offer, static s => s == Used))
        {
            Deal();
        }
        return result;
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
