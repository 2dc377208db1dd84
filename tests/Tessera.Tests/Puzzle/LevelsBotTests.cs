/*
 * Runs the registered "levels" bot from the main menu with a message box open, one host frame at a
 * time, until it reports done, then checks its last line and the level progress.
 */
using Tessera.App;
using Tessera.Model;
using Tessera.Services;
using Tessera.Tests.Support;

namespace Tessera.Tests.Puzzle;

/// <summary>The level mode's bot, headless, from the main menu of the shipped game.</summary>
public sealed class LevelsBotTests
{
    [Fact]
    public void The_bot_gets_a_message_out_of_its_way_and_plays_its_steps_from_the_menu()
    {
        using var game = TestGame.Start();
        Global.CreateMsgBox("Congratulations to get 100 gold.");
        GameBots.RegisterAll();
        var lines = new List<string>();
        var bot = GameBots.Start("levels", game.Host.Root)!;
        bot.onLine = lines.Add;

        for (var i = 0; i < 20_000 && !bot.done; i++)
        {
            game.Host.Step();
        }

        // A bot still running after 20,000 frames fails here, with its lines as the message.
        Assert.True(bot.done && !bot.failed, string.Join("\n", lines));
        Assert.Equal(11, lines.Count + 1);
        Assert.Equal("levels: main menu again: level mode opened at level 5", lines[^1]);
        // Four levels passed, so the open one is the fifth.
        Assert.Equal(4, DB.User.Curlv);
        Assert.Equal(5, DataMgr.instance.curlevel);
        Assert.Equal("levels: all steps passed in 42 frames", bot.Outcome(42));
    }
}
