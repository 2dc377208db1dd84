using Tessera.Frame;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Templates;

namespace Tessera.Puzzle;

/// <summary>
/// Development stand-in for the level controller: builds one level on the level scene and lets it be played
/// (free hints, no countdown, no dialogs). Sits on the scene root next to the drag handler.
/// </summary>
public sealed class PuzzleDevDriver : Component, ILevelController
{
    /// <summary>The level to build (its layout comes from the level list).</summary>
    public int level = 1;

    public Operation_puzzle? operation;
    public Node? shapesNode;
    public Node? baseShapesNode;
    public Node? hintFinger;

    /// <summary>True once the win test has passed.</summary>
    public bool solved;

    /// <summary>Builds the level scene from its template with a driver for <paramref name="level"/> under <paramref name="parent"/>.</summary>
    public static PuzzleDevDriver Open(Node parent, int level)
    {
        if (!TemplateRegistry.IsRegistered(GameSceneTemplate.Path))
        {
            TemplateRegistry.Register(GameSceneTemplate.Path, GameSceneTemplate.Build);
        }
        var scene = LoadMgr.LoadRes<Node>(GameSceneTemplate.Path) ?? GameSceneTemplate.Build();
        var driver = scene.AddComponent<PuzzleDevDriver>();
        driver.level = level;
        scene.SetParent(parent, false);
        return driver;
    }

    protected override void Start()
    {
        shapesNode = Node.Find(GameSceneTemplate.BoardName);
        baseShapesNode = Node.Find(GameSceneTemplate.PieceAreaName);
        hintFinger = Node.Find(GameSceneTemplate.HintFingerName);
        operation = Tool.AddScript<Operation_puzzle>(Node);
        operation.onPlacedSucc = OnSolved;
        BlockTextures.LoadPackaged();
        DataMgr.instance.Init();
        DataMgr.instance.setCurLevel(level);
        StartRoutine(Build(), "PartMgrInit");
    }

    private IEnumerator<Wait> Build()
    {
        var data = DataMgr.instance;
        data.IsLevel999 = false;
        PartMgr_puzzle.instance.Clear();
        yield return Wait.Seconds(0.05f);
        var layout = data.GetLevelData(level);
        if (layout == null || shapesNode == null || baseShapesNode == null)
        {
            MDebug.LogError("dev driver: level " + level + " cannot start");
            yield break;
        }
        if (!PartMgr_puzzle.instance.init(layout.lvId, shapesNode, baseShapesNode, this))
        {
            yield break;
        }
        // The frame around the board follows the board's shape.
        var frame = Node.Find(GameSceneTemplate.BoardFrameName);
        if (frame != null)
        {
            frame.Size = new System.Numerics.Vector2(layout.shape_width, layout.shape_height) * shapesNode.LocalScale + new System.Numerics.Vector2(GameSceneTemplate.FrameMargin * 2);
        }
        yield return Wait.Frame;
        data.SetGameState(GameState.Play);
        data.duration = 0;
        solved = false;
        operation!.Init(baseShapesNode, shapesNode);
    }

    private void OnSolved()
    {
        if (DataMgr.instance.gState != GameState.Play)
        {
            return;
        }
        solved = true;
        DataMgr.instance.SetGameState(GameState.Win);
        MDebug.Log("level " + level + " solved in " + DataMgr.instance.duration.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s", MDebug.Color.green);
    }

    /// <summary>Hints are free here: the finger shows the first unplaced piece its cells.</summary>
    public void _hint(bool isFree, int id)
    {
        if (DataMgr.instance.gState != GameState.Play || hintFinger == null || hintFinger.ActiveSelf)
        {
            return;
        }
        var tray = PartMgr_puzzle.instance.getPartPanel();
        if (tray == null || tray.ChildCount == 0)
        {
            return;
        }
        PartMgr_puzzle.instance.getHintPart()?.ShowHintTip(hintFinger, true);
    }

    protected internal override void Update(float dt)
    {
        if (DataMgr.instance.gState == GameState.Play)
        {
            DataMgr.instance.duration += dt;
        }
    }

    protected override void OnDestroy()
    {
        DataMgr.instance.Clear();
    }
}
