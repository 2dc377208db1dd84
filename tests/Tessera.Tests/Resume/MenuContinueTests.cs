/*
 * Drives a running game by taps and frame steps between the menu and the block-sudoku scene, to
 * check that a game left behind is offered on the menu button and restored on entry. The test
 * alternates SudokuButtonText, which waits for the menu, with EnterSudoku, which taps from it, so
 * the menu must be up before each entry.
 */
using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Model;
using Tessera.Sudoku;
using Tessera.Templates;
using Tessera.Tests.Sudoku;
using Tessera.Tests.Support;

namespace Tessera.Tests.Resume;

/// <summary>The whole game: a block-sudoku game left for the menu is offered there and comes back.</summary>
public sealed class MenuContinueTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start(g => DB.User.Curlv = 10);

    public void Dispose() => _game.Dispose();

    private GameCtrl_sudoku EnterSudoku()
    {
        _game.Tap(_game.Find(MainSceneTemplate.SudokuButtonName));
        _game.RunUntilScene(SudokuSceneTemplate.SceneName);
        var ctrl = _game.Scene!.GetComponent<GameCtrl_sudoku>()!;
        // The scene can be current before IsBuilt turns true, hence up to 120 extra steps; running
        // out of them does not fail here.
        for (var i = 0; i < 120 && !ctrl.IsBuilt; i++)
        {
            _game.Host.Step();
        }
        _game.Host.StepSeconds(0.8f);
        return ctrl;
    }

    private string SudokuButtonText()
    {
        _game.RunUntilScene(MainSceneTemplate.Name);
        _game.Host.Step();
        return _game.Scene!.GetComponent<SceneMain>()!.sudokuText!.Text;
    }

    [Fact]
    public void A_game_left_for_the_menu_without_a_move_since_is_offered_and_continued()
    {
        Assert.Equal("Block Sudoku", SudokuButtonText());
        var ctrl = EnterSudoku();
        SudokuWorld.Fill(ctrl, [(1, 1), (2, 1), (9, 9)]);
        // Set directly with no placement afterwards, so the score's return cannot depend on a
        // later move.
        DB.DataSudoku.CurScore = 3;

        // Home, as the settings dialog's button does.
        SceneMgr.LoadScene(MainSceneTemplate.Name);
        Assert.Equal(SceneMain.ContinueText, SudokuButtonText());

        ctrl = EnterSudoku();
        Assert.Equal(3, DB.DataSudoku.CurScore);
        // Sorted by row, then column, because a dictionary promises no order.
        Assert.Equal([new CellCoord(1, 1), new CellCoord(2, 1), new CellCoord(9, 9)], ctrl.operation!.havePlacedBlockDict.Keys.OrderBy(c => c.y).ThenBy(c => c.x));
    }
}
