/*
 * Lets an automatic player run complete games through the real application and checks its scores.
 * Enter starts the app, seeds the shared random source, taps into the sudoku scene and attaches
 * the bot; the test then sets how many games to play, and Run steps frames until the bot reports
 * done.
 */
using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Templates;
using Tessera.Tests.Support;

namespace Tessera.Tests.Sudoku;

/// <summary>The bot on the whole game: entered from the main menu, played through the pointer.</summary>
public sealed class SudokuBotTests
{
    private static (TestGame game, SudokuAutoplayer bot) Enter(int seed)
    {
        var game = TestGame.Start(g => DB.User.Curlv = 10);
        // Seeded after startup and before the scene opens, so random draws made while the app
        // starts can't shift the games.
        GameRandom.Seed(seed);
        game.Tap(game.Find(MainSceneTemplate.SudokuButtonName));
        game.RunUntilScene(SudokuSceneTemplate.SceneName);
        var bot = game.Host.Root.AddComponent<SudokuAutoplayer>();
        return (game, bot);
    }

    private static void Run(TestGame game, SudokuAutoplayer bot, int frameLimit)
    {
        // The frame limit turns a stuck bot into a failed assertion that names its last step,
        // instead of an endless loop.
        for (var i = 0; i < frameLimit && !bot.done; i++)
        {
            game.Host.Step();
        }
        Assert.True(bot.done, "the bot did not finish: " + bot.step);
        Assert.True(bot.failure == null, bot.failure + "\n" + string.Join("\n", game.Log.TakeLast(40)));
    }

    [Fact]
    public void Two_hundred_seeded_games_score_what_the_rules_give_and_keep_the_best()
    {
        var (game, bot) = Enter(seed: 2026);
        using var _ = game;
        bot.games = 200;
        // Plenty of rotations, so the bot turns pieces now and then all through the run.
        DB.Bag.SetProp(nameof(PropID.Rotation), 10_000);

        Run(game, bot, 2_000_000);

        Assert.Equal(200, bot.gamesPlayed);
        Assert.Equal(200, bot.scores.Count);
        Assert.Equal(bot.scores.Max(), DB.DataSudoku.BestScore);
        Assert.Equal(bot.scores.Max(), game.Host.Preferences.GetInt("DataSudoku.bestScore"));
        Assert.DoesNotContain(game.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_seed_plays_the_same_games()
    {
        // Each call starts and disposes its own game, so the two score lists can agree only if the
        // seed decides the play.
        List<int> Play()
        {
            var (game, bot) = Enter(seed: 99);
            using var _ = game;
            bot.games = 3;
            Run(game, bot, 200_000);
            return bot.scores;
        }

        Assert.Equal(Play(), Play());
    }
}
