/*
 * Starts a data service, plays the game on one seeded data folder, then starts it on a second,
 * empty folder with the same token. The first run has to end before the second begins, and the
 * service lives through both, since it is the only link between the folders. What the first folder
 * holds after its run is the expectation for the second.
 */
using System.Text.RegularExpressions;
using Tessera.Desktop.Platform;
using Tessera.Tests.DataService;

namespace Tessera.Tests.Desktop;

/// <summary>The real executable on two computers' data folders with one token, one run after the other, through the real service.</summary>
public sealed class SyncWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-sync-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_second_computer_opens_at_the_level_the_first_reached_with_its_best_score_and_gold()
    {
        using var service = new RunningService(RunningService.Sqlite);
        var token = service.AddPlayer("ada");
        // The token goes in through the environment, not the arguments; both runs share this
        // dictionary, which makes them the same player.
        var environment = new Dictionary<string, string?> { ["TESSERA_DATA_TOKEN"] = token };
        var first = Path.Combine(_dir, "first");
        var second = Path.Combine(_dir, "second");
        Directory.CreateDirectory(first);
        Directory.CreateDirectory(second);
        // Weeks of play on the first computer before sync was turned on: ten levels passed, 240 gold earned.
        using (var store = SqlitePreferenceStore.OpenInFolder(first))
        {
            store.SetInt("User.curlv", 10);
            store.SetInt("User.maxlv", 10);
            store.SetInt("User.newlv", 10);
            store.SetInt("Bag.prop.Money", 740);
        }

        var run = TesseraProcess.Run(environment, "--bot", "sudoku", "--frames", "20000", "--data-dir", first, "--data-service", service.Origin);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // The bot prints a score at each game over, before and after its revive; the highest is
        // the best score.
        var best = Regex.Matches(run.Output, "game over with score (\\d+)").Select(m => int.Parse(m.Groups[1].Value)).Max();
        int gold;
        using (var store = SqlitePreferenceStore.OpenInFolder(first))
        {
            gold = store.GetInt("Bag.prop.Money");
            Assert.Equal(best, store.GetInt("DataSudoku.bestScore"));
        }
        // Spending moves the gold off its seeded 740, so the comparison below can't pass on the
        // seeded amount alone.
        Assert.True(gold < 740, "the revive is bought with gold: " + gold);

        var screenshot = Path.Combine(_dir, "second.png");
        // No bot plays here and nothing was seeded, so the values checked next can't come from
        // play in this folder.
        var next = TesseraProcess.Run(environment, "--frames", "240", "--data-dir", second, "--data-service", service.Origin, "--screenshot", screenshot);

        Assert.True(next.ExitCode == 0, next.Output + next.Error);
        using (var store = SqlitePreferenceStore.OpenInFolder(second))
        {
            Assert.Equal((10, 10, best, gold), (store.GetInt("User.curlv"), store.GetInt("User.maxlv"), store.GetInt("DataSudoku.bestScore"), store.GetInt("Bag.prop.Money")));
        }
        var log = File.ReadAllText(Path.Combine(second, "tessera.log"));
        Assert.DoesNotContain(token, log);
        // Only the screenshot's existence is checked, not its picture.
        Assert.True(File.Exists(screenshot));
    }
}
