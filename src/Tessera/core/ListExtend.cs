namespace Tessera.Core;

/// <summary>Small helpers over lists.</summary>
public static class ListExtend
{
    /// <summary>
    /// A row drawn by weight: with T the sum of <paramref name="weight"/>, r is drawn from 0 to T - 1 with
    /// the game's random source, and the row is <see cref="WeightedRow"/> of r.
    /// </summary>
    public static int weight(IReadOnlyList<int> weight)
    {
        var total = 0;
        for (var i = 0; i < weight.Count; i++)
        {
            total += weight[i];
        }
        return WeightedRow(weight, total > 0 ? GameRandom.Range(0, total) : 0);
    }

    /// <summary>
    /// The first row whose running sum of weights is at least <paramref name="r"/>; row 0 when none is.
    /// With the weights 60, 30, 10 and r from 0 to 99: row 0 for 0..60, row 1 for 61..90, row 2 for 91..99.
    /// </summary>
    public static int WeightedRow(IReadOnlyList<int> weight, int r)
    {
        var sum = 0;
        for (var i = 0; i < weight.Count; i++)
        {
            sum += weight[i];
            if (sum >= r)
            {
                return i;
            }
        }
        return 0;
    }
}
