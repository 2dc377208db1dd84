using DataCenter;
using Tessera.Frame;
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
        SDKAnalytics.I.Track("Start_game")
            .Add("Game_Type", GameType)
            .Add("Level_ID", user.Curlv + 1)
            .Add("LevelIn", levelInType)
            .Add("LevelType", user.Curlv == user.Newlv ? "New" : "Continue")
            .Add("GameNum", GlobalMaster.instance?.OpenNum ?? 1)
            .Add("IsNew", DB.Tmp?.FirstDay ?? false)
            .Add("LevelMode", "Common")
            .Send(true);
    }

    private static void SendRevive()
    {
        SDKAnalytics.I.Track("Game_Revive")
            .Add("Level_ID", (DB.User?.Curlv ?? 0) + 1)
            .Add("IsNew", DB.Tmp?.FirstDay ?? false)
            .Send(false);
    }

    private static void MessageBox(string text) => Global.CreateMsgBox(text);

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
