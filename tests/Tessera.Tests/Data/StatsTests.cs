using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Tests.Puzzle;
using Tessera.Tests.Sudoku;
using Tessera.Tests.Support;

namespace Tessera.Tests.Data;

/// <summary>The player's statistics: what counts as a game, the best times, the clears, the top ten and the streak.</summary>
public sealed class StatsTests
{
    [Fact]
    public void Levels_count_at_the_first_piece_a_replay_counts_again_and_only_a_faster_win_is_the_best_time()
    {
        using var w = new PuzzleWorld();
        Layouts.Three(w, 1);
        for (var n = 2; n <= 4; n++)
        {
            // A replay's win raises the progress too, so the next run opens further on.
            Layouts.Three(w, n);
        }
        w.StartGame();
        // Today's gift is taken, so home shows the bare menu.
        DB.User.DailyTime = DateForm.LocalNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var stats = DB.Stats;
        Assert.Equal(0, stats.LevelPlayed);

        w.Host.StepSeconds(3f);
        Solve(w);
        Assert.Equal((1, 1, 1), (stats.LevelPlayed, stats.LevelWon, stats.LevelsSolved));
        var first = stats.BestTime(1)!.Value;
        Assert.Equal(DataMgr.instance.duration, first, 0.01f);
        Assert.True(first > 3f);

        // Level 2: one piece placed, then home from the settings: played, not won.
        w.Ctrl!._next();
        w.WaitForPlay();
        w.PlaceOwn(w.Mgr.partDict.Keys.First());
        Home(w);
        Assert.Equal((2, 1), (stats.LevelPlayed, stats.LevelWon));
        Assert.Null(stats.BestTime(2));

        // Opened again and left before any move: not a game.
        w.OpenScene();
        Home(w);
        Assert.Equal(2, stats.LevelPlayed);

        // Level 1 replayed from the level list, faster, then slower.
        w.OpenScene();
        w.Ctrl!._selectLevel(1);
        w.WaitForPlay();
        w.Host.StepSeconds(1f);
        Solve(w);
        var faster = stats.BestTime(1)!.Value;
        Assert.True(faster < first);
        w.Ctrl!._selectLevel(1);
        w.WaitForPlay();
        w.Host.StepSeconds(5f);
        Solve(w);
        Assert.Equal((4, 3, 1), (stats.LevelPlayed, stats.LevelWon, stats.LevelsSolved));
        Assert.Equal(faster, stats.BestTime(1));

        w.Restart();
        w.StartGame();
        Assert.Equal((4, 3, 1), (DB.Stats.LevelPlayed, DB.Stats.LevelWon, DB.Stats.LevelsSolved));
        Assert.Equal(faster, DB.Stats.BestTime(1));
    }

    [Fact]
    public void Block_sudoku_counts_clears_by_kind_and_a_game_from_its_first_move_its_score_rising_in_the_top_ten()
    {
        using var w = new SudokuWorld([[[1, 1]]]);
        w.Open();
        var stats = DB.Stats;
        w.FillAllBut(1, 1, 9, 9, (5, 5));

        w.CarryFirst(w.Mgr.partDict.Keys.First(), 5, 5);
        Assert.Equal(91, w.Score);
        Assert.Equal((1, 1, 1), (stats.columnsCleared, stats.rowsCleared, stats.areasCleared));
        w.CarryFirst(w.Mgr.partDict.Keys.First(), 5, 5);
        Assert.Equal(1, stats.SudokuPlayed);
        Assert.Equal(92, stats.SudokuScoreSum);
        Assert.Equal([(92, "2026-03-14", 1)], Table(stats));

        w.Ctrl._restart();
        w.Host.StepSeconds(0.5f);
        w.CarryFirst(w.Mgr.partDict.Keys.First(), 1, 1);
        Assert.Equal(2, stats.SudokuPlayed);
        Assert.Equal([(92, "2026-03-14", 1), (1, "2026-03-14", 2)], Table(stats));
        Assert.Equal(47, stats.SudokuAverage);
        Assert.Equal((1, 1, 1), (stats.columnsCleared, stats.rowsCleared, stats.areasCleared));
    }

    public static TheoryData<string, int[], (int score, int game)[]> TopTenCases => new()
    {
        // game scores in the order their games were played -> the table, best first
        { "best first", [10, 30, 20], [(30, 2), (20, 3), (10, 1)] },
        { "a tie keeps the earlier game above", [20, 20, 30, 20], [(30, 3), (20, 1), (20, 2), (20, 4)] },
        { "the eleventh best drops out", [11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 12], [(12, 12), (11, 1), (10, 2), (9, 3), (8, 4), (7, 5), (6, 6), (5, 7), (4, 8), (3, 9)] },
        { "a tie with the tenth does not enter", [10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10], [(10, 1), (10, 2), (10, 3), (10, 4), (10, 5), (10, 6), (10, 7), (10, 8), (10, 9), (10, 10)] },
    };

    [Theory]
    [MemberData(nameof(TopTenCases))]
    public void The_top_ten_is_ordered_by_score_then_by_game(string what, int[] scores, (int score, int game)[] expected)
    {
        var table = new List<TopScore>();
        for (var i = 0; i < scores.Length; i++)
        {
            // A game's score rises move by move: its entry moves up, it never enters twice.
            IStats.AddTopScore(table, i + 1, scores[i] / 2, "d");
            IStats.AddTopScore(table, i + 1, scores[i], "d");
        }
        Assert.Equal(expected, table.Select(e => (e.score, e.game)).ToArray());
        // A game's entry never goes down.
        Assert.False(IStats.AddTopScore(table, expected[0].game, 1, "d"), what);
    }

    public static TheoryData<int[], int, int, int> StreakCases => new()
    {
        // days played (offsets from the first) -> streak, longest, streak as it stands on the last day + 2
        { [0], 1, 1, 0 },
        { [0, 0, 0], 1, 1, 0 },
        { [0, 1, 2], 3, 3, 0 },
        { [0, 1, 3], 1, 2, 0 },
        { [0, 1, 2, 5, 6], 2, 3, 0 },
        // The clock set back a day counts nothing.
        { [0, 1, 0], 2, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(StreakCases))]
    public void The_streak_counts_days_in_a_row_with_a_game(int[] days, int streak, int longest, int twoDaysLater)
    {
        using var game = TestGame.Start();
        var start = game.Host.Clock.LocalNow;
        foreach (var d in days)
        {
            game.Host.Clock.LocalNow = start.AddDays(d);
            DB.Stats.DayPlayed();
        }
        Assert.Equal((streak, longest), (DB.Stats.Streak, DB.Stats.LongestStreak));
        Assert.Equal(streak, DB.Stats.CurrentStreak(start.AddDays(days.Max() + 1)));
        Assert.Equal(twoDaysLater, DB.Stats.CurrentStreak(game.Host.Clock.LocalNow.AddDays(2)));
    }

    [Fact]
    public void A_store_written_before_the_statistics_loads_unchanged_with_the_statistics_at_zero()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("User.curlv", 12);
        store.SetInt("DataSudoku.bestScore", 340);
        store.SetInt("Bag.prop.Money", 75);
        var before = store.Values.ToDictionary(kv => kv.Key, kv => kv.Value);

        using var game = TestGame.Start(preferences: store);

        Assert.Equal((12, 340, 75), (DB.User.Curlv, DB.DataSudoku.BestScore, DB.Bag.GetProp(PropID.Money)));
        Assert.Equal((0, 0, 0, 0), (DB.Stats.LevelPlayed, DB.Stats.SudokuPlayed, DB.Stats.Streak, DB.Stats.topScores.Count));
        Assert.DoesNotContain(store.Values.Keys, k => k.StartsWith("Stats.", StringComparison.Ordinal));
        Assert.All(before, kv => Assert.Equal(kv.Value, store.Values[kv.Key]));
    }

    [Fact]
    public void A_damaged_top_ten_reads_back_in_order_without_empty_entries()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("Stats.topScores", "[{\"score\":5,\"date\":\"a\",\"game\":2},null,{\"score\":9,\"game\":1},{\"score\":0,\"game\":3}]");
        using var game = TestGame.Start(preferences: store);
        Assert.Equal([(9, "", 1), (5, "a", 2)], Table(DB.Stats));
    }

    private static (int, string, int)[] Table(IStats stats) => stats.topScores.Select(e => (e.score, e.date, e.game)).ToArray();

    private static void Solve(PuzzleWorld w)
    {
        foreach (var id in w.Mgr.partDict.Keys.ToList())
        {
            if (!w.Piece(id).bIsPlace)
            {
                w.PlaceOwn(id);
            }
        }
        Assert.Equal(GameState.Win, DataMgr.instance.gState);
        w.Host.StepSeconds(1.5f);
        w.Open<VictoryDialog>()!.Node.Destroy();
    }

    private static void Home(PuzzleWorld w)
    {
        w.Tap(w.Ctrl!.Node.FindDeep("BtnSetting")!);
        w.Host.StepSeconds(1f);
        w.Tap(w.Open<SettingDialog>()!, "Panel/BtnHome");
        w.Host.StepSeconds(1.5f);
        Assert.Equal(MainSceneTemplate.Name, SceneMgr.objCurScene?.Name);
    }

}

/// <summary>The statistics dialog, opened where the player meets it.</summary>
public sealed class StatsDialogTests
{
    [Fact]
    public void The_menu_button_opens_the_figures_and_the_failure_dialog_of_block_sudoku_opens_them_too()
    {
        using var game = TestGame.Start(_ =>
        {
            DB.Stats.levelPlayed = 7;
            DB.Stats.levelWon = 5;
            DB.Stats.levelBest["1"] = 41.6f;
            DB.Stats.levelBest["12"] = 3725f;
            DB.Stats.sudokuPlayed = 2;
            DB.Stats.sudokuScoreSum = 301;
            DB.DataSudoku.bestScore = 250;
            DB.Stats.rowsCleared = 4;
            DB.Stats.topScores.Add(new TopScore { score = 250, date = "2026-03-13", game = 1 });
            DB.Stats.topScores.Add(new TopScore { score = 51, date = "2026-03-14", game = 2 });
            DB.Stats.lastPlayDay = "2026-03-13";
            DB.Stats.streak = 3;
            DB.Stats.longestStreak = 4;
        });
        game.Host.StepSeconds(1f);
        game.Tap(game.Find(MainSceneTemplate.StatsButtonName));
        game.Host.StepSeconds(0.5f);

        var dialog = Open<StatsDialog>();
        Assert.Equal(["7", "5", "2", "2", "250", "151"], new[] { dialog.textLevelPlayed, dialog.textLevelWon, dialog.textLevelSolved, dialog.textSudokuPlayed, dialog.textSudokuBest, dialog.textSudokuAverage }.Select(l => l!.Text));
        Assert.Equal("Best times:  Lv.12 1:02:05  Lv.1 0:42", dialog.textBestTimes!.Text);
        Assert.Equal("Streak: 3 days in a row (longest 4)", dialog.textStreak!.Text);
        Assert.Equal(["1.  250", "2.  51", ""], dialog.topScores.Take(3).Select(l => l.Text));
        Assert.Equal("2026-03-13", dialog.topDates[0].Text);
        Assert.False(dialog.textNoScores!.Node.ActiveSelf);
        game.Tap(dialog.Node.FindDeep("BtnOk")!);
        game.Host.StepSeconds(1f);
        Assert.Null(Open<StatsDialog>(required: false));

        var failure = SceneMgr.AddNode<FailureDialog>(FailureDialog.SudokuPath)!;
        game.Host.StepSeconds(1f);
        game.Tap(failure.Node.FindDeep("BtnStats")!);
        game.Host.StepSeconds(0.5f);
        Assert.NotNull(Open<StatsDialog>());
    }

    [Fact]
    public void The_best_times_line_keeps_inside_the_panel_however_long_the_times_and_level_numbers()
    {
        using var game = TestGame.Start(_ =>
        {
            DB.Stats.levelBest["118"] = 35999f;
            DB.Stats.levelBest["119"] = 36000f;
            DB.Stats.levelBest["120"] = 36125f;
        });
        game.Host.StepSeconds(1f);
        game.Tap(game.Find(MainSceneTemplate.StatsButtonName));
        game.Host.StepSeconds(0.5f);

        var line = Open<StatsDialog>().textBestTimes!;
        Assert.StartsWith("Best times:  Lv.120 10:02:05", line.Text);
        Assert.InRange(game.Host.TextMeasure.MeasureWidth(line.Text, line.FontSize), 0, line.Node.Size.X);
    }

    private static T Open<T>(bool required = true) where T : Component
    {
        var list = new List<T>();
        SceneMgr.tfMainRoot!.GetComponentsInChildren(list, false);
        var found = list.FirstOrDefault(d => !d.IsDestroyed);
        if (required)
        {
            Assert.NotNull(found);
        }
        return found!;
    }
}
