using System.Globalization;
using DataCenter;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Resume;
using Tessera.Services;
using Tessera.Templates;
using Tessera.UI;

namespace Tessera.App;

/// <summary>
/// The main menu: each time it becomes the current scene it hides the banner, reports "Start_Begin_Game",
/// plays the menu music, offers the daily gift, and shows the block-sudoku entrance once ten levels are
/// passed. Its buttons start the level mode and block sudoku.
/// </summary>
public sealed class SceneMain : Component
{
    public const string GameScene = SceneNames.Level;
    public const string SudokuScene = SceneNames.Sudoku;

    /// <summary>Levels to pass before block sudoku opens.</summary>
    public const int SudokuFromLevel = 10;

    /// <summary>The block-sudoku entrance button.</summary>
    public Node? sudokuEntrance;

    /// <summary>The daily challenge's entrance, shown with block sudoku's.</summary>
    public Node? challengeEntrance;

    /// <summary>Says how block sudoku opens, while its entrance is hidden.</summary>
    public Node? sudokuLocked;

    /// <summary>Shows the player's gold.</summary>
    public Label? goldText;

    /// <summary>Shows the level the level-mode button starts.</summary>
    public Label? levelText;

    /// <summary>The texts of the two mode buttons, which say "Continue" while a game of their mode is saved.</summary>
    public Label? startText;
    public Label? sudokuText;

    public const string ContinueText = "Continue";

    protected override void Start()
    {
        Global.HideBanner();
        SDKAnalytics.I.Track(GlobalMaster.StartBeginGame)
            .Add("IsNew", DB.Tmp.FirstDay)
            .Add("Playdays", GlobalMaster.instance?.PlayDays ?? DB.Other.PlayDays)
            .Send(false);
        AudioMgr.I.PlayMusic(AudioMgr.Music1);
        OfferDailyGift();
        var sudokuOpen = DB.User.Curlv + 1 > SudokuFromLevel;
        sudokuEntrance?.SetActive(sudokuOpen);
        challengeEntrance?.SetActive(sudokuOpen);
        if (sudokuOpen)
        {
            // A counted result left waiting (offline, or the last run ended first) goes now.
            Sudoku.ChallengeClient.I.SendWaiting();
        }
        // A token given up on this computer whose revoke waits (offline, or the last run ended first) goes now.
        SyncAccount.I.SendRevokes();
        sudokuLocked?.SetActive(!sudokuOpen);
        var level = DB.User.Curlv + 1;
        // A save that cannot be read is set aside here, and the button offers a fresh game.
        if (ResumeStore.ReadLevel() is { } saved)
        {
            level = saved.level;
            startText?.Text = ContinueText;
        }
        if (levelText != null)
        {
            levelText.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);
        }
        if (sudokuOpen && ResumeStore.ReadSudoku() != null)
        {
            sudokuText?.Text = ContinueText;
        }
        ShowGold();
    }

    /// <summary>The level-mode button (Enter presses it while no dialog lies over the menu).</summary>
    public MButton? btnStart;

    private Node? _focusMark;

    /// <summary>A player on the keyboard sees the focus mark on the level-mode button, and Enter presses it.</summary>
    protected internal override void Update(float dt)
    {
        if (Game is not { } game || btnStart == null || (!game.Keys.InUse && _focusMark == null))
        {
            return;
        }
        var ready = game.Keys.InUse && !HeldPieceKeys.DialogOpen() && Node.GetComponent<FadeGroup>() is not { Interactable: false };
        if (ready && _focusMark == null)
        {
            _focusMark = DialogStyle.FocusMark(btnStart.Node, btnStart.Node.Size);
        }
        if (_focusMark != null && _focusMark.ActiveSelf != ready)
        {
            _focusMark.SetActive(ready);
        }
        if (ready && game.Keys.WasPressed(Key.Enter))
        {
            btnStart.ClickSelf();
        }
    }

    protected override void OnEnable() => DispatcherMgr.On<int, int>(GoldEvent, OnGold);

    protected override void OnDisable() => DispatcherMgr.Off<int, int>(GoldEvent, OnGold);

    private static readonly string GoldEvent = "Update" + nameof(PropID.Money);

    // The change is announced before it is stored: show the new count given.
    private void OnGold(int old, int now) => ShowGold(now);

    /// <summary>
    /// The daily gift's turn in the menu's opening: when the gift may be claimed today, open its dialog with
    /// three boxes of gold (10, 30 and 50: the text "0|10,0|30,0|50") and give the revive dialog its day's
    /// advert allowance.
    /// </summary>
    public static void OfferDailyGift()
    {
        if (!DailyRewardCtrl.Judge())
        {
            return;
        }
        DailyRewardDialog.Create()?.Open(DailyGiftText);
        DataMgr.instance.OnSecondDay();
    }

    /// <summary>The reward text of the daily gift offered from the menu.</summary>
    public static string DailyGiftText =>
        string.Format(CultureInfo.InvariantCulture, "{0}|{1},{2}|{3},{4}|{5}", 0, 10, 0, 30, 0, 50);

    /// <summary>Level mode: the level scene, at the level left unfinished or else the one after the last one passed.</summary>
    public void ClickBtnStart(MButton button)
    {
        var scene = SceneMgr.LoadScene(GameScene);
        if (scene != null && scene.GetComponent<ILevelController>() == null)
        {
            // The level scene has no controller of its own yet: the development driver plays the level.
            scene.AddComponent<PuzzleDevDriver>().level = DB.User.Curlv + 1;
        }
    }

    /// <summary>Block sudoku: the game left unfinished, or a new one.</summary>
    public void ClickBtnStart_sudoku(MButton button)
    {
        if (SceneMgr.LoadScene(SudokuScene) == null)
        {
            MDebug.LogWarning("SceneMain: block sudoku is not in this build yet");
        }
    }

    private void ShowGold() => ShowGold(DB.Bag.GetProp(PropID.Money));

    private void ShowGold(int gold)
    {
        if (goldText != null)
        {
            CountingNumber.Of(goldText).Show(gold);
        }
    }
}
