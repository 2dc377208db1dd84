using System.Globalization;
using DataCenter;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Resume;
using Tessera.UI;

namespace Tessera.Sudoku;

/// <summary>
/// Runs the block-sudoku scene: has the board and the first batch built, hands input to
/// <see cref="Operation_sudoku"/>, reacts to the end of a game (revive offer, failure dialog), to restart and
/// revive requests and to the two props of the mode: refresh (new tray pieces) and rotate (rotation state),
/// sold for gold when the player has none. Counts the play time.
/// </summary>
public sealed partial class GameCtrl_sudoku : Component
{
    public const string GameType = "Duze Zozar";

    /// <summary>The text of the revive offer.</summary>
    public const string ReviveTip = "Nowhere to put the block!";

    public const string HintSound = "prop_hint";
    public const string PlaceSound = "place";

    /// <summary>Gold price of one refresh or one rotation when the player has none.</summary>
    public const int BUYHINTMONEY = 100;

    public Node? shapesNode;
    public Node? baseShapesNode;
    public BottomBarCtrl_sudoku? bottomBarCtrl;
    public Operation_sudoku? operation;

    /// <summary>This scene's board and tray builder; its tables are the operation's.</summary>
    public PartMgr_sudoku partMgr { get; private set; } = new();
    public TopScoreCtrl_sudoku? topScoreCtrl_Sudoku;
    public Node? RestartPanelMask;

    /// <summary>The revive offer has been made in this scene run.</summary>
    public bool IsUseResurgence;

    /// <summary>
    /// The revive offer has been made to the game on the board: what its save keeps. A restart clears it, though
    /// the scene run makes no second offer (<see cref="IsUseResurgence"/>); a game continued later is a new run.
    /// </summary>
    public bool GameOfferedRevive;

    public Node? Image_guidHand;

    /// <summary>How the game was entered: "Start", "Restart" or "Next".</summary>
    public string levelInType = "Start";

    /// <summary>The daily challenge, when this scene plays it (put on the scene's root before it starts).</summary>
    public ChallengeMode? challenge;

    /// <summary>True once the first batch is on offer.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>The revive offer is open, not yet answered.</summary>
    public bool ReviveOfferOpen { get; private set; }

    /// <summary>The lost game was given up (home from the failure dialog): nothing is left to continue.</summary>
    public bool LostForGood { get; private set; }

    private Action<string>? _onSetUp;
    private Action<string>? _onGameDialog;
    private Action<int, int>? _onUpdateMoney;
    private Action<int, int>? _onUpdateHint;
    private Action<int, int>? _onUpdateCancel;

    protected override void Start()
    {
        challenge = ChallengeMode.Of(Node);
        challenge?.Begin();
        operation = Tool.AddScript<Operation_sudoku>(Node);
        operation.partMgr = partMgr;
        operation.challenge = challenge;
        topScoreCtrl_Sudoku?.challenge = challenge;
        operation.onPlacedSucc = _placedSucc;
        operation.onFail = _fail;
        operation.topScoreCtrl_Sudoku = topScoreCtrl_Sudoku;
        operation.Image_guidHand = Image_guidHand;
        operation.onMoveDone = SaveGame;
        Node.GetOrAddComponent<ResumeKeeper>().save = SaveGame;
        Subscribe();
        ClearEffects.Load();
        BlockTextures.LoadPackaged();
        _initData();
    }

    protected override void OnEnable()
    {
        if (operation != null)
        {
            Subscribe();
        }
    }

    private void Subscribe()
    {
        Unsubscribe();
        DispatcherMgr.On("SETUP", _onSetUp ??= OnSetUp);
        DispatcherMgr.On("GAME_DIALOG", _onGameDialog ??= OnGameDialog);
        DispatcherMgr.On("UpdateMoney", _onUpdateMoney ??= OnUpdateMoney);
        DispatcherMgr.On("UpdateRotation", _onUpdateHint ??= OnUpdateHint);
        DispatcherMgr.On("UpdateCancel", _onUpdateCancel ??= OnUpdateCancel);
    }

    private void Unsubscribe()
    {
        if (_onSetUp == null)
        {
            return;
        }
        DispatcherMgr.Off("SETUP", _onSetUp);
        DispatcherMgr.Off("GAME_DIALOG", _onGameDialog!);
        DispatcherMgr.Off("UpdateMoney", _onUpdateMoney!);
        DispatcherMgr.Off("UpdateRotation", _onUpdateHint!);
        DispatcherMgr.Off("UpdateCancel", _onUpdateCancel!);
    }

    protected override void OnDisable() => Unsubscribe();

    // Block sudoku is no longer the mode once its scene goes: the menu's quiet-moment work waits while it is.
    protected override void OnDestroy()
    {
        DataMgr.instance.IsLevel999 = false;
        DataMgr.instance.Clear();
    }

    protected internal override void Update(float dt)
    {
        if (DataMgr.instance.gState == GameState.Play)
        {
            DataMgr.instance.duration += dt;
        }
    }

    // ---- building a game -----------------------------------------------------------------------

    public void _initData()
    {
        ResetLevelTrackData();
        bottomBarCtrl?.Init();
        ShowBanner();
        operation?.clear();
        IsUseResurgence = false;
        GameOfferedRevive = false;
        LostForGood = false;
        IsBuilt = false;
        DataMgr.instance.Init();
        StartRoutine(PartMgrInit(), "PartMgrInit");
    }

    // A copy of the scene builds its own board.
    protected internal override void OnCloned(Component original) => partMgr = new();

    private IEnumerator<Wait> PartMgrInit()
    {
        var mgr = partMgr;
        mgr.Clear();
        yield return Wait.Seconds(0.05f);
        DataMgr.instance.IsLevel999 = true;
        if (shapesNode == null || baseShapesNode == null || !mgr.init(DataMgr.Level999Block, shapesNode, baseShapesNode, this))
        {
            MDebug.LogError("block sudoku cannot start: the scene or layout 999 is missing");
            yield break;
        }
        yield return Wait.Frame;
        if (bottomBarCtrl != null)
        {
            bottomBarCtrl.leftCallback = _frushPart;
            bottomBarCtrl.rightCallback = OnRotateButton;
        }
        challenge?.Dress(this);
        DataMgr.instance.SetGameState(GameState.Play);
        DataMgr.instance.duration = 0;
        operation!.Init(baseShapesNode, shapesNode);
        IsBuilt = true;
        if (challenge == null)
        {
            SudokuResume.TryRestore(this);
        }
        // Kept from its first batch, before any move: a game being played always has its save.
        SaveGame();
        SendStartGame();
        SudokuLesson.ScheduleSudokuLesson(this);
        var user = DB.User;
        if (user != null && user.Curlv == user.Newlv)
        {
            user.Newlv += 1;
        }
    }

    // ---- props ---------------------------------------------------------------------------------

    /// <summary>The refresh button: a refresh from the bag replaces the tray pieces; without one, 100 gold buys one.</summary>
    public void _frushPart()
    {
        if (challenge != null)
        {
            MDebug.Log("no props in the daily challenge", MDebug.Color.white);
            return;
        }
        if (DataMgr.instance.gState != GameState.Play)
        {
            MDebug.Log("非游戏状体 不可以操作", MDebug.Color.white);
            return;
        }
        var bag = DB.Bag;
        if (bag == null)
        {
            return;
        }
        if (bag.GetProp(PropID.Cancel) > 0)
        {
            bag.Modify(PropID.Cancel, -1, true);
            operation?.refushPart();
            AddItemRefresh();
            SaveGame();
            return;
        }
        PropPurchase.Buy(PropID.Cancel, BUYHINTMONEY);
    }

    /// <summary>The rotate button: nothing while the rotation state is on.</summary>
    public void OnRotateButton()
    {
        if (operation == null || operation.GetCurRotationstate())
        {
            return;
        }
        SetPartRotateState(false, 0);
    }

    public void SetPartRotateState(bool isFree, int id)
    {
        if (DataMgr.instance.gState != GameState.Play || operation == null || challenge != null)
        {
            return;
        }
        Game?.Sounds?.PlaySound(HintSound);
        if (isFree)
        {
            operation.setRotateState(true);
            return;
        }
        var bag = DB.Bag;
        if (bag == null)
        {
            return;
        }
        if (bag.GetProp(PropID.Rotation) > 0)
        {
            bag.Modify(PropID.Rotation, -1, true);
            operation.setRotateState(true);
            AddItemSpin();
            SaveGame();
            return;
        }
        PropPurchase.Buy(PropID.Rotation, BUYHINTMONEY);
    }

    // ---- end of a game, revive, restart --------------------------------------------------------

    /// <summary>Game over: the revive offer the first time in a scene run, the failure dialog after that.</summary>
    public void _fail()
    {
        if (DataMgr.instance.gState != GameState.Play)
        {
            return;
        }
        DataMgr.instance.SetGameState(GameState.Fail);
        operation?.moveOperatePartBack();
        operation?.OnPointerUp(null);
        if (challenge != null)
        {
            // Only play decides: no revive, the results instead.
            challenge.Finish();
            return;
        }
        if (IsUseResurgence)
        {
            ShowFailure();
            return;
        }
        OpenReviveOffer();
        IsUseResurgence = true;
        GameOfferedRevive = true;
    }

    /// <summary>Back to play with the middle rows cleared; the pieces stay.</summary>
    public void _revive()
    {
        if (DataMgr.instance.gState != GameState.Fail || challenge != null)
        {
            // Only a lost game revives, and never a challenge: a second answer (the gold event and the dialog both) must not clear again.
            MDebug.LogWarning("not over: nothing to revive");
            return;
        }
        DataMgr.instance.SetGameState(GameState.Play);
        LostForGood = false;
        // Revived for gold from the offer: it is answered, though the offer closes only afterwards.
        ReviveOfferOpen = false;
        SendRevive();
        operation?.Revive();
        SaveGame();
    }

    /// <summary>Empty board, new batch, score 0; the revive offer is not made again in this scene run.</summary>
    public void _restart()
    {
        levelInType = "Restart";
        // A challenge starts its day's game again: the run begins anew with the board.
        challenge?.Begin();
        if (DataMgr.instance.gState != GameState.Fail)
        {
            MDebug.Log("游戏没有失败不可重置", MDebug.Color.white);
        }
        operation?.restart();
        bottomBarCtrl?.Init();
        LostForGood = false;
        GameOfferedRevive = false;
        DataMgr.instance.SetGameState(GameState.Play);
        DataMgr.instance.duration = 0;
        SaveGame();
        if (challenge != null)
        {
            challenge.Dress(this);
        }
        ShowMaskRestart();
    }

    /// <summary>Block sudoku never raises it; kept for the victory path of the shared controller shape.</summary>
    public void _placedSucc()
    {
        Game?.Sounds?.PlaySound(PlaceSound);
        if (DataMgr.instance.gState == GameState.Play)
        {
            DataMgr.instance.SetGameState(GameState.Win);
            OpenVictory();
        }
    }

    /// <summary>Keeps the game in progress for the next start (or forgets it once it is given up).</summary>
    public void SaveGame()
    {
        // A challenge is not kept: the saved endless game stays as it was.
        if (challenge == null)
        {
            SudokuResume.Save(this);
        }
    }

    /// <summary>Home from the failure dialog: the lost game is over for good.</summary>
    public void GiveUp()
    {
        LostForGood = true;
        SaveGame();
    }

    public void _next()
    {
        levelInType = "Next";
        _initData();
    }

    public void OnSetUp(string str)
    {
        if (str == "agin")
        {
            _restart();
        }
    }

    public void OnGameDialog(string str)
    {
        if (str == "contiune")
        {
            _revive();
        }
    }

    public void OnUpdateMoney(int gold, int newGold) => topScoreCtrl_Sudoku?.UpateGold(newGold);

    public void OnUpdateHint(int hint, int newHint) => bottomBarCtrl?.UpdateHint(hint, newHint);

    public void OnUpdateCancel(int hint, int newHint) => bottomBarCtrl?.UpdateCancel(hint, newHint);

    /// <summary>A black mask over the scene that fades out over 2 s.</summary>
    public void ShowMaskRestart()
    {
        var mask = RestartPanelMask;
        var image = mask?.GetComponent<Image>();
        if (mask == null || image == null)
        {
            return;
        }
        Tweens.Kill(mask);
        mask.SetActive(true);
        image.Color = Color.Black;
        Tweens.Fade(image, 0f, 2f).SetTarget(mask).OnComplete(() => mask.SetActive(false));
    }
}
