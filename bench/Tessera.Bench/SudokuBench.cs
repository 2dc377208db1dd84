using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Desktop.Host;
using Tessera.Desktop.Platform;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Sudoku;
using Tessera.Templates;

namespace Tessera.Bench;

/// <summary>
/// Block sudoku on the shipped layout, with records in a throw-away store: a game in progress with the tray
/// full and a piece parked, on a crowded board.
/// </summary>
internal sealed class SudokuBenchWorld
{
    public Game Game = null!;
    public GameCtrl_sudoku Ctrl = null!;
    public Operation_sudoku Op => Ctrl.operation!;

    public PartMgr_sudoku Mgr => Ctrl.partMgr;
    public Node BlockTemplate = null!;

    /// <param name="onDisk">Records in the desktop's SQLite store (each score change is a durable write) or in memory.</param>
    public static SudokuBenchWorld Open(bool onDisk = true)
    {
        var content = ResourceStore.FindContentRoot() ?? throw new InvalidOperationException("no content folder");
        var data = Path.Combine(Path.GetTempPath(), "tessera-bench-sudoku-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        ResourceStore.Configure(content, data);
        MDebug.enable = false;
        GameRandom.Seed(1);
        var w = new SudokuBenchWorld();
        w.Game = new Game(new HostServices
        {
            Clock = new SystemClock(),
            Device = new DesktopDeviceInfo(data, _ => { }),
            Preferences = onDisk ? SqlitePreferenceStore.OpenInFolder(data) : new MemoryStore(),
            Http = null!,
            Audio = null!,
            Application = null!,
            TextMeasure = null!,
        });
        DB.Init();
        DataManager.I.LoadData(null);
        GameTemplates.RegisterAll();
        SceneMgr.tfMainRoot = w.Game.Root.AddChild("MainRoot");
        SceneMgr.tfTopRoot = w.Game.Root.AddChild("TopRoot");
        var scene = LoadMgr.LoadRes<Node>(SudokuSceneTemplate.Path)!;
        scene.SetParent(SceneMgr.tfMainRoot, false);
        w.Ctrl = scene.GetComponent<GameCtrl_sudoku>()!;
        for (var i = 0; i < 600 && !w.Ctrl.IsBuilt; i++)
        {
            w.Game.Step(1f / 60f);
        }
        w.Step(1f);
        w.BlockTemplate = scene.FindChildByName("RawImage_block")!;
        return w;
    }

    public void Step(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            Game.Step(1f / 60f);
        }
    }

    public BlockInfo Cell(int x, int y) => Mgr.gridBGBlock[new CellCoord(x, y)];

    /// <summary>Puts a loose block on the cell, as a placement would have left it.</summary>
    public void Fill(int x, int y)
    {
        var cell = Cell(x, y);
        if (cell.placePartID != -1)
        {
            return;
        }
        var node = BlockTemplate.Clone();
        node.SetActive(true);
        node.GetComponent<Image>()!.Texture = BlockTextures.colorTexture2D[(x + y) % 6];
        Op.PutBlockOn(cell, new BlockInfo { partID = 99, tranform = node, EffectId = (x * y) % 6 });
    }
}

/// <summary>Preferences kept in memory: what the game itself costs, without the disk.</summary>
internal sealed class MemoryStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new();

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void SetFloat(string key, float value) => _values[key] = value;

    public void SetString(string key, string value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();
}

/// <summary>
/// The game-over test on a crowded board: every piece on offer (three in the tray, one parked) is searched
/// for a fit anywhere, and greyed or not. It runs after every placement, supply and revive.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SudokuGameOverBench
{
    private SudokuBenchWorld _w = null!;

    [GlobalSetup]
    public void Setup()
    {
        _w = SudokuBenchWorld.Open();
        var op = _w.Op;
        // Park the last tray piece: a new batch comes, and four are on offer.
        var mgr = _w.Mgr;
        foreach (var id in mgr.partDict.Keys.Skip(1).ToList())
        {
            mgr.partDict[id].clearAndRemoveSelf();
            mgr.partDict.Remove(id);
        }
        op.putPartToDepositBox(mgr.partDict.Values.First());
        _w.Step(1f);
        // Crowded: every cell but a scattered few, so most searches run through most anchors.
        for (var x = 1; x <= 9; x++)
        {
            for (var y = 1; y <= 9; y++)
            {
                if ((x * 5 + y * 3) % 7 != 0)
                {
                    _w.Fill(x, y);
                }
            }
        }
        _w.Step(0.1f);
        Console.WriteLine($"// {_w.Mgr.partDict.Count} pieces on offer, {op.havePlacedBlockDict.Count} of 81 cells covered, over: {op.checkGameIsOver()}");
    }

    [Benchmark]
    public bool GameOverTest() => _w.Op.checkGameIsOver();
}

/// <summary>
/// A placement of a one-block piece that completes a row, a column and their area at once: the snap, the
/// score, the three groups cleared (17 blocks) with a clear burst started at each, the floating labels and the
/// game-over test. The board is filled again and a new piece held before each measured placement. With the
/// records on disk each score change is also a durable SQLite write (four per such placement).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 60, invocationCount: 1)]
public class SudokuPlacementBench
{
    private SudokuBenchWorld _w = null!;
    private PartInfo _piece = null!;
    private PartInfo_config _one = null!;

    [Params(false, true)]
    public bool RecordsOnDisk { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _w = SudokuBenchWorld.Open(RecordsOnDisk);
        var catalogue = DataMgr.instance.getCurLevelData()!.partsCoords2;
        foreach (var shape in catalogue.Values)
        {
            if (shape.partsCoords.Count == 1)
            {
                _one = shape;
            }
        }
    }

    [IterationSetup]
    public void Prepare()
    {
        // Let the last bursts, labels and block fades end, then lay the board out again.
        _w.Step(2.2f);
        for (var i = 2; i <= 9; i++)
        {
            _w.Fill(i, 1);
            _w.Fill(1, i);
        }
        _w.Fill(2, 2);
        _w.Fill(2, 3);
        _w.Fill(3, 2);
        _w.Fill(3, 3);
        var mgr = _w.Mgr;
        foreach (var id in mgr.partDict.Keys.ToList())
        {
            mgr.partDict[id].clearAndRemoveSelf();
            mgr.partDict.Remove(id);
        }
        mgr.createPartsByConfs([_one, _one, _one], true);
        mgr.refreshPart(false);
        _w.Step(0.8f);
        _piece = mgr.partDict[1];
        // Held over (1, 1), as the last drag event leaves it.
        var op = _w.Op;
        op.curOperatePart = _piece;
        _piece.setScaleNormal();
        var block = _piece.blockDict.Values.First();
        _piece.tranform!.Position += _w.Cell(1, 1).tranform!.Position - block.tranform!.Position;
        if (!op.checkPartCanPlace(_piece))
        {
            throw new InvalidOperationException("the piece should fit at (1, 1)");
        }
    }

    [Benchmark]
    public int PlaceClearingThree()
    {
        _w.Op.CommitPlacement(_piece);
        if (_w.Op.lastPlacementGroups != 3)
        {
            throw new InvalidOperationException("the placement should clear three groups, not " + _w.Op.lastPlacementGroups);
        }
        return _w.Op.lastPlacementScore;
    }
}

/// <summary>
/// Frame steps of a game in progress: every column but the middle one full, the rotation badges spinning, a
/// parked piece, the score bar and the bottom bar; idle, and with an upright bar of three dragged up and down
/// the middle column through the pointer (each frame runs the fit test, lights the target cells and shows the
/// three rows it would complete in its colour). A steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SudokuFrameBench
{
    private SudokuBenchWorld _w = null!;
    private Vector2 _a;
    private Vector2 _b;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _w = SudokuBenchWorld.Open();
        for (var x = 1; x <= 9; x++)
        {
            for (var y = 1; y <= 9; y++)
            {
                if (x != 5)
                {
                    _w.Fill(x, y);
                }
            }
        }
        var op = _w.Op;
        var mgr = _w.Mgr;
        foreach (var id in mgr.partDict.Keys.ToList())
        {
            mgr.partDict[id].clearAndRemoveSelf();
            mgr.partDict.Remove(id);
        }
        var bar = DataMgr.instance.getCurLevelData()!.partsCoords2.Values.First(c => c.partsCoords.Count == 3 && c.partsCoords.All(b => b.coord.x == 1));
        mgr.createPartsByConfs([bar, bar, bar], true);
        mgr.refreshPart(false);
        _w.Step(1f);
        var parts = mgr.partDict.Values.ToList();
        op.putPartToDepositBox(parts[2]);
        op.setRotateState(true);
        _w.Step(1f);
        _a = _w.Cell(5, 5).tranform!.Position - new Vector2(0, 150);
        _b = _a + new Vector2(0, 100);
        for (var i = 0; i < 10; i++)
        {
            DragFrame();
        }
        if (_w.Op.curOperatePart == null || !_w.Op.bIsTouchMovePart)
        {
            throw new InvalidOperationException("the drag should hold a piece");
        }
        Console.WriteLine($"// dragging piece {_w.Op.curOperatePart.partID}: {_w.Op.findEmptyBGBlocks.Count} target cells, {_w.Op.PreviewBlocks.Count} blocks in the completion preview");
    }

    [Benchmark]
    public void IdleFrame() => _w.Game.Step(1f / 60f);

    [Benchmark]
    public void DragFrame()
    {
        var g = _w.Game;
        if (_w.Op.curOperatePart == null)
        {
            // Pick the first tray piece and start dragging it.
            var piece = _w.Mgr.partDict.Values.First(p => !p.IsDeposit());
            g.Pointer.SetPointer(g.Camera.WorldToScreen(piece.tranform!.Position), true);
            g.Step(1f / 60f);
        }
        _flip = !_flip;
        g.Pointer.SetPointer(g.Camera.WorldToScreen(_flip ? _a : _b), true);
        g.Step(1f / 60f);
    }
}
