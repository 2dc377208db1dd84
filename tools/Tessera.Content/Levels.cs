/*
 * Generates every level from its LevelPlan and writes the layout JSON, the PNGs and, after the
 * loop, the list of all levels. Write sends picture levels to PictureLevel and the rest to
 * BlockLevel; both start from NewLayout and cut the board through AddPieces. The BuiltLevel
 * records it returns keep the plan, layout, pieces and, for picture levels, a live bitmap.
 */
using SkiaSharp;
using Tessera.Model;

namespace Tessera.Content;

/// <summary>One generated level, kept for the contact sheet.</summary>
internal sealed record BuiltLevel(LevelPlan Plan, LevelData Layout, string? Motif, SKBitmap? Picture, List<List<CellCoord>> Pieces);

/// <summary>The level list and the sixty numbered layouts with their pictures and cell textures.</summary>
internal static class Levels
{
    public const string PictureCellName = "slot";

    public static List<BuiltLevel> Write(ContentFiles files, ulong seed)
    {
        var list = new OrderedDictionary<int, configLevel>();
        var built = new List<BuiltLevel>();
        // Advances on picture levels alone, so motifs follow one another without gaps: levels 1,
        // 2, 4 and 5 take indices 0 to 3.
        var pictureIndex = 0;
        for (var n = 1; n <= LevelPlan.LevelCount; n++)
        {
            var plan = LevelPlan.For(n);
            // Each level draws from a generator keyed by its own number, so extra draws in one
            // level leave the others' pieces unchanged.
            var rng = SeededRandom.For(seed, $"level{n}");
            var level = plan.Type == LevelType.Level_animal
                ? PictureLevel(files, plan, rng, pictureIndex++)
                : BlockLevel(files, plan, rng);
            files.WriteText($"Levels/level{n}/data", ".json", LevelJson.Write(level.Layout));
            list.Add(n, new configLevel { levelID = n, dataConfig = n, time = plan.TimeLimit });
            built.Add(level);
        }

        files.WriteText("Levels/dataLevel", ".json", LevelJson.Write(list));
        return built;
    }

    private static BuiltLevel PictureLevel(ContentFiles files, LevelPlan plan, SeededRandom rng, int index)
    {
        var all = Motifs.All;
        var motif = all[index % all.Count];
        // With 28 motifs and 40 picture levels, index 28 (level 43) is the chick again, on the
        // backdrop of entry 39 % 28 = 11, the owl.
        var repeat = index >= all.Count;
        if (repeat)
        {
            // A second visit to a motif: another backdrop, and the subject faces the other way.
            var other = all[(index + 11) % all.Count];
            motif = motif with { Back = other.Back, Accent = other.Accent, Backdrop = other.Backdrop };
        }

        var layout = NewLayout(plan);
        layout.fillblock = motif.Name;
        layout.fillslot = motif.Name + "_board";
        var pieces = AddPieces(layout, plan, plan.BoardCells(), rng);

        // Not disposed here, unlike board, because the returned BuiltLevel still carries it.
        var picture = Pictures.Render(motif, layout.shape_width, layout.shape_height, mirrored: repeat);
        using var board = Pictures.Faded(picture);
        files.WritePng($"Levels/level{plan.Number}/{layout.fillblock}", picture);
        files.WritePng($"Levels/level{plan.Number}/{layout.fillslot}", board);
        return new BuiltLevel(plan, layout, motif.Name, picture, pieces);
    }

    private static BuiltLevel BlockLevel(ContentFiles files, LevelPlan plan, SeededRandom rng)
    {
        var layout = NewLayout(plan);
        layout.fillslot = PictureCellName;
        var pieces = AddPieces(layout, plan, plan.BoardCells(), rng);
        if (plan.ShowCutCells)
        {
            var key = 0;
            foreach (var cell in plan.CutCells())
            {
                layout.bgBlockDict.Add(key++, new BlockInfo_config { coord = cell, blockType = BlockType.JustLook });
            }
        }

        // Division runs before the remainder, so block levels 3, 6, 9 step through the tints one
        // by one and wrap at the end.
        using var slot = BlockArt.Slot(BlockArt.SlotTints[plan.Number / 3 % BlockArt.SlotTints.Length]);
        files.WritePng($"Levels/level{plan.Number}/{PictureCellName}", slot);
        return new BuiltLevel(plan, layout, null, null, pieces);
    }

    private static LevelData NewLayout(LevelPlan plan) => new()
    {
        lvId = plan.Number,
        nTime = plan.TimeLimit,
        levelType = plan.Type,
        block_width = plan.BlockSize,
        block_height = plan.BlockSize,
        shape_width = plan.BlockSize * plan.Cols,
        shape_height = plan.BlockSize * plan.Rows,
    };

    private static List<List<CellCoord>> AddPieces(LevelData layout, LevelPlan plan, List<CellCoord> cells, SeededRandom rng)
    {
        // Level 1 is fixed at three pieces of three cells, exactly its 3 x 3 board. Cutting and
        // adding share rng, so their order affects the result.
        var (minSize, maxSize) = plan.Number == 1 ? (3, 3) : PieceCutter.BalancedSizes(cells.Count, plan.Pieces);
        var pieces = PieceCutter.Cut(cells, plan.Pieces, minSize, maxSize, rng);
        PieceCutter.AddPieces(layout, pieces, rng);
        return pieces;
    }
}
