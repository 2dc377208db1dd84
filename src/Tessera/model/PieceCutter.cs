namespace Tessera.Model;

/// <summary>
/// Cuts a board into connected pieces of balanced size, the same pieces for the same seed on every run: the
/// content tool cuts the packaged levels with it and the game cuts the player's own pictures.
/// </summary>
public static class PieceCutter
{
    /// <summary>The seed the content tool makes the packaged content from (each level cut with its own part of it).</summary>
    public const ulong PackagedContentSeed = 0x7E55E7A2026UL;

    private static readonly (int X, int Y)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>The generator the packaged level <paramref name="level"/> is cut with.</summary>
    public static SeededRandom ForPackagedLevel(int level) => SeededRandom.For(PackagedContentSeed, "level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The sizes a piece may have when <paramref name="cells"/> cells are cut into <paramref name="count"/> pieces: half to 1.6 times the average.</summary>
    public static (int Min, int Max) BalancedSizes(int cells, int count)
    {
        var average = cells / (double)count;
        return (Math.Max(2, (int)Math.Floor(average * 0.5)), (int)Math.Ceiling(average * 1.6));
    }

    /// <summary>Every cell of a <paramref name="cols"/> x <paramref name="rows"/> board, bottom row first.</summary>
    public static List<CellCoord> Rectangle(int cols, int rows)
    {
        var cells = new List<CellCoord>(cols * rows);
        for (var y = 1; y <= rows; y++)
        {
            for (var x = 1; x <= cols; x++)
            {
                cells.Add(new CellCoord(x, y));
            }
        }
        return cells;
    }

    /// <summary>
    /// <paramref name="count"/> pieces that tile <paramref name="cells"/> exactly, each a connected polyomino
    /// of at least <paramref name="minSize"/> and at most <paramref name="maxSize"/> blocks, its blocks sorted
    /// from the top row down and left to right. Throws when no such cut turns up.
    /// </summary>
    public static List<List<CellCoord>> Cut(IReadOnlyList<CellCoord> cells, int count, int minSize, int maxSize, SeededRandom rng)
    {
        var free = new HashSet<CellCoord>(cells);
        for (var attempt = 0; attempt < 5000; attempt++)
        {
            var pieces = TryCut(cells, free, count, rng);
            if (pieces is not null && pieces.All(p => p.Count >= minSize && p.Count <= maxSize) && !HasStraightLinesOnly(pieces))
            {
                foreach (var piece in pieces)
                {
                    piece.Sort((a, b) => a.y != b.y ? b.y.CompareTo(a.y) : a.x.CompareTo(b.x));
                }

                return pieces;
            }
        }

        throw new InvalidOperationException($"no cut of {cells.Count} cells into {count} pieces");
    }

    /// <summary>
    /// Puts the pieces into the layout's piece table, ids from 1, in a shuffled tray order (so the tray does not
    /// give away the board order). Shuffles <paramref name="pieces"/> in place.
    /// </summary>
    public static void AddPieces(LevelData layout, List<List<CellCoord>> pieces, SeededRandom rng)
    {
        rng.Shuffle(pieces);
        for (var i = 0; i < pieces.Count; i++)
        {
            var part = new PartInfo_config { partType = PartType.CanSwitch };
            foreach (var c in pieces[i])
            {
                part.partsCoords.Add(new BlockInfo_config { coord = c, blockType = BlockType.CanPutPart });
            }

            layout.partsCoords2.Add(i + 1, part);
        }
    }

    private static List<List<CellCoord>>? TryCut(IReadOnlyList<CellCoord> cells, HashSet<CellCoord> board, int count, SeededRandom rng)
    {
        var owner = new Dictionary<CellCoord, int>();
        var pieces = new List<List<CellCoord>>();

        // Seeds spread apart: each new seed is the cell farthest from the seeds so far, with some jitter.
        var first = cells[rng.Next(0, cells.Count)];
        Claim(first, 0);
        while (pieces.Count < count)
        {
            CellCoord best = default;
            var bestScore = double.MinValue;
            foreach (var c in cells)
            {
                if (owner.ContainsKey(c))
                {
                    continue;
                }

                var d = pieces.Min(p => Math.Abs(p[0].x - c.x) + Math.Abs(p[0].y - c.y));
                var score = d + rng.Range(0, 1.5);
                if (score > bestScore)
                {
                    bestScore = score;
                    best = c;
                }
            }

            Claim(best, pieces.Count);
        }

        while (owner.Count < cells.Count)
        {
            // The smallest piece that can still grow takes one neighbouring free cell, preferring snug ones.
            var order = Enumerable.Range(0, count).OrderBy(i => pieces[i].Count).ThenBy(_ => rng.NextDouble()).ToList();
            var grown = false;
            foreach (var i in order)
            {
                CellCoord? pick = null;
                var bestScore = double.MinValue;
                foreach (var c in pieces[i])
                {
                    foreach (var (sx, sy) in Steps)
                    {
                        var n = new CellCoord(c.x + sx, c.y + sy);
                        if (!board.Contains(n) || owner.ContainsKey(n))
                        {
                            continue;
                        }

                        var snug = Steps.Count(s => owner.TryGetValue(new CellCoord(n.x + s.X, n.y + s.Y), out var o) && o == i);
                        var score = snug + rng.Range(0, 1.8);
                        if (score > bestScore)
                        {
                            bestScore = score;
                            pick = n;
                        }
                    }
                }

                if (pick is { } cell)
                {
                    Claim(cell, i);
                    grown = true;
                    break;
                }
            }

            if (!grown)
            {
                return null;
            }
        }

        return pieces;

        void Claim(CellCoord c, int piece)
        {
            owner[c] = piece;
            if (piece == pieces.Count)
            {
                pieces.Add([]);
            }

            pieces[piece].Add(c);
        }
    }

    /// <summary>A cut made only of bars is dull; ask for at least one bent piece.</summary>
    private static bool HasStraightLinesOnly(List<List<CellCoord>> pieces) =>
        pieces.All(p => p.Select(c => c.x).Distinct().Count() == 1 || p.Select(c => c.y).Distinct().Count() == 1);
}
