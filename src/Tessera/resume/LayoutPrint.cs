using Tessera.Model;

namespace Tessera.Resume;

/// <summary>
/// A number that changes when a layout's content changes: its pieces and their blocks, its board cells, its
/// type and its time limit. The same in every process (no seeded hash), and independent of the order of
/// pieces and blocks (pieces sort their own block lists when they are built).
/// </summary>
public static class LayoutPrint
{
    public static int Of(LevelData data)
    {
        unchecked
        {
            var print = Mix(Mix(17, data.lvId), (int)data.levelType);
            print = Mix(print, data.nTime);
            var pieces = 0;
            foreach (var pair in data.partsCoords2)
            {
                var blocks = 0;
                var coords = pair.Value.partsCoords;
                for (var i = 0; i < coords.Count; i++)
                {
                    blocks += Mix(Mix(31, coords[i].coord.x), coords[i].coord.y);
                }
                pieces += Mix(Mix(pair.Key, coords.Count), blocks);
            }
            var cells = 0;
            foreach (var pair in data.bgBlockDict)
            {
                cells += Mix(Mix(47, pair.Value.coord.x), pair.Value.coord.y);
            }
            return Mix(Mix(Mix(print, pieces), cells), data.bgBlockDict.Count);
        }
    }

    private static int Mix(int hash, int value)
    {
        unchecked
        {
            var h = (uint)hash ^ (uint)value;
            h *= 0x9E3779B1u;
            return (int)(h ^ (h >> 15));
        }
    }
}
