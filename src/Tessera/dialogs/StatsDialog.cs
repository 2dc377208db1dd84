using System.Globalization;
using System.Text;
using DataCenter;
using Tessera.Core;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Dialogs;

/// <summary>
/// The player's statistics: the streak of days played, the level mode's games, wins, levels solved and the
/// latest best times, block sudoku's games, best and average score and the groups cleared, and the ten best
/// scores with their days. Opened from the main menu and from the block-sudoku failure dialog; it only reads.
/// </summary>
public sealed class StatsDialog : DialogShow
{
    public const string Path = "_Prefabs/StatsDialog";

    /// <summary>Best times shown: those of the highest levels solved.</summary>
    public const int BestTimesShown = 3;

    public Label? textStreak;
    public Label? textLevelPlayed;
    public Label? textLevelWon;
    public Label? textLevelSolved;
    public Label? textBestTimes;
    public Label? textSudokuPlayed;
    public Label? textSudokuBest;
    public Label? textSudokuAverage;
    public Label? textCleared;
    public Label? textChallengeBest;
    public Label? textChallengeStreak;
    public Label? textChallengeDays;
    public Label? textChallengeHistory;

    /// <summary>Days of the daily challenge listed under its figures, the latest first.</summary>
    public const int ChallengeDaysShown = 3;

    /// <summary>The top ten, one row each: rank and score, and the day.</summary>
    public Label[] topScores = [];
    public Label[] topDates = [];
    public Label? textNoScores;

    /// <summary>Opens the dialog over what is shown.</summary>
    public static StatsDialog? Open() => SceneMgr.AddNode<StatsDialog>(Path);

    /// <summary>The statistics buttons of the menu and the failure dialog.</summary>
    public static void ClickOpen(MButton button) => Open();

    protected override void Start()
    {
        Refresh();
        base.Start();
    }

    /// <summary>Fills every label from the records.</summary>
    public void Refresh()
    {
        var stats = DB.Stats;
        if (stats == null)
        {
            return;
        }
        var today = DateForm.LocalNow.Date;
        var streak = stats.CurrentStreak(today);
        Set(textStreak, string.Format(CultureInfo.InvariantCulture, "Streak: {0} {1} in a row (longest {2})", streak, streak == 1 ? "day" : "days", stats.LongestStreak));
        Set(textLevelPlayed, Number(stats.LevelPlayed));
        Set(textLevelWon, Number(stats.LevelWon));
        Set(textLevelSolved, Number(stats.LevelsSolved));
        Set(textBestTimes, BestTimes(stats, textBestTimes));
        Set(textSudokuPlayed, Number(stats.SudokuPlayed));
        Set(textSudokuBest, Number(DB.DataSudoku?.BestScore ?? 0));
        Set(textSudokuAverage, Number(stats.SudokuAverage));
        Set(textCleared, string.Format(CultureInfo.InvariantCulture, "Cleared: {0} rows, {1} columns, {2} areas", stats.RowsCleared, stats.ColumnsCleared, stats.AreasCleared));
        var challengeDay = DateOnly.FromDateTime(Game?.Services.Clock.UtcNow ?? Game.Current?.Services.Clock.UtcNow ?? DateTime.UtcNow);
        Set(textChallengeBest, Number(stats.challengeBest));
        Set(textChallengeStreak, Number(stats.ChallengeStreak(challengeDay)));
        Set(textChallengeDays, Number(stats.challengeDays.Count));
        Set(textChallengeHistory, ChallengeHistory(stats));
        var table = stats.topScores;
        for (var i = 0; i < topScores.Length; i++)
        {
            var has = i < table.Count;
            Set(topScores[i], has ? string.Format(CultureInfo.InvariantCulture, "{0}.  {1}", i + 1, table[i].score) : string.Empty);
            if (i < topDates.Length)
            {
                Set(topDates[i], has ? table[i].date : string.Empty);
            }
        }
        textNoScores?.Node.SetActive(table.Count == 0);
    }

    /// <summary>"Lv.12 0:41   Lv.11 1:05": the best times of the highest levels solved, highest first.</summary>
    public static string BestTimes(IStats stats) => BestTimes(stats, null);

    /// <summary>
    /// The best times as <see cref="BestTimes(IStats)"/> says, as many as fit on one line of
    /// <paramref name="line"/> (at least the highest level's): long times and level numbers leave out the lower levels
    /// rather than run past the panel.
    /// </summary>
    public static string BestTimes(IStats stats, Label? line)
    {
        var measure = line == null ? null : (line.Game ?? Game.Current)?.Services.TextMeasure;
        var levels = new List<int>(stats.levelBest.Count);
        foreach (var key in stats.levelBest.Keys)
        {
            if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var level))
            {
                levels.Add(level);
            }
        }
        if (levels.Count == 0)
        {
            return "Best times: no level solved yet";
        }
        levels.Sort();
        var sb = new StringBuilder("Best times:");
        for (var i = levels.Count - 1; i >= 0 && i >= levels.Count - BestTimesShown; i--)
        {
            var entry = "  Lv." + levels[i].ToString(CultureInfo.InvariantCulture) + " " + TimeText(stats.BestTime(levels[i]) ?? 0);
            if (i < levels.Count - 1 && measure != null && measure.MeasureWidth(sb + entry, line!.FontSize) > line.Node.Size.X)
            {
                break;
            }
            sb.Append(entry);
        }
        return sb.ToString();
    }

    /// <summary>"12-26: 1234 (3rd)   12-25: 900": the counted challenge games of the latest days, with their ranks once known.</summary>
    public static string ChallengeHistory(IStats stats)
    {
        if (stats.challengeDays.Count == 0)
        {
            return "No daily challenge played yet";
        }
        var days = new List<string>(stats.challengeDays.Keys);
        days.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder();
        for (var i = days.Count - 1; i >= 0 && i >= days.Count - ChallengeDaysShown; i--)
        {
            var entry = stats.challengeDays[days[i]];
            sb.Append(sb.Length > 0 ? "   " : "").Append(days[i].Length == 10 ? days[i][5..] : days[i]).Append(": ").Append(Number(entry.score));
            if (entry.rank > 0)
            {
                sb.Append(" (#").Append(Number(entry.rank)).Append(')');
            }
        }
        return sb.ToString();
    }

    /// <summary>A play time as m:ss, or h:mm:ss from an hour on.</summary>
    public static string TimeText(float seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Round(seconds)));
        return t.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", (int)t.TotalHours, t.Minutes, t.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", t.Minutes, t.Seconds);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Set(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }
}
