using System.Globalization;

namespace DataCenter;

/// <summary>One of the ten best block-sudoku scores: the score, the day it was reached, and which game it was.</summary>
public sealed class TopScore
{
    public int score;

    /// <summary>The day the score was reached (<see cref="DateForm.Date"/>).</summary>
    public string date = "";

    /// <summary>The game's number among the block-sudoku games played (1 for the first).</summary>
    public int game;
}

/// <summary>
/// The counted daily-challenge game of one day: its score, its rank on the day's board once the service has
/// given it (0 until then), and when it ended (UTC, <see cref="ChallengeDay.MomentForm"/>). Where two computers
/// each hold a counted game of the same day, the one that ended first stays; of two copies of the same game,
/// the one that knows its rank.
/// </summary>
public sealed class ChallengeDay : IUnionEntry
{
    /// <summary>The form of <see cref="at"/>: sortable as text.</summary>
    public const string MomentForm = "yyyy-MM-ddTHH:mm:ssZ";

    public int score;

    public int rank;

    public string at = "";

    public bool IsValid =>
        score >= 0 && score <= RecordLimits.Counter && rank >= 0 && rank <= RecordLimits.Counter && at != null
        && (at.Length == 0 || DateTime.TryParseExact(at, MomentForm, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out _));

    public bool KeepsOver(IUnionEntry other)
    {
        if (other is not ChallengeDay theirs)
        {
            return true;
        }
        var order = string.CompareOrdinal(Ended, theirs.Ended);
        if (order != 0)
        {
            return order < 0;
        }
        return rank > 0 && theirs.rank == 0;
    }

    // A game without its moment sorts after every one with it.
    private string Ended => at.Length > 0 ? at : "~";

    public static string Moment(DateTime utc) => utc.ToString(MomentForm, CultureInfo.InvariantCulture);
}

/// <summary>
/// The player's statistics (a store written before they existed reads them as zero). The totals and the
/// longest streak follow the player to other computers through the data service, each keeping the larger
/// value; the best times, the ten best scores and the current streak stay on this device. A game counts as played once its first piece is placed, so a game left through home after a
/// move counts and one left before any move does not; a level replayed from the level list counts as a
/// game played and won again, but not as another level solved.
/// </summary>
public class IStats : IRecordDefaults, IRecordLocalStorage
{
    /// <summary>How many block-sudoku scores are kept.</summary>
    public const int TopCount = 10;

    public AssembleDB<Stats> Ass = null!;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Counter)]
    public int levelPlayed;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Counter)]
    public int levelWon;

    /// <summary>Best solving time in seconds per level number (its text), for every level solved.</summary>
    [DBValue(DBStoreType.Save, DBPutType.Local)]
    public Dictionary<string, float> levelBest = new();

    /// <summary>
    /// Best solving time in seconds per level made of the player's own picture (by its key), apart from the
    /// numbered levels' so neither is taken for the other.
    /// </summary>
    [DBValue(DBStoreType.Save, DBPutType.Local)]
    public Dictionary<string, float> pictureBest = new();

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Counter)]
    public int sudokuPlayed;

    /// <summary>All block-sudoku points ever scored: the average is this over the games played.</summary>
    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Counter)]
    public int sudokuScoreSum;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Counter)]
    public int rowsCleared;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Counter)]
    public int columnsCleared;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Counter)]
    public int areasCleared;

    /// <summary>The ten best scores, best first; a tie keeps the earlier game above.</summary>
    [DBValue(DBStoreType.Save, DBPutType.Local)]
    public List<TopScore> topScores = new();

    /// <summary>The last day a game was played (<see cref="DateForm.Date"/>); empty before the first.</summary>
    [DBValue(DBStoreType.Save, DBPutType.Local)]
    public string lastPlayDay = "";

    /// <summary>Days in a row with a game played, up to <see cref="lastPlayDay"/>.</summary>
    [DBValue(DBStoreType.Save, DBPutType.Local)]
    public int streak;

    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Counter)]
    public int longestStreak;

    /// <summary>The best daily-challenge score, counted or practice.</summary>
    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Max), DBRange(0, RecordLimits.Counter)]
    public int challengeBest;

    /// <summary>The counted daily-challenge game of each day played, by day ("yyyy-MM-dd", UTC).</summary>
    [DBValue(DBStoreType.Save, DBPutType.Remote)]
    [DBMerge(DBMerge.Union), DBDate(DateForm.Date)]
    public Dictionary<string, ChallengeDay> challengeDays = new();

    // The run's own bookkeeping (not stored): whether the level attempt under way has been counted, the
    // block-sudoku game the moves belong to, and the day last counted.
    internal bool levelCounted;
    internal int sudokuGame;
    internal DateTime countedDay;

    public int LevelPlayed { get => levelPlayed; set { levelPlayed = value; Ass.Save(nameof(levelPlayed), value); } }

    public int LevelWon { get => levelWon; set { levelWon = value; Ass.Save(nameof(levelWon), value); } }

    public int SudokuPlayed { get => sudokuPlayed; set { sudokuPlayed = value; Ass.Save(nameof(sudokuPlayed), value); } }

    public int SudokuScoreSum { get => sudokuScoreSum; set { sudokuScoreSum = value; Ass.Save(nameof(sudokuScoreSum), value); } }

    public int RowsCleared { get => rowsCleared; set { rowsCleared = value; Ass.Save(nameof(rowsCleared), value); } }

    public int ColumnsCleared { get => columnsCleared; set { columnsCleared = value; Ass.Save(nameof(columnsCleared), value); } }

    public int AreasCleared { get => areasCleared; set { areasCleared = value; Ass.Save(nameof(areasCleared), value); } }

    public string LastPlayDay { get => lastPlayDay; set { lastPlayDay = value; Ass.Save(nameof(lastPlayDay), value); } }

    public int Streak { get => streak; set { streak = value; Ass.Save(nameof(streak), value); } }

    public int LongestStreak { get => longestStreak; set { longestStreak = value; Ass.Save(nameof(longestStreak), value); } }

    public int ChallengeBest { get => challengeBest; set { challengeBest = value; Ass.Save(nameof(challengeBest), value); } }

    /// <summary>Days in a row with a counted challenge game, up to <paramref name="today"/> (or the day before, while today's is still to play).</summary>
    public int ChallengeStreak(DateOnly today)
    {
        var day = today;
        if (!challengeDays.ContainsKey(DayKey(day)))
        {
            day = day.AddDays(-1);
        }
        var run = 0;
        while (challengeDays.ContainsKey(DayKey(day)))
        {
            run++;
            day = day.AddDays(-1);
        }
        return run;
    }

    /// <summary>The counted game of <paramref name="day"/>, or none while that day's is still to play.</summary>
    public ChallengeDay? ChallengeOf(DateOnly day) => challengeDays.TryGetValue(DayKey(day), out var d) ? d : null;

    /// <summary>
    /// A daily-challenge game of <paramref name="day"/> ended with <paramref name="score"/> at <paramref name="endedUtc"/>:
    /// the best rises with it, and the first of the day becomes the day's counted game. True when it counts.
    /// </summary>
    public bool ChallengeFinished(DateOnly day, int score, DateTime endedUtc)
    {
        if (score > challengeBest)
        {
            ChallengeBest = score;
        }
        var key = DayKey(day);
        if (challengeDays.ContainsKey(key))
        {
            return false;
        }
        SetChallengeDay(key, new ChallengeDay { score = score, at = ChallengeDay.Moment(endedUtc) });
        return true;
    }

    /// <summary>The service ranked the counted game of <paramref name="day"/>.</summary>
    public void ChallengeRanked(DateOnly day, int rank)
    {
        var key = DayKey(day);
        if (rank > 0 && challengeDays.TryGetValue(key, out var entry) && entry.rank != rank)
        {
            SetChallengeDay(key, new ChallengeDay { score = entry.score, rank = rank, at = entry.at });
        }
    }

    private void SetChallengeDay(string key, ChallengeDay entry)
    {
        challengeDays[key] = entry;
        Ass.Save(nameof(challengeDays) + "." + key, entry);
    }

    private static string DayKey(DateOnly day) => day.ToString(DateForm.Date, CultureInfo.InvariantCulture);

    /// <summary>Levels solved at least once.</summary>
    public int LevelsSolved => levelBest.Count;

    /// <summary>The average block-sudoku score over the games played, rounded; 0 before the first.</summary>
    public int SudokuAverage => sudokuPlayed > 0 ? (int)Math.Round((double)sudokuScoreSum / sudokuPlayed, MidpointRounding.AwayFromZero) : 0;

    /// <summary>The best time of level <paramref name="level"/> in seconds, or none while it is unsolved.</summary>
    public float? BestTime(int level) => levelBest.TryGetValue(LevelKey(level), out var t) ? t : null;

    /// <summary>The streak as it stands on <paramref name="today"/>: 0 once a whole day has gone by without a game.</summary>
    public int CurrentStreak(DateTime today) =>
        DateForm.TryParseDate(lastPlayDay, out var last) && (today.Date - last).TotalDays <= 1 ? streak : 0;

    // ---- what the game reports -----------------------------------------------------------------

    /// <summary>A level attempt begins (a level opened, or restarted).</summary>
    public void LevelStarted() => levelCounted = false;

    /// <summary>A piece was placed on the level's board: the first of an attempt makes it a game played.</summary>
    public void LevelPiecePlaced()
    {
        if (!levelCounted)
        {
            levelCounted = true;
            LevelPlayed += 1;
        }
        DayPlayed();
    }

    /// <summary>Level <paramref name="level"/> was solved in <paramref name="seconds"/> of play.</summary>
    public void LevelSolved(int level, float seconds)
    {
        LevelWon += 1;
        var key = LevelKey(level);
        if (!levelBest.TryGetValue(key, out var best) || seconds < best)
        {
            levelBest[key] = MathF.Round(seconds, 2);
            Ass.Save(nameof(levelBest), levelBest);
        }
    }

    /// <summary>The level made of the player's picture <paramref name="key"/> was solved: a game won, and its own best time.</summary>
    public void PictureSolved(string key, float seconds)
    {
        LevelWon += 1;
        if (!pictureBest.TryGetValue(key, out var best) || seconds < best)
        {
            pictureBest[key] = MathF.Round(seconds, 2);
            Ass.Save(nameof(pictureBest), pictureBest);
        }
    }

    /// <summary>The best time of the level made of the player's picture <paramref name="key"/>, or none while it is unsolved.</summary>
    public float? PictureBestTime(string key) => pictureBest.TryGetValue(key, out var t) ? t : null;

    /// <summary>The level made of the player's picture <paramref name="key"/> was removed: its best time goes with it.</summary>
    public void ForgetPicture(string key)
    {
        if (pictureBest.Remove(key))
        {
            Ass.Save(nameof(pictureBest), pictureBest);
        }
    }

    /// <summary>A block-sudoku placement clears that many columns, rows and areas.</summary>
    public void SudokuCleared(int columns, int rows, int areas)
    {
        if (columns > 0)
        {
            ColumnsCleared += columns;
        }
        if (rows > 0)
        {
            RowsCleared += rows;
        }
        if (areas > 0)
        {
            AreasCleared += areas;
        }
    }

    /// <summary>
    /// A block-sudoku placement is done: the game's score is now <paramref name="score"/>, <paramref name="gained"/>
    /// of it from this move. A move from a score of 0 begins a new game.
    /// </summary>
    public void SudokuMove(int score, int gained)
    {
        if (score - gained <= 0 || sudokuGame == 0)
        {
            if (score - gained <= 0)
            {
                SudokuPlayed += 1;
            }
            sudokuGame = Math.Max(sudokuPlayed, 1);
        }
        if (gained > 0)
        {
            SudokuScoreSum += gained;
        }
        var today = DateForm.LocalNow.Date;
        if (AddTopScore(topScores, sudokuGame, score, DateForm.DateText(today)))
        {
            Ass.Save(nameof(topScores), topScores);
        }
        DayPlayed(today);
    }

    /// <summary>A game was played today: the streak goes on from yesterday, or starts again after a gap.</summary>
    public void DayPlayed() => DayPlayed(DateForm.LocalNow.Date);

    private void DayPlayed(DateTime today)
    {
        if (today == countedDay)
        {
            return;
        }
        countedDay = today;
        var run = 1;
        if (DateForm.TryParseDate(lastPlayDay, out var last))
        {
            var gap = (today - last.Date).TotalDays;
            if (gap <= 0)
            {
                // The same day, or the clock went back: nothing to count.
                return;
            }
            run = gap == 1 ? streak + 1 : 1;
        }
        Streak = run;
        if (run > longestStreak)
        {
            LongestStreak = run;
        }
        LastPlayDay = DateForm.DateText(today);
    }

    /// <summary>
    /// Puts game <paramref name="game"/>'s <paramref name="score"/> into <paramref name="table"/>: its entry
    /// rises with it, or it enters when there is room or it beats the last one (a tie with the last does
    /// not enter). Best first; equal scores keep the earlier game above. False when the table is unchanged.
    /// </summary>
    public static bool AddTopScore(List<TopScore> table, int game, int score, string date)
    {
        TopScore? entry = null;
        for (var i = 0; i < table.Count; i++)
        {
            if (table[i].game == game)
            {
                entry = table[i];
                break;
            }
        }
        if (entry != null)
        {
            if (entry.score >= score)
            {
                return false;
            }
            entry.score = score;
            entry.date = date;
        }
        else
        {
            if (score <= 0 || (table.Count >= TopCount && score <= table[TopCount - 1].score))
            {
                return false;
            }
            table.Add(new TopScore { score = score, date = date, game = game });
        }
        SortTop(table);
        return true;
    }

    private static void SortTop(List<TopScore> table)
    {
        table.Sort(static (a, b) => a.score != b.score ? b.score.CompareTo(a.score) : a.game.CompareTo(b.game));
        if (table.Count > TopCount)
        {
            table.RemoveRange(TopCount, table.Count - TopCount);
        }
    }

    private static string LevelKey(int level) => level.ToString(CultureInfo.InvariantCulture);

    public void InitData()
    {
        levelPlayed = 0;
        levelWon = 0;
        levelBest = new Dictionary<string, float>();
        pictureBest = new Dictionary<string, float>();
        sudokuPlayed = 0;
        sudokuScoreSum = 0;
        rowsCleared = 0;
        columnsCleared = 0;
        areasCleared = 0;
        topScores = new List<TopScore>();
        lastPlayDay = "";
        streak = 0;
        longestStreak = 0;
        challengeBest = 0;
        challengeDays = new Dictionary<string, ChallengeDay>();
    }

    /// <summary>After the stored fields are read: a table edited by hand or damaged is put back in order.</summary>
    public void ReadLocalData()
    {
        levelBest ??= new Dictionary<string, float>();
        topScores ??= new List<TopScore>();
        challengeDays ??= new Dictionary<string, ChallengeDay>();
        foreach (var key in challengeDays.Keys.ToArray())
        {
            if (challengeDays[key] is not { IsValid: true } || !DateOnly.TryParseExact(key, DateForm.Date, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            {
                challengeDays.Remove(key);
            }
        }
        topScores.RemoveAll(static e => e == null || e.score <= 0);
        foreach (var e in topScores)
        {
            e.date ??= "";
        }
        SortTop(topScores);
    }

    public void WriteLocalData()
    {
    }

    public void DelLocalData()
    {
    }
}

public sealed class Stats : IStats
{
    public Stats()
    {
        InitData();
    }
}
