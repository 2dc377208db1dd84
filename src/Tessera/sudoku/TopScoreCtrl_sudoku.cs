using System.Globalization;
using DataCenter;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Sudoku;

/// <summary>The score bar: the running score, the best score (raised the moment it is beaten) and the gold.</summary>
public sealed class TopScoreCtrl_sudoku : Component
{
    public Label? Text_curScore;
    public Label? Text_bestScore;
    public Label? Text_gold;

    /// <summary>The daily challenge, when the scene plays it: its own score and best are shown, and the block-sudoku scores are left alone.</summary>
    public ChallengeMode? challenge;

    // The last numbers shown, so a label's text is only rebuilt when its number changes.
    private int _shownCur = -1;
    private int _shownBest = -1;

    public void Init()
    {
        if (challenge == null && DB.DataSudoku != null)
        {
            DB.DataSudoku.CurScore = 0;
        }
        UpdateCurScore();
        UpdateBestScore();
        UpateGold(-1);
    }

    public void AddCurScore(int score)
    {
        if (challenge != null)
        {
            UpdateCurScore();
            UpdateBestScore();
            return;
        }
        var data = DB.DataSudoku;
        if (data == null)
        {
            return;
        }
        data.CurScore += score;
        if (data.BestScore < data.CurScore)
        {
            data.BestScore = data.CurScore;
            UpdateBestScore();
        }
        UpdateCurScore();
    }

    public void UpdateCurScore() => Show(Text_curScore, challenge?.Score ?? DB.DataSudoku?.CurScore ?? 0, ref _shownCur);

    public void UpdateBestScore() => Show(Text_bestScore, challenge?.Best ?? DB.DataSudoku?.BestScore ?? 0, ref _shownBest);

    /// <summary>Shows <paramref name="NewMoney"/>, or the bag's gold when it is below 0.</summary>
    public void UpateGold(int NewMoney)
    {
        var gold = NewMoney >= 0 ? NewMoney : DB.Bag?.GetProp(PropID.Money) ?? 0;
        if (Text_gold != null)
        {
            // The gold counts to its new amount.
            CountingNumber.Of(Text_gold).Show(gold);
        }
    }

    public void restart()
    {
        if (challenge == null && DB.DataSudoku != null)
        {
            DB.DataSudoku.CurScore = 0;
        }
        UpdateCurScore();
    }

    private static void Show(Label? label, int value, ref int shown)
    {
        if (label == null || (shown == value && label.Text.Length > 0))
        {
            return;
        }
        shown = value;
        label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
