/*
 * Tests the block sudoku controller from the player's side, with real dialogs, gold and props. The
 * constructor enters the scene through the menu button and waits until the controller is built, so
 * each test begins in a running game. From there the tests tap buttons or fill the board, step
 * time so that dialogs can open and close, and read the bag, the score, the game state and the
 * analytics events. LoseGame and Press are the shared steps for ending a game and answering a
 * dialog.
 */
using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Services;
using Tessera.Sudoku;
using Tessera.Templates;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Sudoku;

/// <summary>The controller in the whole game: entered from the main menu, with the shared dialogs and the bag.</summary>
public sealed class ControllerTests : IDisposable
{
    private readonly TestGame _game;
    private readonly GameCtrl_sudoku _ctrl;

    public ControllerTests()
    {
        _game = TestGame.Start(g => DB.User.Curlv = 10);
        _game.Tap(_game.Find(MainSceneTemplate.SudokuButtonName));
        _game.RunUntilScene(SudokuSceneTemplate.SceneName);
        _ctrl = _game.Scene!.GetComponent<GameCtrl_sudoku>()!;
        // The controller may need several frames to build; the limit of 120 keeps a failed build
        // from hanging the test.
        for (var i = 0; i < 120 && !_ctrl.IsBuilt; i++)
        {
            _game.Host.Step();
        }
        _game.Host.StepSeconds(0.8f);
    }

    public void Dispose() => _game.Dispose();

    private Operation_sudoku Op => _ctrl.operation!;

    /// <summary>
    /// Gives the first dialog of the type under the main root that is not destroyed, or null, so a
    /// test can also assert that a dialog did not appear.
    /// </summary>
    private T? Dialog<T>() where T : Component
    {
        var list = new List<T>();
        SceneMgr.tfMainRoot!.GetComponentsInChildren(list, false);
        return list.FirstOrDefault(d => !d.IsDestroyed);
    }

    /// <summary>
    /// The wait before the tap lets the dialog finish opening, and the one after it lets the answer
    /// take effect.
    /// </summary>
    private void Press(Node dialog, string button)
    {
        _game.Host.StepSeconds(0.6f);
        _game.Tap(dialog.FindDeep(button)!);
        _game.Host.StepSeconds(1f);
    }

    /// <summary>Fills the board so that nothing fits, and lets the game end.</summary>
    private void LoseGame()
    {
        var cells = new List<(int, int)>();
        for (var x = 1; x <= 9; x++)
        {
            for (var y = 1; y <= 9; y++)
            {
                // An even x + y picks the squares of one colour on a chessboard, 41 of the 81
                // cells, and no two of them share a side. Cells already taken are left out.
                if (_ctrl.partMgr.gridBGBlock[new CellCoord(x, y)].placePartID == -1 && (x + y) % 2 == 0)
                {
                    cells.Add((x, y));
                }
            }
        }
        SudokuWorld.Fill(_ctrl, cells);
        // Every shape of the catalogue has two blocks side by side but the single block: take that away too.
        SudokuWorld.Fill(_ctrl, Enumerable.Range(1, 81).Select(i => (((i - 1) % 9) + 1, ((i - 1) / 9) + 1))
            .Where(c => _ctrl.partMgr.gridBGBlock[new CellCoord(c.Item1, c.Item2)].placePartID == -1));
        // Checks first that the rules agree nothing fits, since GameOver is called directly here
        // and not by a move.
        Assert.True(Op.checkGameIsOver());
        Op.GameOver();
        _game.Host.StepSeconds(1.2f);
    }

    /// <summary>
    /// Both losses happen in one scene, so the offer to revive, once made, must stay used up across
    /// the restart.
    /// </summary>
    [Fact]
    public void The_first_game_over_offers_a_revive_the_next_ones_go_straight_to_the_failure_dialog()
    {
        _game.Host.StepSeconds(0.5f);
        LoseGame();
        Assert.Equal(GameState.Fail, DataMgr.instance.gState);
        var revive = Dialog<ResurgenceDialog>();
        Assert.NotNull(revive);
        Assert.Equal(GameCtrl_sudoku.ReviveTip, revive!.Text_tips!.Text);

        Press(revive.Node, "BtnClose");
        var failure = Dialog<FailureDialog>();
        Assert.NotNull(failure);
        Assert.Contains("Score:", failure!.TextSudokuGame_curScore!.Text);
        // The mode, not a level of the other mode; the gold range the draw really gives, on the gold button.
        Assert.Equal(FailureDialog.SudokuTitle, failure.ttLevel!.Text);
        Assert.Equal("5-49", failure.TextSudokuGame_ADScore!.Text);
        Assert.True(failure.TextSudokuGame_ADScore.Node.IsDescendantOf(failure.Node.FindDeep("BtnLookAD")!));

        Press(failure.Node, "BtnRestart");
        Assert.Equal(GameState.Play, DataMgr.instance.gState);
        Assert.Equal(0, DB.DataSudoku.CurScore);
        Assert.Empty(Op.havePlacedBlockDict);
        Assert.Equal(3, _ctrl.partMgr.partDict.Count);

        LoseGame();
        Assert.Null(Dialog<ResurgenceDialog>());
        Assert.NotNull(Dialog<FailureDialog>());
    }

    [Fact]
    public void Reviving_for_gold_clears_the_middle_rows_and_plays_on()
    {
        LoseGame();
        // Read after the loss and before the answer, so the difference is the price of the revive
        // alone.
        var gold = DB.Bag.GetProp(PropID.Money);

        Press(Dialog<ResurgenceDialog>()!.Node, "BtnContinue");

        Assert.Equal(GameState.Play, DataMgr.instance.gState);
        Assert.Equal(gold - 100, DB.Bag.GetProp(PropID.Money));
        for (var x = 1; x <= 9; x++)
        {
            // The second coordinate is the row: row 5 lies in the cleared band, row 7 outside it
            // and must stay full.
            Assert.Equal(-1, _ctrl.partMgr.gridBGBlock[new CellCoord(x, 5)].placePartID);
            Assert.NotEqual(-1, _ctrl.partMgr.gridBGBlock[new CellCoord(x, 7)].placePartID);
        }
        Assert.Single(_game.Analytics.Events("Game_Revive"));
        // The gold answer and the dialog's own do not revive twice.
        DispatcherMgr.Emit("GAME_DIALOG", "contiune");
        Assert.Single(_game.Analytics.Events("Game_Revive"));
    }

    [Fact]
    public void A_game_start_is_reported_once_with_its_entry()
    {
        var start = Assert.Single(_game.Analytics.Events("Start_game"));
        Assert.Equal(GameCtrl_sudoku.GameType, start["Game_Type"]);
        // The constructor set Curlv to 10, and the event reports the level one above it.
        Assert.Equal(11, start["Level_ID"]);
        Assert.Equal("Start", start["LevelIn"]);
        Assert.Equal("Common", start["LevelMode"]);
    }

    [Fact]
    public void Refresh_without_one_buys_one_for_100_gold_and_the_next_press_replaces_the_tray()
    {
        // No refresh in the bag and 150 gold: the first press can buy one and leaves 50.
        DB.Bag.SetProp(nameof(PropID.Cancel), 0);
        DB.Bag.SetProp(nameof(PropID.Money), 150);
        // The counts were changed directly in the bag, so the bar is made to read them again.
        _ctrl.bottomBarCtrl!.Init();
        var pieces = _ctrl.partMgr.partDict.Values.ToList();
        var refresh = _game.Find("BottomBar/" + SudokuSceneTemplate.RefreshButtonName);

        _game.Tap(refresh);
        _game.Host.Step();

        Assert.Equal(50, DB.Bag.GetProp(PropID.Money));
        Assert.Equal(1, DB.Bag.GetProp(PropID.Cancel));
        Assert.Equal("Congratulations to get 1 tip. You bought 1 refresh for 100 gold.", Dialog<TipDialog>()!.desTex!.Text.Replace("\n", " "));
        // Buying only adds to the bag; the same pieces are still in the tray until the next press
        // uses the refresh.
        Assert.Equal(pieces, _ctrl.partMgr.partDict.Values.ToList());
        Assert.Equal("1", _ctrl.bottomBarCtrl.text_Cancel!.Text);
        Assert.False(_ctrl.bottomBarCtrl.goCancelBuy!.ActiveSelf);

        Press(Dialog<TipDialog>()!.Node, "BtnOk");
        _game.Tap(refresh);
        _game.Host.Step();

        Assert.Equal(0, DB.Bag.GetProp(PropID.Cancel));
        Assert.DoesNotContain(_ctrl.partMgr.partDict.Values, pieces.Contains);
        Assert.True(_ctrl.bottomBarCtrl.goCancelBuy.ActiveSelf);
        // Counts the refresh that was used, not the one that was bought.
        Assert.Equal(1, Global.ItemRefresh);
    }

    [Fact]
    public void Rotate_without_one_or_the_gold_opens_the_prop_dialog_and_once_on_does_nothing_more()
    {
        DB.Bag.SetProp(nameof(PropID.Rotation), 0);
        // 40 gold is below the price of 100, so the press can neither use nor buy a rotation.
        DB.Bag.SetProp(nameof(PropID.Money), 40);
        var rotate = _game.Find("BottomBar/" + SudokuSceneTemplate.RotateButtonName);

        _game.Tap(rotate);
        _game.Host.Step();
        var shop = Dialog<BugPropDialog>();
        Assert.NotNull(shop);
        Assert.False(Op.GetCurRotationstate());
        // Reports a successful purchase straight to the dialog's callback: 40 and 100 make 140
        // gold.
        shop!.onBuy!(true);
        Assert.Equal(140, DB.Bag.GetProp(PropID.Money));
        Assert.Equal("Congratulations to get 100 gold.", Dialog<TipDialog>()!.desTex!.Text.Replace("\n", " "));
        shop.Node.Destroy();
        Press(Dialog<TipDialog>()!.Node, "BtnOk");

        DB.Bag.SetProp(nameof(PropID.Rotation), 2);
        _game.Tap(rotate);
        _game.Host.Step();
        Assert.True(Op.GetCurRotationstate());
        Assert.Equal(1, DB.Bag.GetProp(PropID.Rotation));
        // Rotation is already on, so this press must not take the second one from the bag.
        _game.Tap(rotate);
        _game.Host.Step();
        Assert.Equal(1, DB.Bag.GetProp(PropID.Rotation));
        Assert.Equal(1, Global.ItemSpin);
    }

    [Fact]
    public void The_score_bar_follows_the_gold_down_to_zero()
    {
        DB.Bag.Modify(PropID.Money, -DB.Bag.GetProp(PropID.Money), true);
        // The shown number counts towards its target over time, so it is read only after the whole
        // count has run.
        _game.Host.StepSeconds(CountingNumber.CountSeconds);

        Assert.Equal("0", _ctrl.topScoreCtrl_Sudoku!.Text_gold!.Text);
    }

    [Fact]
    public void Restart_from_the_settings_dialog_starts_a_new_game_in_the_same_scene()
    {
        SudokuWorld.Fill(_ctrl, [(1, 1), (2, 2)]);
        // Gives the game a score of 40, which also becomes the best; the restart must clear only
        // the current score.
        Op.flyScore(40);

        _game.Tap(_game.Find("TopScore/" + SudokuSceneTemplate.SettingsButtonName));
        _game.Host.Step();
        var settings = Dialog<SettingDialog>();
        Assert.NotNull(settings);
        Press(settings!.Node, "BtnAgin");

        Assert.Equal(0, DB.DataSudoku.CurScore);
        Assert.Equal(40, DB.DataSudoku.BestScore);
        Assert.Empty(Op.havePlacedBlockDict);
        Assert.Equal(GameState.Play, DataMgr.instance.gState);
        // The same controller instance shows that the scene was not loaded again.
        Assert.Same(_ctrl, _game.Scene!.GetComponent<GameCtrl_sudoku>());
    }

    [Fact]
    public void Home_from_the_failure_dialog_goes_back_to_the_menu()
    {
        // This is the first loss in the scene, so the revive offer comes first and has to be
        // closed to reach the failure dialog.
        LoseGame();
        Press(Dialog<ResurgenceDialog>()!.Node, "BtnClose");

        Press(Dialog<FailureDialog>()!.Node, "BtnHome");

        _game.RunUntilScene(MainSceneTemplate.Name);
        Assert.False(DataMgr.instance.IsLevel999, "block sudoku is still the mode at the menu");
    }
}
