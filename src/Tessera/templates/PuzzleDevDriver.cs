using System.Globalization;
using System.Numerics;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Templates;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// A bare level for tests of the board and the drag: builds one level on the board and tray of the level
/// scene and lets it be played (free hints, no countdown, no dialogs, no records). Sits on the scene root
/// next to the drag handler. The game itself runs levels with <see cref="GameCtrl_puzzle"/>.
/// </summary>
public sealed class PuzzleDevDriver : Component, ILevelController
{
    /// <summary>The level to build (its layout comes from the level list).</summary>
    public int level = 1;

    /// <summary>The driver's level builder.</summary>
    public PartMgr_puzzle Pieces { get; private set; } = new();

    public Operation_puzzle? operation;
    public Node? shapesNode;
    public Node? baseShapesNode;
    public Node? hintFinger;

    /// <summary>True once the win test has passed.</summary>
    public bool solved;

    /// <summary>Shows "Level N" above the board, and the win.</summary>
    public Label? levelLabel;

    /// <summary>Builds the board and tray of the level scene with a driver for <paramref name="level"/> under <paramref name="parent"/>.</summary>
    public static PuzzleDevDriver Open(Node parent, int level)
    {
        var scene = GameSceneTemplate.Build();
        var driver = scene.AddComponent<PuzzleDevDriver>();
        driver.level = level;
        scene.SetParent(parent, false);
        return driver;
    }

    protected internal override void OnCloned(Component original) => Pieces = new PartMgr_puzzle();

    protected override void Start()
    {
        shapesNode = Node.Find(GameSceneTemplate.BoardName);
        baseShapesNode = Node.Find(GameSceneTemplate.PieceAreaName);
        hintFinger = Node.Find(GameSceneTemplate.HintFingerName);
        operation = Tool.AddScript<Operation_puzzle>(Node);
        operation.onPlacedSucc = OnSolved;
        levelLabel = DialogStyle.Text(Node, "Label_level", new Vector2(0, 800), new Vector2(1000, 120),
            "Level " + level.ToString(CultureInfo.InvariantCulture), 72f, DialogStyle.BodyText, false);
        BlockTextures.LoadPackaged();
        DataMgr.instance.Init();
        DataMgr.instance.setCurLevel(level);
        StartRoutine(Build(), "PartMgrInit");
    }

    private IEnumerator<Wait> Build()
    {
        var data = DataMgr.instance;
        data.IsLevel999 = false;
        Pieces.Clear();
        // Board, frame and tray show once the level is whole (the level's build shows board and tray).
        var frame = Node.Find(GameSceneTemplate.BoardFrameName);
        frame?.SetActive(false);
        shapesNode?.SetActive(false);
        baseShapesNode?.SetActive(false);
        yield return Wait.Seconds(0.05f);
        var layout = data.GetLevelData(level);
        if (layout == null || shapesNode == null || baseShapesNode == null)
        {
            MDebug.LogError("dev driver: level " + level + " cannot start");
            yield break;
        }
        if (!Pieces.init(layout.lvId, shapesNode, baseShapesNode, this))
        {
            yield break;
        }
        // The frame around the board follows the board's shape.
        if (frame != null)
        {
            frame.Size = new Vector2(layout.shape_width, layout.shape_height) * shapesNode.LocalScale + new Vector2(GameSceneTemplate.FrameMargin * 2);
        }
        yield return Wait.Frame;
        data.SetGameState(GameState.Play);
        data.duration = 0;
        solved = false;
        operation!.Init(Pieces, baseShapesNode, shapesNode);
        while (!Pieces.IsBuilt)
        {
            yield return Wait.Frame;
        }
        frame?.SetActive(true);
    }

    private void OnSolved()
    {
        if (DataMgr.instance.gState != GameState.Play)
        {
            return;
        }
        solved = true;
        DataMgr.instance.SetGameState(GameState.Win);
        MDebug.Log("level " + level + " solved in " + DataMgr.instance.duration.ToString("0.0", CultureInfo.InvariantCulture) + " s", MDebug.Color.green);
        if (levelLabel != null)
        {
            levelLabel.Text = "Level " + level.ToString(CultureInfo.InvariantCulture) + " solved!";
        }
    }

    /// <summary>Hints are free here: the finger shows the first unplaced piece its cells.</summary>
    public void _hint(bool isFree, int id)
    {
        if (DataMgr.instance.gState != GameState.Play || hintFinger == null || hintFinger.ActiveSelf)
        {
            return;
        }
        var tray = Pieces.getPartPanel();
        if (tray == null || tray.ChildCount == 0)
        {
            return;
        }
        Pieces.getHintPart()?.ShowHintTip(hintFinger, true);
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
        Pieces.ReleasePictures();
    }
}
