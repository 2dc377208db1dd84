using System.Numerics;
using System.Text;
using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Sudoku;
using Tessera.Templates;
using Tessera.Tests.Support;

namespace Tessera.Tests.Sudoku;

/// <summary>
/// A block-sudoku world for tests: the shipped content with, when a test names its shapes, a layout 999 of
/// its own in the data folder (the board stays 9 x 9); fresh player records; the scene built from its
/// template and played through the headless host's pointer.
/// </summary>
public sealed class SudokuWorld : IDisposable
{
    private readonly FrameHost _frame;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tessera-sudoku-" + Guid.NewGuid().ToString("N"));

    /// <param name="shapes">The catalogue, each shape a list of (x, y); none keeps the shipped one.</param>
    public SudokuWorld(int[][][]? shapes = null, int seed = 7)
    {
        _frame = new FrameHost();
        Directory.CreateDirectory(_data);
        ResourceStore.Configure(FrameHost.ShippedContent, _data);
        if (shapes != null)
        {
            WriteCatalogue(shapes);
        }
        DataManager.Reset();
        Settings.Current = new Settings();
        IBag.ItemUse = null;
        StorageMgr.Store = null;
        DB.Init();
        DataManager.I.LoadData(null);
        DataMgr.instance.ResetForTests();
        PartInfo.ResetShared();
        BlockTextures.colorTexture2D.Clear();
        GameRandom.Seed(seed);
        Host.Game.Sounds = new SoundRecorder(Sounds.Add);
    }

    public TestHost Host => _frame.Host;

    public List<string> Log => _frame.Log;

    public List<string> Sounds { get; } = new();

    public GameCtrl_sudoku Ctrl { get; private set; } = null!;

    public Operation_sudoku Op => Ctrl.operation!;

    public PartMgr_sudoku Mgr => Ctrl.partMgr;

    public int Score => DB.DataSudoku.CurScore;

    public void Dispose()
    {
        BlockTextures.colorTexture2D.Clear();
        _frame.Dispose();
        DataManager.Reset();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, true);
        }
    }

    /// <summary>Ships another catalogue from now on (as an update of the game would).</summary>
    public void ReplaceCatalogue(int[][][] shapes)
    {
        WriteCatalogue(shapes);
        DataMgr.instance.ResetForTests();
    }

    private void WriteCatalogue(int[][][] shapes)
    {
        var sb = new StringBuilder("{\"lvId\":999,\"levelType\":2,\"fillslot\":\"sudoku_board\",\"block_width\":100,\"block_height\":100,\"shape_width\":900,\"shape_height\":900,\"partsCoords2\":{");
        for (var p = 0; p < shapes.Length; p++)
        {
            sb.Append(p == 0 ? "" : ",").Append('"').Append(p).Append("\":{\"partsCoords\":[");
            for (var b = 0; b < shapes[p].Length; b++)
            {
                sb.Append(b == 0 ? "" : ",").Append("{\"coord\":{\"x\":").Append(shapes[p][b][0]).Append(",\"y\":").Append(shapes[p][b][1]).Append("}}");
            }
            sb.Append("]}");
        }
        sb.Append("},\"bgBlockDict\":{");
        var i = 0;
        for (var x = 1; x <= 9; x++)
        {
            for (var y = 1; y <= 9; y++)
            {
                sb.Append(i == 0 ? "" : ",").Append('"').Append(i).Append("\":{\"coord\":{\"x\":").Append(x).Append(",\"y\":").Append(y).Append("}}");
                i++;
            }
        }
        sb.Append("}}");
        FixtureFiles.WriteText(_data, "Levels/level999/data.json", sb.ToString());
    }

    /// <summary>Opens the scene and steps until the first batch is on offer and has popped up.</summary>
    public void Open()
    {
        var scene = LoadMgr.LoadRes<Node>(SudokuSceneTemplate.Path)!;
        scene.SetParent(SceneMgr.tfMainRoot, false);
        Ctrl = scene.GetComponent<GameCtrl_sudoku>()!;
        for (var i = 0; i < 600 && !Ctrl.IsBuilt; i++)
        {
            Host.Step();
        }
        Assert.True(Ctrl.IsBuilt, "the game was not built");
        Host.StepSeconds(0.8f);
    }

    public BlockInfo Cell(int x, int y) => Mgr.gridBGBlock[new CellCoord(x, y)];

    public PartInfo Piece(int id) => Mgr.partDict[id];

    /// <summary>Puts loose blocks on cells, as earlier placements would have left them.</summary>
    public void Fill(params (int x, int y)[] cells) => Fill(Ctrl, cells);

    /// <summary>Puts loose blocks on cells of the game <paramref name="ctrl"/> runs.</summary>
    public static void Fill(GameCtrl_sudoku ctrl, IEnumerable<(int x, int y)> cells)
    {
        var template = ctrl.Node.FindChildByName("RawImage_block")!;
        var op = ctrl.operation!;
        foreach (var (x, y) in cells)
        {
            var cell = ctrl.partMgr.gridBGBlock[new CellCoord(x, y)];
            var node = template.Clone();
            node.SetActive(true);
            Assert.True(op.PutBlockOn(cell, new BlockInfo { partID = 99, tranform = node }), "cell " + cell.coord + " is covered already");
        }
    }

    /// <summary>Fills every cell of the rectangle except those listed.</summary>
    public void FillAllBut(int x0, int y0, int x1, int y1, params (int x, int y)[] holes)
    {
        var list = new List<(int, int)>();
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (!holes.Contains((x, y)))
                {
                    list.Add((x, y));
                }
            }
        }
        Fill(list.ToArray());
    }

    /// <summary>True when no block lies on the cell, in the rules and in the picture.</summary>
    public bool IsFree(int x, int y) =>
        Op.Board.IsFree(x, y) && Cell(x, y).placePartID == -1 && Cell(x, y).putBlock == null && !Op.havePlacedBlockDict.ContainsKey(new CellCoord(x, y));

    /// <summary>
    /// Presses on the piece, drags it so that its block <paramref name="block"/> lies over <paramref name="cell"/>,
    /// and, unless <paramref name="release"/> is false, lets go and lets the return move or the clear settle.
    /// </summary>
    public void Carry(int id, CellCoord block, CellCoord cell, bool release = true)
    {
        var piece = Piece(id);
        var from = piece.tranform!.Position;
        Host.Press(from);
        Host.MoveTo(from + new Vector2(0, 30));
        var offset = piece.blockDict[block].tranform!.Position - Host.PointerWorld;
        var to = Cell(cell.x, cell.y).tranform!.Position - offset;
        Host.MoveTo(Vector2.Lerp(from, to, 0.5f));
        Host.MoveTo(to);
        Host.MoveTo(to);
        if (release)
        {
            Host.Release();
            Host.StepSeconds(0.2f);
        }
    }

    /// <summary>Carries piece <paramref name="id"/> so its first block lands on <paramref name="cell"/>.</summary>
    public void CarryFirst(int id, int x, int y) => Carry(id, Piece(id).blockDict.Keys.First(), new CellCoord(x, y));

    /// <summary>Drags the piece to a world point and lets go.</summary>
    public void DragTo(int id, Vector2 to)
    {
        var from = Piece(id).tranform!.Position;
        Host.Press(from);
        Host.MoveTo(from + new Vector2(0, 30));
        Host.MoveTo(Vector2.Lerp(from, to, 0.5f));
        Host.MoveTo(to);
        Host.Release();
        Host.StepSeconds(0.2f);
    }

    /// <summary>Drags the piece so it rides right over the deposit box, and lets go.</summary>
    public void Park(int id) => DragTo(id, DepositBox.Position);

    public void Tap(Vector2 world)
    {
        Host.Press(world);
        Host.Release();
        Host.Step();
    }

    public Node DepositBox => Ctrl.baseShapesNode!.FindChildByName(Operation_sudoku.DepositBoxName)!;
}
