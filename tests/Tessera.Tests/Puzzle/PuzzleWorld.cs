using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Templates;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Puzzle;

/// <summary>
/// A level-mode world for tests: hand-made layouts written into a temporary content folder, the level
/// scene built from its template with the development driver, and a headless host to play it through.
/// </summary>
public sealed class PuzzleWorld : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessera-puzzle-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<int, int> _list = new();

    public PuzzleWorld(string? contentRoot = null)
    {
        Content = contentRoot ?? Path.Combine(_root, "content");
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        ResourceStore.Configure(Content, Path.Combine(_root, "data"));
        TemplateRegistry.Reset();
        MDebug.enable = true;
        MDebug.Sink = line => Log.Add(MDebug.StripTags(line));
        Host = new TestHost();
        DataMgr.instance.ResetForTests();
        PartInfo.ResetShared();
        GameRandom.Seed(7);
        BlockTextures.colorTexture2D.Clear();
        for (var i = 0; i <= BlockTextures.ExtraCellIndex; i++)
        {
            BlockTextures.colorTexture2D.Add(new Texture("block" + i, 64, 64));
        }
    }

    public string Content { get; }

    public TestHost Host { get; private set; }

    public List<string> Log { get; } = new();

    public PuzzleDevDriver? Driver { get; private set; }

    /// <summary>The level builder of the level scene in play (or of the driver's level).</summary>
    public PartMgr_puzzle Mgr =>
        (SceneMgr.objCurScene is { IsDestroyed: false } scene ? scene.GetComponent<GameCtrl_puzzle>()?.Pieces : null)
        ?? Ctrl?.Pieces ?? Driver?.Pieces ?? _noLevel;

    private readonly PartMgr_puzzle _noLevel = new();

    public Operation_puzzle Op => Driver!.operation!;

    public void Dispose()
    {
        EndGame();
        MDebug.Sink = null;
        Driver?.Node.Destroy();
        TemplateRegistry.Reset();
        BlockTextures.colorTexture2D.Clear();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    // ---- layouts ---------------------------------------------------------------------------

    /// <summary>
    /// Writes layout <paramref name="number"/> and lists level <paramref name="level"/> (default: the same
    /// number) for it. Pieces are lists of (x, y); a picture level gets board-sized pictures.
    /// </summary>
    public void WriteLayout(int number, LevelType type, int columns, int rows, int cell, int[][][] pieces,
        int[][]? extraCells = null, int? level = null, int nTime = 0, bool pictures = true)
    {
        var sb = new StringBuilder();
        sb.Append("{\"lvId\":").Append(number).Append(",\"nTime\":").Append(nTime)
            .Append(",\"levelType\":").Append((int)type)
            .Append(",\"fillslot\":\"slot\",\"fillblock\":\"pic\"")
            .Append(",\"block_width\":").Append(cell).Append(",\"block_height\":").Append(cell)
            .Append(",\"shape_width\":").Append(columns * cell).Append(",\"shape_height\":").Append(rows * cell)
            .Append(",\"partsCoords2\":{");
        for (var p = 0; p < pieces.Length; p++)
        {
            sb.Append(p == 0 ? "" : ",").Append('"').Append(p + 1).Append("\":{\"partsCoords\":[");
            for (var b = 0; b < pieces[p].Length; b++)
            {
                sb.Append(b == 0 ? "" : ",").Append("{\"coord\":{\"x\":").Append(pieces[p][b][0]).Append(",\"y\":").Append(pieces[p][b][1]).Append("}}");
            }
            sb.Append("]}");
        }
        sb.Append("},\"bgBlockDict\":{");
        for (var i = 0; extraCells != null && i < extraCells.Length; i++)
        {
            sb.Append(i == 0 ? "" : ",").Append('"').Append(i).Append("\":{\"coord\":{\"x\":").Append(extraCells[i][0]).Append(",\"y\":").Append(extraCells[i][1]).Append("},\"blockType\":2}");
        }
        sb.Append("}}");
        WriteText($"Levels/level{number}/data.json", sb.ToString());
        if (pictures)
        {
            WritePng($"Levels/level{number}/slot.png", columns * cell, rows * cell);
            WritePng($"Levels/level{number}/pic.png", columns * cell, rows * cell);
        }
        _list[level ?? number] = number;
        WriteLevelList();
    }

    private void WriteLevelList()
    {
        var sb = new StringBuilder("{");
        var first = true;
        foreach (var (level, layout) in _list)
        {
            sb.Append(first ? "" : ",").Append('"').Append(level).Append("\":{\"levelID\":").Append(level).Append(",\"dataConfig\":").Append(layout).Append('}');
            first = false;
        }
        WriteText("Levels/dataLevel.json", sb.Append('}').ToString());
    }

    public void WriteText(string relative, string text) => FixtureFiles.WriteText(Content, relative, text);

    public void WritePng(string relative, int width, int height) => FixtureFiles.WritePngHeader(Content, relative, width, height);

    // ---- the game around the level ------------------------------------------------------------

    /// <summary>The level controller of the running level scene, once <see cref="StartGame"/> has opened it.</summary>
    public GameCtrl_puzzle? Ctrl { get; private set; }

    public Node? MainRoot { get; private set; }

    public Node? TopRoot { get; private set; }

    /// <summary>
    /// Starts the game as the executable does (start scene, services over the host's recording fakes, records
    /// loaded from the host's store, loading scene, main menu), with <paramref name="passed"/> levels passed
    /// when given, then opens the level scene and steps until its level is playable. <paramref name="level"/>
    /// opens another level, as the development option does.
    /// </summary>
    public GameCtrl_puzzle StartGame(int? passed = null, int level = 0, int maxFrames = 600, Action<SceneMain>? atMenu = null, bool untilPlay = true)
    {
        ResetServices();
        GameServices.CurrentHost = Host;
        var init = StartSceneTemplate.Open(Host.Root);
        MainRoot = init.tfMainRoot;
        TopRoot = init.tfTopRoot;
        if (passed is { } n)
        {
            DB.User.Curlv = n;
        }
        for (var i = 0; i < maxFrames && SceneMgr.objCurScene?.Name != MainSceneTemplate.Name; i++)
        {
            Host.Step();
        }
        Assert.Equal(MainSceneTemplate.Name, SceneMgr.objCurScene?.Name);
        atMenu?.Invoke(SceneMgr.objCurScene!.GetComponent<SceneMain>()!);
        var scene = SceneMgr.LoadScene("GameScene")!;
        Ctrl = scene.GetComponent<GameCtrl_puzzle>()!;
        Ctrl.startLevel = level;
        if (untilPlay)
        {
            WaitForPlay(maxFrames);
        }
        return Ctrl;
    }

    private static void ResetServices()
    {
        FreshStart.ForgetRun();
        StorageMgr.Store = null;
    }

    /// <summary>Opens the level scene again (after home) and steps until its level is playable.</summary>
    public GameCtrl_puzzle OpenScene(int maxFrames = 600)
    {
        Ctrl = SceneMgr.LoadScene("GameScene")!.GetComponent<GameCtrl_puzzle>()!;
        WaitForPlay(maxFrames);
        return Ctrl;
    }

    /// <summary>Steps until the level being built is playable.</summary>
    public void WaitForPlay(int maxFrames = 600)
    {
        Host.Step();
        for (var i = 0; i < maxFrames && !(Mgr.IsBuilt && DataMgr.instance.gState == GameState.Play && Ctrl?.operation?.Pieces == Mgr
            && SceneMgr.objCurScene == Ctrl.Node && Ctrl.Node.GetComponent<FadeGroup>() is not { Interactable: false }); i++)
        {
            Host.Step();
        }
        Assert.True(Mgr.IsBuilt && DataMgr.instance.gState == GameState.Play, "the level did not start");
    }

    /// <summary>Closes the game and opens it again on what it stored, as a player closing the window and starting it again.</summary>
    public void Restart()
    {
        var store = Host.Preferences;
        EndGame();
        Host = new TestHost(preferences: store);
    }

    private void EndGame()
    {
        if (Ctrl == null)
        {
            return;
        }
        Ctrl = null;
        Host.Root.Find("StartScene")?.Destroy();
        DataMgr.instance.ResetForTests();
        ResetServices();
    }

    /// <summary>The open dialog or top node with the component <typeparamref name="T"/>, or none.</summary>
    public T? Open<T>() where T : Component
    {
        foreach (var root in new[] { MainRoot, TopRoot })
        {
            for (var i = 0; root != null && i < root.ChildCount; i++)
            {
                if (root.Children[i].GetComponent<T>() is { IsDestroyed: false } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>Closes the open message boxes with their OK buttons.</summary>
    public void CloseMessages()
    {
        for (var tip = Open<TipDialog>(); tip != null; tip = Open<TipDialog>())
        {
            Host.StepSeconds(0.5f);
            Tap(tip, "Panel/BtnOk");
            Host.StepSeconds(0.5f);
        }
    }

    /// <summary>Taps the centre of <paramref name="node"/> (press and release, two frames).</summary>
    public void Tap(Node node)
    {
        Host.Press(node.Position);
        Host.Release();
    }

    /// <summary>Taps the button named <paramref name="path"/> under <paramref name="dialog"/>'s node.</summary>
    public void Tap(Component dialog, string path) => Tap(dialog.Node.Find(path) ?? throw new InvalidOperationException("no " + path));

    // ---- play ------------------------------------------------------------------------------

    /// <summary>Opens the level scene on <paramref name="level"/> and steps until it is built and playable.</summary>
    public void Open(int level, int maxFrames = 600)
    {
        Driver = PuzzleDevDriver.Open(Host.Root, level);
        for (var i = 0; i < maxFrames && !(Mgr.IsBuilt && DataMgr.instance.gState == GameState.Play && Driver.operation?.partDict == Mgr.partDict); i++)
        {
            Host.Step();
        }
        Assert.True(Mgr.IsBuilt, "the level was not built");
    }

    public PartInfo Piece(int id) => Mgr.partDict[id];

    public BlockInfo Cell(int x, int y) => Mgr.gridBGBlock[new CellCoord(x, y)];

    public Vector2 Slot(int id) => Piece(id).tranform!.Position;

    /// <summary>
    /// Where the pointer must be for the piece, held at board scale, to have its block
    /// <paramref name="block"/> over the cell <paramref name="cell"/>.
    /// </summary>
    public Vector2 PointerFor(int id, CellCoord block, CellCoord cell)
    {
        var piece = Piece(id);
        var offset = piece.blockDict[block].tranform!.LocalPosition * piece.placeParentScale;
        return Mgr.gridBGBlock[cell].tranform!.Position - offset;
    }

    /// <summary>Press on the piece's slot, lift it, carry it to <paramref name="to"/>, let go, settle.</summary>
    public void Carry(int id, Vector2 to)
    {
        var from = Slot(id);
        Host.Press(from);
        Host.MoveTo(from + new Vector2(0, 40));
        Host.MoveTo(Vector2.Lerp(from, to, 0.5f));
        Host.MoveTo(to);
        Host.MoveTo(to);
        Host.Release();
        Host.StepSeconds(0.2f);
    }

    /// <summary>Carries piece <paramref name="id"/> so its block at <paramref name="block"/> lands on <paramref name="cell"/>.</summary>
    public void Carry(int id, CellCoord block, CellCoord cell) => Carry(id, PointerFor(id, block, cell));

    /// <summary>Carries the piece onto its own cells.</summary>
    public void PlaceOwn(int id)
    {
        var first = Piece(id).blockDict.Keys.First();
        Carry(id, first, first);
    }
}
