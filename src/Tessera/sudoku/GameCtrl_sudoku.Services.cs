using DataCenter;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Services;

namespace Tessera.Sudoku;

/// <summary>What the controller asks of the services and dialogs around the game.</summary>
public sealed partial class GameCtrl_sudoku
{
    private static void ResetLevelTrackData() => Global.ResetLevelTrackData();

    private static void AddItemRefresh() => Global.ItemRefresh += 1;

    private static void AddItemSpin() => Global.ItemSpin += 1;

    private static void ShowBanner() => Global.ShowBanner();

    private void SendStartGame()
    {
        var user = DB.User;
        if (user == null)
        {
            return;
        }
        GameEvents.SendStartGame(GameType, levelInType, "Common");
    }

    private static void SendRevive()
    {
        SDKAnalytics.I.Track("Game_Revive")
            .Add("Level_ID", (DB.User?.Curlv ?? 0) + 1)
            .Add("IsNew", DB.Tmp?.FirstDay ?? false)
            .Send(false);
    }

    private static void MessageBox(string text) => Global.CreateMsgBox(text);


    /// <summary>The revive offer: revive for gold or an advert, or decline for the failure dialog.</summary>
    private void OpenReviveOffer()
    {
        var revive = SceneMgr.AddNode<ResurgenceDialog>(ResurgenceDialog.Path);
        if (revive == null)
        {
            ShowFailure();
            return;
        }
        revive.Init(ReviveTip);
        revive.onRevive = OnReviveChoice;
        ReviveOfferOpen = true;
        revive.Show();
    }

    private void OnReviveChoice(bool revive)
    {
        ReviveOfferOpen = false;
        if (revive)
        {
            _revive();
            return;
        }
        ShowFailure();
    }

    /// <summary>The failure dialog with the scores: restart, revive for an advert, or home.</summary>
    private void ShowFailure()
    {
        var failure = SceneMgr.AddNode<FailureDialog>(FailureDialog.SudokuPath);
        if (failure == null)
        {
            return;
        }
        failure.onRestart = _restart;
        failure.onRevive = _revive;
        failure.onHome = GiveUp;
        failure.ShowScore(DB.DataSudoku?.CurScore ?? 0, DB.DataSudoku?.BestScore ?? 0);
        failure.ShowADScore(DataMgr.LookADGoldMin, DataMgr.LookADGoldMax);
        failure.Show(baseShapesNode?.ChildCount ?? 0, GameType);
        // Lost, not over: the advert revive is still to be had, so the game is kept with its revive offer used.
        SaveGame();
    }

    private void OpenVictory()
    {
        var dialog = SceneMgr.AddNode<VictoryDialog>(VictoryDialog.Path);
        dialog?.onNext = _next;
    }
}
