using System.Globalization;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Services;
using Tessera.UI;

namespace Tessera.Dialogs;

/// <summary>
/// The lost game, after the revive offer was declined: revive for a rewarded advert, restart or home
/// (each behind an interstitial), or gold for an advert once. One class for both modes: the block-sudoku
/// template adds the score texts. The mode sets <see cref="onRestart"/>, <see cref="onRevive"/> and
/// <see cref="onHome"/>, then calls <see cref="Show"/>. While it is open the game is lost but not over (a revive
/// is still to be had), so the mode keeps it for the next start; home gives it up.
/// </summary>
public sealed class FailureDialog : DialogShow
{
    public const string Path = "_Prefabs/FailureDialog";

    public const string SudokuPath = "_Prefabs/FailureDialog_sudoku";

    public Label? ttLevel;

    /// <summary>What the dialog says over a lost block-sudoku game, where a level would be named.</summary>
    public const string SudokuTitle = "Block Sudoku";

    public Action? onRestart;

    public Action? onRevive;

    /// <summary>Home was chosen: the mode gives the lost game up for good (nothing is left to continue).</summary>
    public Action? onHome;

    public Label? TextSudokuGame_curScore;

    public Label? TextSudokuGame_bestScore;

    public Label? TextSudokuGame_ADScore;

    /// <summary>The game type its analytics report; set by <see cref="Show"/>.</summary>
    public string gameType = GameEvents.PuzzleGameType;

    // A choice that closes the dialog was made: a second one (a double click) is ignored.
    private bool _chosen;

    protected override void Start()
    {
        DispatcherMgr.Emit("GamePause", true);
        AudioMgr.I?.PauseMusic();
        // The level lost: in the level mode the one being played (a replay from the level list shows its own
        // number); block sudoku has no levels and names the mode.
        var data = DataMgr.instance;
        var level = data.getCurLevel() <= 0 ? DB.User.Curlv + 1 : data.getCurLevel();
        ttLevel?.Text = data.IsLevel999 ? SudokuTitle : string.Format(CultureInfo.InvariantCulture, "Level {0}", level);
        AudioMgr.I?.PlaySound("failure");
        base.Start();
    }

    /// <summary>Reports the loss, with <paramref name="n_remain"/> pieces left, for <paramref name="gametype"/>.</summary>
    public void Show(int n_remain, string gametype)
    {
        gameType = gametype;
        GameEvents.AddItems(SDKAnalytics.I.Track("Game_Fail").Add("Game_Type", gameType))
            .Add("Level_ID", DB.User.Curlv + 1)
            .Add("RemainParts", n_remain)
            .Add("IsNew", DB.Tmp.FirstDay)
            .Send(false);
    }

    public void ShowScore(int curScore, int betScore)
    {
        TextSudokuGame_bestScore?.Text = betScore.ToString(CultureInfo.InvariantCulture);
        TextSudokuGame_curScore?.Text = string.Format(CultureInfo.InvariantCulture, "Score:{0}", curScore);
    }

    public void ShowADScore(int ADscore1, int ADscore2) =>
        TextSudokuGame_ADScore?.Text = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", ADscore1, ADscore2);

    public void ClickRevive(MButton btn)
    {
        if (_chosen)
        {
            return;
        }
        btn.interactable = false;
        Global.ShowRewardedVideo(result =>
        {
            AudioMgr.I?.ResumeMusic();
            if (IsDestroyed || _chosen)
            {
                return;
            }
            if (result == "succ")
            {
                // The revive is the player's at once (a game closed while the dialog lifts out keeps it).
                _chosen = true;
                Revived();
                Close(null);
            }
            else if (!btn.IsDestroyed)
            {
                btn.interactable = true;
            }
        }, REWARD_PLACE.AdRevive);
    }

    public void ClickBtnRestart(MButton btn)
    {
        if (_chosen)
        {
            return;
        }
        _chosen = true;
        GameEvents.AfterInterstitial(btn, () => Close(Restarted));
    }

    public void ClickBtnHome(MButton btn)
    {
        if (_chosen)
        {
            return;
        }
        _chosen = true;
        GameEvents.AfterInterstitial(btn, () =>
        {
            onHome?.Invoke();
            Close(null);
            SceneMgr.LoadScene("MainScene");
            GameEvents.SendQuit(gameType);
        });
    }

    public void ClickLookAD(MButton btn) => GameEvents.LookAdForGold(btn, gameType, "fail");

    private void Revived() => onRevive?.Invoke();

    private void Restarted() => onRestart?.Invoke();
}
