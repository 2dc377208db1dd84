using Tessera.Frame;

namespace Tessera.Sudoku;

/// <summary>What the controller asks of the services and dialogs around the game.</summary>
public sealed partial class GameCtrl_sudoku
{
    private void ResetLevelTrackData()
    {
    }

    private void AddItemRefresh()
    {
    }

    private void AddItemSpin()
    {
    }

    private void ShowBanner()
    {
    }

    private void SendStartGame()
    {
    }

    private void SendRevive()
    {
    }

    private static void MessageBox(string text) => MDebug.Log(text, MDebug.Color.white);

    private void OpenPropDialog()
    {
        _ = (Action)OnGoldBought;
    }

    private void OpenReviveOffer()
    {
    }

    private void ShowFailure()
    {
    }

    private void OpenVictory()
    {
    }
}
