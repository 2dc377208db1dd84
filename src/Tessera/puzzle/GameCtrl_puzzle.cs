using System.Globalization;
using System.Numerics;
using DataCenter;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Resume;
using Tessera.Services;
using Tessera.UI;

namespace Tessera.Puzzle;

/// <summary>
/// Runs the level scene: starts the player's next level against its clock, hands the pointer to the drag
/// handler, and answers the outcomes: solved (victory dialog, then the next level), time-out (revive offer,
/// then the failure dialog), restart, revive, withdraw-all and level selection. Sells and shows hints,
/// keeps the gold and level labels and the bottom bar current, and counts the play time.
/// <para>
/// Outcomes only count while the level is being played: a time-out after the win, or a second revive
/// from a double click, changes nothing.
/// </para>
/// </summary>
public sealed class GameCtrl_puzzle : Component, ILevelController
{
    public const string GameType = GameEvents.PuzzleGameType;

    public const string TimeUpText = "Time up\uFF01";

    /// <summary>Seconds left after a revive, whatever the level's limit.</summary>
    public const int ReviveSeconds = 90;

    /// <summary>The board frame's margin round the board, in design units.</summary>
    public const float BoardFrameMargin = 30;

    public const string HintBoughtMessage = GameEvents.PropBoughtText;

    /// <summary>The level scene's builder: the level's pieces, cells and rules, handed to who plays or keeps them.</summary>
    public PartMgr_puzzle Pieces { get; private set; } = new();

    public Node? shapesNode;
    public Node? baseShapesNode;
    public TimeProgress? pTime;
    public BottomBarCtrl_puzzle? bottomBarCtrl;
    public FreeHint? freeHint;
    public Operation_puzzle? operation;
    public Label? Text_gold;
    public Label? Text_level;
    public Node? RestartPanelMask;
    public Node? hintFinger;

    /// <summary>The frame around the board, fitted to each level's board.</summary>
    public Node? boardFrame;

    /// <summary>How the current level was entered: "Start", "Next" or "LevelSelection".</summary>
    public string levelInType = "Start";

    public int BUYHINTMONEY = 100;

    /// <summary>For development: the level to open instead of the player's next one (0: the next one).</summary>
    public int startLevel;

    /// <summary>For development (--level N): the level the next level scene opens at, once (0: the player's next one).</summary>
    public static int DevelopmentLevel;

    /// <summary>The level made of a player's picture the next level scene opens at, once (--picture FILE, a picture just made), or none.</summary>
    public static string? PictureToOpen;

    /// <summary>What the level label says while a level made of the player's own picture is played.</summary>
    public const string OwnPictureLabel = "My picture";

    private Tweener? _maskFade;

    // The saved level the scene opened to continue, until it is put back.
    private PuzzleGameSave? _continue;

    /// <summary>The revive offer is open, not yet answered.</summary>
    public bool ReviveOfferOpen { get; private set; }

    /// <summary>The lost level was given up (home from the failure dialog): nothing is left to continue.</summary>
    public bool LostForGood { get; private set; }

    /// <summary>A saved level is being put back: until it is, nothing is saved over it.</summary>
    public bool Continuing => _continue != null;

    /// <summary>The longest a saved level waits for its pieces to be made before it is given up.</summary>
    public const int ContinueWaitFrames = 600;

    // A copy of the scene builds its own levels.
    protected internal override void OnCloned(Component original) => Pieces = new PartMgr_puzzle();

    protected override void OnEnable()
    {
        DispatcherMgr.On<string>("SETUP", OnSetUp);
        DispatcherMgr.On<string>("GAME_DIALOG", OnGameDialog);
        DispatcherMgr.On<int, int>("UpdateMoney", OnUpdateMoney);
        DispatcherMgr.On<int, int>("UpdateHint", OnUpdateHint);
    }

    protected override void OnDisable()
    {
        DispatcherMgr.Off<string>("SETUP", OnSetUp);
        DispatcherMgr.Off<string>("GAME_DIALOG", OnGameDialog);
        DispatcherMgr.Off<int, int>("UpdateMoney", OnUpdateMoney);
        DispatcherMgr.Off<int, int>("UpdateHint", OnUpdateHint);
    }

    protected override void Start()
    {
        operation = Tool.AddScript<Operation_puzzle>(Node);
        operation.onPlacedSucc = _placedSucc;
        operation.onMoveDone = SaveGame;
        Node.GetOrAddComponent<ResumeKeeper>().save = SaveGame;
        BlockTextures.LoadPackaged();
        DataMgr.instance.Init();
        if (startLevel <= 0 && DevelopmentLevel > 0)
        {
            startLevel = DevelopmentLevel;
            DevelopmentLevel = 0;
        }
        var picture = PictureToOpen;
        PictureToOpen = null;
        // The level left unfinished comes back, unless a particular level was asked for.
        _continue = startLevel > 0 || picture != null ? null : ResumeStore.ReadLevel();
        if (_continue is { picture.Length: > 0 } own && DataMgr.instance.GetOwnLayout(own.picture) == null)
        {
            ResumeStore.SetAside(ResumeStore.LevelKey, "names the picture level " + own.picture + ", which is gone");
            _continue = null;
        }
        picture ??= _continue is { picture.Length: > 0 } ? _continue.picture : null;
        if (picture != null)
        {
            _initPicture(picture);
            return;
        }
        if (_continue != null)
        {
            // A level beyond the list comes back on the layout it was saved on, not a new draw.
            DataMgr.instance.KeepStandIn(_continue.level, _continue.standIn);
        }
        _initData(startLevel > 0 ? startLevel : _continue?.level ?? DB.User.Curlv + 1);
    }

    protected internal override void Update(float dt)
    {
        var data = DataMgr.instance;
        if (data.gState == GameState.Play)
        {
            data.duration += dt;
        }
    }

    protected override void OnDestroy()
    {
        DataMgr.instance.Clear();
        Pieces.ReleasePictures();
    }

    // ---- level start ---------------------------------------------------------------------------

    public void _initData(int levelID) => StartLevel(levelID, null);

    /// <summary>Starts the level made of the player's picture <paramref name="key"/> (no clock, no level number).</summary>
    public void _initPicture(string key) => StartLevel(0, key);

    private void StartLevel(int levelID, string? picture)
    {
        // The level being left is kept as it stands now: a quit before the next one is built (and saved) leaves it
        // to continue as it was left, its clock too, not as it was at its last move.
        SaveGame();
        LostForGood = false;
        Global.ResetLevelTrackData();
        var data = DataMgr.instance;
        data.curlevel = levelID;
        data.ownPicture = picture;
        Global.ShowBanner();
        UpdateGold(-1);
        UpdateLevel(levelID);
        bottomBarCtrl?.Init();
        var layout = data.GetLevelData(levelID);
        if (layout == null)
        {
            MDebug.LogError((picture != null ? "picture level " + picture : "level " + levelID.ToString(CultureInfo.InvariantCulture)) + " has no layout; it does not start");
            return;
        }
        data.tTime = layout.nTime;
        if (pTime != null)
        {
            pTime.Node.SetActive(layout.nTime > 0);
            pTime.InitTime(layout.nTime, _fail).Play();
        }
        StopRoutine("PartMgrInit");
        StartRoutine(PartMgrInit(), "PartMgrInit");
    }

    private IEnumerator<Wait> PartMgrInit()
    {
        var data = DataMgr.instance;
        var mgr = Pieces;
        data.IsLevel999 = false;
        mgr.Clear();
        yield return Wait.Seconds(0.05f);
        var layout = data.getCurLevelData();
        if (layout == null || shapesNode == null || baseShapesNode == null || !mgr.init(layout.lvId, shapesNode, baseShapesNode, this))
        {
            yield break;
        }
        if (boardFrame != null)
        {
            boardFrame.Size = (new Vector2(layout.shape_width, layout.shape_height) * shapesNode.LocalScale) + new Vector2(BoardFrameMargin * 2);
        }
        yield return Wait.Frame;
        if (bottomBarCtrl != null)
        {
            bottomBarCtrl.onReCall = _reCall;
            bottomBarCtrl.onHint = HintButton;
        }
        data.SetGameState(GameState.Play);
        data.duration = 0;
        var resumed = _continue;
        if (resumed == null)
        {
            DB.Stats.LevelStarted();
        }
        operation!.Init(mgr, baseShapesNode, shapesNode);

        GameEvents.SendStartGame(GameType, levelInType, layout.levelType == LevelType.Level_animal ? "Special" : "Common");
        var user = DB.User;
        if (user.Curlv == user.Newlv && data.ownPicture == null)
        {
            user.Newlv += 1;
        }
        if (resumed != null || data.curlevel == 1)
        {
            // The saved pieces go back, and the first level's hint points, once the level has made its pieces (its
            // pictures may take some frames).
            var level = data.curlevel;
            for (var i = 0; i < ContinueWaitFrames && !mgr.IsBuilt && _continue == resumed && data.curlevel == level; i++)
            {
                yield return Wait.Frame;
            }
        }
        if (resumed != null && _continue == resumed)
        {
            _continue = null;
            if (!LevelResume.Restore(this, resumed))
            {
                DB.Stats.LevelStarted();
            }
        }
        // The first level points at its first piece from the start (its tray was laid out before play began).
        if (data.curlevel == 1 && mgr.IsBuilt)
        {
            _hint(true, -1);
        }
        // Kept from its start, before any move: a level being played always has its save.
        for (var i = 0; i < ContinueWaitFrames && !mgr.IsBuilt; i++)
        {
            yield return Wait.Frame;
        }
        SaveGame();
    }

    // ---- hint and withdraw ---------------------------------------------------------------------

    private void HintButton() => _hint(false, -1);

    public void _hint(bool isFree, int id)
    {
        if (freeHint != null)
        {
            freeHint.pTime = 0;
        }
        if (DataMgr.instance.gState != GameState.Play)
        {
            MDebug.Log("非游戏状态不可以使用道具", MDebug.Color.white);
            return;
        }
        var tray = Pieces.getPartPanel();
        if (tray == null || tray.ChildCount == 0)
        {
            MDebug.LogError("无部件了");
            return;
        }
        if (ShownHint() is { } shown)
        {
            // A hint already shows: asked for again, it pulses (nothing is spent).
            if (!isFree && shapesNode != null)
            {
                AudioMgr.I?.PlaySound("prop_hint");
                HintGlow.Pulse(shown, shapesNode);
            }
            return;
        }
        AudioMgr.I?.PlaySound("prop_hint");
        if (!isFree)
        {
            var bag = DB.Bag;
            if (bag.GetProp(PropID.Hint) <= 0)
            {
                // None left: this press buys one for gold (or offers gold), the next shows it.
                PropPurchase.Buy(PropID.Hint, BUYHINTMONEY);
                return;
            }
            bag.Modify(PropID.Hint, -1, true);
            Global.ItemHint++;
        }
        var target = Pieces.getHintPart();
        if (target != null && hintFinger != null)
        {
            target.ShowHintTip(hintFinger, true);
        }
    }

    /// <summary>The piece the hint shows on, or none.</summary>
    private PartInfo? ShownHint()
    {
        foreach (var part in Pieces.partDict.Values)
        {
            if (part.hintFinger != null)
            {
                return part;
            }
        }
        return null;
    }

    public void _reCall()
    {
        MDebug.Log("//一键撤回", MDebug.Color.white);
        operation?.restart();
        Global.ItemWithdraw++;
        SaveGame();
    }

    // ---- outcomes ------------------------------------------------------------------------------

    public void _placedSucc()
    {
        AudioMgr.I?.PlaySound("place");
        var data = DataMgr.instance;
        if (data.gState != GameState.Play)
        {
            return;
        }
        data.SetGameState(GameState.Win);
        if (data.ownPicture is { } picture)
        {
            DB.Stats.PictureSolved(picture, data.duration);
        }
        else
        {
            DB.Stats.LevelSolved(data.curlevel, data.duration);
        }
        SaveGame();
        // The clock stops with the win: a time-out in the moment before the dialog opens is no loss.
        pTime?.Pause();
        // The solved picture shows whole for a moment, shining, before the dialog drops in over it.
        if (shapesNode != null)
        {
            var mgr = Pieces;
            WinCelebration.Play(shapesNode, boardFrame, mgr.gridBGBlock, mgr.partDict);
        }
        var dialog = SceneMgr.AddNode<VictoryDialog>(VictoryDialog.Path);
        dialog?.solvedBoard = Pieces;
        dialog?.onNext = _next;
    }

    public void _fail()
    {
        MDebug.Log("游戏失败 时间到", MDebug.Color.white);
        var data = DataMgr.instance;
        if (data.gState != GameState.Play)
        {
            // Won (or not started): the clock running out now is not a loss.
            MDebug.LogError("error 收到失败消息  当前游戏状态不等于游戏状态 ");
            return;
        }
        var revive = SceneMgr.AddNode<ResurgenceDialog>(ResurgenceDialog.Path);
        if (revive != null)
        {
            revive.Init(TimeUpText);
            revive.onRevive = OnReviveChoice;
            ReviveOfferOpen = true;
            revive.Show();
        }
        data.SetGameState(GameState.Fail);
        operation?.StopOperation();
        SaveGame();
    }

    private void OnReviveChoice(bool revive)
    {
        ReviveOfferOpen = false;
        if (revive)
        {
            _revive();
            return;
        }
        var failure = SceneMgr.AddNode<FailureDialog>(FailureDialog.Path);
        if (failure != null)
        {
            failure.onRestart = _restart;
            failure.onRevive = _revive;
            failure.onHome = GiveUp;
            failure.Show(baseShapesNode?.ChildCount ?? 0, GameType);
        }
        // Lost, not over: the failure dialog still revives, so the level is kept (out of time: the offer comes again).
        SaveGame();
    }

    public void _revive()
    {
        MDebug.Log("收到复活或则会继续", MDebug.Color.white);
        var data = DataMgr.instance;
        if (data.gState != GameState.Fail)
        {
            // Only a lost level revives: a second request (a double click) must not reset the clock again.
            MDebug.LogWarning("not lost: nothing to revive");
            return;
        }
        pTime?.InitTime(data.tTime, ReviveSeconds, _fail).Play();
        data.SetGameState(GameState.Play);
        LostForGood = false;
        // Revived for gold from the offer: it is answered, though the offer closes only afterwards.
        ReviveOfferOpen = false;
        SaveGame();
        SDKAnalytics.I.Track("Game_Revive")
            .Add("Level_ID", DB.User.Curlv + 1)
            .Add("IsNew", DB.Tmp.FirstDay)
            .Send(false);
    }

    public void _restart()
    {
        _continue = null;
        var data = DataMgr.instance;
        if (data.gState != GameState.Fail)
        {
            MDebug.Log("游戏没有失败不可重置", MDebug.Color.white);
        }
        operation?.restart();
        pTime?.InitTime(data.tTime, _fail).Play();
        data.SetGameState(GameState.Play);
        LostForGood = false;
        data.duration = 0;
        DB.Stats.LevelStarted();
        SaveGame();
        ShowMaskRestart();
    }

    /// <summary>Keeps the level in progress for the next start (or forgets it once it is solved or given up).</summary>
    public void SaveGame() => LevelResume.Save(this);

    /// <summary>Home from the failure dialog: the lost level is over for good.</summary>
    public void GiveUp()
    {
        LostForGood = true;
        SaveGame();
    }

    public void _next()
    {
        _continue = null;
        levelInType = "Next";
        _initData(DB.User.Curlv + 1);
    }

    public void _selectLevel(int levelID)
    {
        _continue = null;
        levelInType = "LevelSelection";
        _initData(levelID);
    }

    /// <summary>
    /// Plays the level made of the player's picture <paramref name="key"/>: in the level scene at once (the level
    /// list closed), from anywhere else by opening the level scene on it.
    /// </summary>
    public static void PlayPicture(string key)
    {
        if (SceneMgr.objCurScene?.GetComponent<GameCtrl_puzzle>() is { IsDestroyed: false } ctrl)
        {
            var top = SceneMgr.tfTopRoot;
            for (var i = (top?.ChildCount ?? 0) - 1; i >= 0; i--)
            {
                if (top!.Children[i].GetComponent<LevelSelect_puzzle>() != null)
                {
                    top.Children[i].Destroy();
                }
            }
            ctrl._selectPicture(key);
            return;
        }
        PictureToOpen = key;
        SceneMgr.LoadScene(SceneNames.Level);
    }

    /// <summary>Starts the level made of the player's picture <paramref name="key"/>, chosen from the level list.</summary>
    public void _selectPicture(string key)
    {
        _continue = null;
        levelInType = "LevelSelection";
        _initPicture(key);
    }

    // ---- events and labels ---------------------------------------------------------------------

    public void OnSetUp(string str)
    {
        if (str == "agin")
        {
            _restart();
        }
        else if (str == "level")
        {
            var select = SceneMgr.AddTopNode<LevelSelect_puzzle>(LevelSelect_puzzle.Path);
            if (select != null)
            {
                select.actionLevelSelect = _selectLevel;
                select.actionPictureSelect = _selectPicture;
                select.Init();
            }
        }
    }

    public void OnGameDialog(string str)
    {
        if (str == "contiune")
        {
            _revive();
        }
    }

    public void OnUpdateMoney(int gold, int newGold) => UpdateGold(newGold);

    public void OnUpdateHint(int hint, int newHint) => bottomBarCtrl?.UpdateHint(hint, newHint);

    public void UpdateGold(int newGold)
    {
        if (Text_gold != null)
        {
            // The bag announces a change before it stores it, so a new count of 0 is shown as given.
            var gold = newGold >= 0 ? newGold : DB.Bag.GetProp(PropID.Money);
            CountingNumber.Of(Text_gold).Show(gold);
        }
    }

    public void UpdateLevel(int levelID) =>
        Text_level?.Text = DataMgr.instance.ownPicture != null ? OwnPictureLabel : string.Format(CultureInfo.InvariantCulture, "Lv.{0}", levelID);

    /// <summary>Black over the whole scene, fading out over 2 s.</summary>
    public void ShowMaskRestart()
    {
        var image = RestartPanelMask?.GetComponent<Image>();
        if (RestartPanelMask == null || image == null)
        {
            return;
        }
        _maskFade?.Kill();
        RestartPanelMask.SetActive(true);
        image.Color = Color.Black;
        _maskFade = Tweens.Fade(image, 0f, 2f).SetTarget(RestartPanelMask).OnComplete(HideMask);
    }

    private void HideMask() => RestartPanelMask?.SetActive(false);
}
