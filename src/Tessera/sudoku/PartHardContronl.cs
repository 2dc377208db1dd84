using Tessera.Core;
using Tessera.Model;

namespace Tessera.Sudoku;

/// <summary>Picks the shapes of a block-sudoku batch: each one an independent, equally likely draw from the catalogue.</summary>
public sealed class PartHardContronl
{
    public static PartHardContronl instance { get; } = new();

    /// <summary>
    /// <paramref name="count"/> shapes drawn with repetition from the catalogue of the current layout; each
    /// drawn entry is stamped with its key. Empty when there is no catalogue.
    /// </summary>
    public List<PartInfo_config> GetPartInfoConfs(int count)
    {
        var list = new List<PartInfo_config>(count);
        var catalogue = DataMgr.instance.getCurLevelData()?.partsCoords2;
        if (catalogue == null || catalogue.Count == 0)
        {
            MDebug.LogError("block sudoku has no piece catalogue; no pieces are drawn");
            return list;
        }
        for (var i = 0; i < count; i++)
        {
            var k = GameRandom.Range(0, catalogue.Count);
            if (!catalogue.TryGetValue(k, out var c))
            {
                // The keys are expected to run from 0; a gap falls back to the k-th entry.
                c = catalogue.GetAt(k).Value;
            }
            c.partIndex = k;
            list.Add(c);
        }
        return list;
    }
}
