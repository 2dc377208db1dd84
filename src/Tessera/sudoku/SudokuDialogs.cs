using Tessera.Frame;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Sudoku;

/// <summary>How the bot answers the end-of-game dialogs.</summary>
internal static class SudokuDialogs
{
    /// <summary>Revives the game that just ended.</summary>
    public static IEnumerator<Wait> Revive(SudokuAutoplayer bot)
    {
        bot.Controller!._revive();
        yield return Wait.Frame;
        if (DataMgr.instance.gState != GameState.Play)
        {
            bot.GiveUp("the game did not go on after the revive");
        }
    }

    /// <summary>Restarts after a game over.</summary>
    public static IEnumerator<Wait> Restart(SudokuAutoplayer bot)
    {
        bot.Controller!._restart();
        yield return Wait.Frame;
        if (DataMgr.instance.gState != GameState.Play)
        {
            bot.GiveUp("the game did not start again");
        }
    }
}
