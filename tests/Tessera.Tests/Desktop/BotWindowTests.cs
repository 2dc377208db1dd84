/*
 * Runs the game's executable as a child process with bot or autoplay arguments and judges it from
 * outside, by exit code, printed lines and the files it leaves in its data folder. Each test names
 * its own subfolder of a temporary directory, which is created with the test instance and deleted
 * in Dispose. The levels test reads the preference store and the analytics log only after the
 * process has ended, then starts a second process on the same folder to show that progress carries
 * over.
 */
using System.Text.Json;
using Tessera.Desktop.Platform;

namespace Tessera.Tests.Desktop;

/// <summary>The level-mode bot plays the real executable from the main menu, and the progress outlives the window.</summary>
public sealed class BotWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-bot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_levels_bot_plays_four_levels_from_the_menu_and_the_next_run_goes_on_at_level_5()
    {
        var data = Path.Combine(_dir, "data");
        var run = TesseraProcess.Run("--bot", "levels", "--frames", "6000", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var lines = run.Output.Trim().Split('\n').Select(l => l.Trim()).ToList();
        string[] steps =
        [
            "levels: main menu: level mode opened at level 1", "levels: level 1: solved", "levels: level 2: solved", "levels: level 3: solved",
            "levels: level 4 hint: the finger points at piece", "levels: level 4 hinted piece: piece", "levels: level 4 withdraw: every piece back",
            "levels: level 4 restart: restarted", "levels: level 4: solved; home", "levels: main menu again: level mode opened at level 5",
            "levels: all steps passed in",
        ];
        // Zip stops at the shorter sequence, so without this count check a run that printed too
        // few or too many lines could still pass.
        Assert.True(steps.Length == lines.Count, run.Output);
        Assert.All(steps.Zip(lines), step => Assert.StartsWith(step.First, step.Second));
        using (var store = SqlitePreferenceStore.Open(Path.Combine(data, SqlitePreferenceStore.DefaultFileName)))
        {
            // The stored level counts from zero: four solved levels leave 4, which the menu and
            // the second run show as level 5.
            Assert.Equal(4, store.GetInt("User.curlv"));
        }
        var events = File.ReadLines(Path.Combine(data, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "event")
            .Select(e => (Name: e.GetProperty("name").GetString(), Props: e.GetProperty("properties")))
            .Where(e => e.Name is "Start_game" or "Game_Victory")
            .ToList();
        // Four start and victory pairs, then the start made by reopening level mode from the menu.
        // The restart within level 4 must add no Start_game of its own.
        Assert.Equal(["Start_game", "Game_Victory", "Start_game", "Game_Victory", "Start_game", "Game_Victory", "Start_game", "Game_Victory", "Start_game"], events.Select(e => e.Name));
        Assert.Equal([1, 2, 3, 4, 5], events.Where(e => e.Name == "Start_game").Select(e => e.Props.GetProperty("Level_ID").GetInt32()));
        // Index 7 is the second event of the fourth pair, the victory of level 4, where the bot
        // used one hint and one withdraw.
        var fourth = events[7].Props;
        Assert.Equal((1, 1), (fourth.GetProperty("ItemHint").GetInt32(), fourth.GetProperty("ItemWithdraw").GetInt32()));

        var again = TesseraProcess.Run("--scene", "GameScene", "--autoplay", "--frames", "1200", "--data-dir", data);
        Assert.True(again.ExitCode == 0, again.Output + again.Error);
        Assert.StartsWith("autoplay: level 5 solved in ", again.Output.Trim());
    }

    [WindowFact]
    public void The_monkey_plays_a_while_in_the_window_quitting_and_starting_again_and_breaks_nothing()
    {
        var data = Path.Combine(_dir, "monkey");
        var run = TesseraProcess.Run("--bot", "monkey", "--seed", "7", "--minutes", "0.2", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.StartsWith("monkey: seed 7, 0.2 minutes", run.Output.Trim());
        Assert.Contains("nothing broken", run.Output);
        Assert.Contains("host: the bot quits the game and starts it again", File.ReadAllText(Path.Combine(data, "tessera.log")));
    }

    [WindowFact]
    public void A_bot_cut_short_names_the_step_it_was_on_and_exits_1()
    {
        var run = TesseraProcess.Run("--bot", "levels", "--frames", "60", "--data-dir", Path.Combine(_dir, "short"));

        Assert.Equal(1, run.ExitCode);
        // Either step is accepted, since how far 60 frames reach can vary; only the last printed
        // line is matched.
        Assert.Matches("^levels: step '(main menu|level 1)' not done within 60 frames$", run.Output.Trim().Split('\n')[^1].Trim());
    }
}
