using Tessera.Model;

namespace Tessera.Content;

/// <summary>Cuts a board into connected pieces of balanced size.</summary>
internal static class Partitioner
{
    private static readonly (int X, int Y)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>
    /// <paramref name="count"/> pieces that tile <paramref name="cells"/> exactly, each a connected polyomino
    /// of at least <paramref name="minSize"/> and at most <paramref name="maxSize"/> blocks.
    /// </summary>
    public static List<List<CellCoord>> Cut(IReadOnlyList<CellCoord> cells, int count, int minSize, int maxSize, Rng rng)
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

    private static List<List<CellCoord>>? TryCut(IReadOnlyList<CellCoord> cells, HashSet<CellCoord> board, int count, Rng rng)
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
