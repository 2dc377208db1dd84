/*
 * Seeds a data folder with progress, lets the bot play the built executable on it in one run, then
 * checks two records of that run: the lines it printed and the preferences it stored. The store is
 * opened in short blocks before and after the run, so the test does not hold it while the game
 * uses it.
 */
using System.Text.RegularExpressions;
using Tessera.Desktop.Platform;

namespace Tessera.Tests.Desktop;

/// <summary>The block-sudoku bot plays the real executable from the main menu of a player who has passed ten levels.</summary>
public sealed class SudokuBotWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-sudoku-bot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_sudoku_bot_plays_to_game_over_revives_plays_on_restarts_and_the_best_score_is_kept()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        using (var store = SqlitePreferenceStore.OpenInFolder(data))
        {
            store.SetInt("User.curlv", 10);
        }

        var run = TesseraProcess.Run("--bot", "sudoku", "--frames", "20000", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var lines = run.Output.Trim().Split('\n').Select(l => l.Trim()).ToList();
        string[] steps =
        [
            "sudoku: enter block sudoku: the game is on", "sudoku: game 1: game over with score", "sudoku: revive: rows 4 to 6 cleared",
            "sudoku: game 1 after the revive: game over with score", "sudoku: restart: board empty, score 0", "sudoku: all steps passed in",
        ];
        // Zip stops at the shorter sequence, so without this count a run that broke off early, or
        // printed an extra line, could still pass the prefix check.
        Assert.True(steps.Length == lines.Count, run.Output);
        Assert.All(steps.Zip(lines), step => Assert.StartsWith(step.First, step.Second));
        var scores = lines.Select(l => Regex.Match(l, "game over with score (\\d+)")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        // Two step lines carry a score, before and after the revive; play resumes from the first,
        // so 120 may become 150 but not 90.
        Assert.True(scores[1] >= scores[0], run.Output);
        using (var store = SqlitePreferenceStore.OpenInFolder(data))
        {
            // The restart clears the current score but must leave the best one.
            Assert.Equal(scores.Max(), store.GetInt("DataSudoku.bestScore"));
            Assert.Equal(0, store.GetInt("DataSudoku.curScore"));
        }
    }
}
