using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Templates;

namespace Tessera.Bench;

/// <summary>
/// One drag event of the level mode on the largest shipped level (most board cells): the piece with the
/// most blocks is held over its own cells, and each event moves it and runs the drop test, which finds a
/// free cell under every block and lights them. A drag event must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DropTestBench
{
    private Game _game = null!;
    private Operation_puzzle _op = null!;
    private PartInfo _piece = null!;
    private PointerEvent _event = null!;
    private Vector2 _screenA;
    private Vector2 _screenB;
    private bool _flip;

    /// <summary>The level played, and its cell and block counts (for the report).</summary>
    public static int Level { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = ResourceStore.FindContentRoot() ?? throw new InvalidOperationException("no content folder");
        ResourceStore.Configure(content, Path.Combine(Path.GetTempPath(), "tessera-bench-data"));
        MDebug.enable = false;
        Level = LargestLevel(content);

        _game = BenchGame.Create();
        var driver = PuzzleDevDriver.Open(_game.Root, Level);
        for (var i = 0; i < 600 && !(driver.Pieces.IsBuilt && DataMgr.instance.gState == GameState.Play); i++)
        {
            _game.Step(1f / 60f);
        }
        _game.Step(1f / 60f);
        var mgr = driver.Pieces;
        _op = driver.operation!;
        foreach (var part in mgr.partDict.Values)
        {
            if (_piece == null || part.blockDict.Count > _piece.blockDict.Count)
            {
                _piece = part;
            }
        }

        // Hold the piece as a drag does: picked from the tray, at board scale, already dragging.
        _op.isDown = true;
        _op.curOperatePart = _piece;
        _op.bIsTouchMovePart = true;
        _piece.setScaleNormal();

        var first = _piece.blockDict.Values.First();
        var cell = mgr.gridBGBlock[first.coord].tranform!;
        var pointer = cell.Position - (first.tranform!.LocalPosition * _piece.placeParentScale) - Tool.part_move_OffsetPos;
        _screenA = _game.Camera.WorldToScreen(pointer);
        _screenB = _game.Camera.WorldToScreen(pointer + new Vector2(12, -9));
        _event = new PointerEvent(_game.Camera)
        {
            PressPosition = _game.Camera.WorldToScreen(_piece.tranform!.Position),
            NodeUnderPointer = _game.Root.Find(Templates.GameSceneTemplate.BoardName) is { } board && board.ChildCount > 0 ? board.GetChild(0) : _game.Root,
            IsDragging = true,
        };
        if (!DragOnce() || !_op.canPlacePart())
        {
            throw new InvalidOperationException("the held piece should fit its own cells");
        }
        Console.WriteLine($"// level {Level}: {mgr.gridBGBlock.Count} cells, {mgr.partDict.Count} pieces, held piece of {_piece.blockDict.Count} blocks");
    }

    [GlobalCleanup]
    public void Cleanup() => MDebug.enable = true;

    /// <summary>One drag event: the piece follows the pointer and the drop test runs.</summary>
    [Benchmark]
    public bool DragEvent() => DragOnce();

    /// <summary>The drop test alone.</summary>
    [Benchmark]
    public bool DropTest() => _op.checkPartCanPlace(_piece);

    private bool DragOnce()
    {
        _flip = !_flip;
        var to = _flip ? _screenA : _screenB;
        _event.Delta = to - _event.Position;
        _event.Position = to;
        _op.OnDrag(_event);
        return _op.findEmptyBGBlocks.Count == _piece.blockDict.Count;
    }

    /// <summary>The listed level whose layout has the most board cells (most pieces on a tie).</summary>
    internal static int LargestLevel(string content)
    {
        var list = LevelJson.ReadLevelList(File.ReadAllText(Path.Combine(content, "Levels/dataLevel.json")))!;
        int best = 1, bestCells = -1, bestPieces = -1;
        foreach (var (level, entry) in list)
        {
            var path = Path.Combine(content, $"Levels/level{entry.dataConfig}/data.json");
            var layout = File.Exists(path) ? LevelJson.ReadLayout(File.ReadAllText(path)) : null;
            if (layout == null)
            {
                continue;
            }
            var cells = 0;
            foreach (var part in layout.partsCoords2.Values)
            {
                cells += part.partsCoords.Count;
            }
            if (cells > bestCells || (cells == bestCells && layout.partsCoords2.Count > bestPieces))
            {
                (best, bestCells, bestPieces) = (level, cells, layout.partsCoords2.Count);
            }
        }
        return best;
    }
}
