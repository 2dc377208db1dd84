using System.Numerics;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;

namespace Tessera.Tests.Puzzle;

/// <summary>The level tray as the player sees it: whole pieces, what lies beyond its ends, the wheel.</summary>
public sealed class TrayTests : IDisposable
{
    private PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    public static TheoryData<int> ShippedLevels()
    {
        var levels = new TheoryData<int>();
        for (var level = 1; level <= PuzzleDevDriver.LastLevel; level++)
        {
            levels.Add(level);
        }
        return levels;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_tray_piece_of_a_shipped_level_shows_whole_in_the_tray_height(int level)
    {
        OpenShipped(level);
        _w.Host.StepSeconds(0.6f); // the hint target's growth has ended
        var clip = DrawList.WorldBounds(_w.Mgr.Panel_content_part!.Parent!);
        foreach (var piece in _w.Mgr.partDict.Values)
        {
            var box = DrawList.WorldBounds(piece.tranform!);
            Assert.True(box.Y >= clip.Y - 0.01f && box.YMax <= clip.YMax + 0.01f,
                $"level {level}: piece {piece.partID} spans y {box.Y:0} to {box.YMax:0}, the tray {clip.Y:0} to {clip.YMax:0}");
            // Half the board's scale wherever that fits.
            var half = Tool.part_scale_factor * piece.placeParentScale;
            if (piece.hintFinger == null && piece.tranform!.Size.Y * half <= clip.Height * PartMgr_puzzle.TrayHeightFill)
            {
                Assert.Equal(half, piece.tranform.LocalScale.X, 3);
            }
        }
    }

    private void OpenShipped(int level)
    {
        var content = ResourceStore.FindContentRoot();
        Assert.NotNull(content);
        _w.Dispose();
        _w = new PuzzleWorld(content);
        _w.Open(level);
    }
}
