/*
 * Runs the autoplayer on hand-made and shipped levels and checks that the pieces end up placed.
 * Play opens a level, attaches the bot to the driver's node and steps the host until the bot
 * reports done; the tests then read the driver and the piece table.
 */
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;

namespace Tessera.Tests.Puzzle;

/// <summary>The solving bot plays hand-made levels through the pointer path, as a player would.</summary>
public sealed class AutoplayTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test on shipped levels swaps in a world with real content.
    /// </summary>
    private PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The cap of 6000 frames turns a stuck bot into a failed test instead of an endless loop. With
    /// the default of -1 the bot plays the level through to the end.
    /// </summary>
    private PuzzleAutoplayer Play(int level, int pieces = -1)
    {
        _w.Open(level);
        var bot = _w.Driver!.Node.AddComponent<PuzzleAutoplayer>();
        bot.pieceLimit = pieces;
        for (var i = 0; i < 6000 && !bot.done; i++)
        {
            _w.Host.Step();
        }
        Assert.True(bot.done, "the bot did not finish");
        Assert.False(bot.failed);
        return bot;
    }

    [Theory]
    [InlineData("picture level", 1)]
    [InlineData("block level with extra cells", 6)]
    [InlineData("tray wider than its clip", 9)]
    public void The_bot_solves_the_level(string name, int level)
    {
        // Every row registers all three layouts; the level number picks the one that is played,
        // and name serves as the failure message.
        Layouts.Three(_w, 1);
        Layouts.BlocksWithExtras(_w, 6);
        Layouts.Wide(_w, 9);

        var bot = Play(level);

        Assert.True(_w.Driver!.solved, name);
        Assert.Equal(GameState.Win, DataMgr.instance.gState);
        Assert.Equal(_w.Mgr.partDict.Count, bot.piecesPlaced);
        Assert.All(_w.Mgr.partDict.Values, p => Assert.True(p.bIsPlaceRight));
    }

    [Theory]
    [InlineData(1, LevelType.Level_animal)]
    [InlineData(2, LevelType.Level_animal)]
    [InlineData(3, LevelType.Level_block)]
    [InlineData(60, LevelType.Level_block)]
    public void The_bot_solves_shipped_levels(int level, LevelType type)
    {
        var content = ResourceStore.FindContentRoot();
        Assert.NotNull(content);
        // Closes the first world before the second opens, so the two do not overlap and Dispose
        // has just the new one left to close.
        _w.Dispose();
        _w = new PuzzleWorld(content);

        var bot = Play(level);

        Assert.Equal(type, _w.Mgr.lvdata!.levelType);
        Assert.True(_w.Driver!.solved);
        Assert.Equal(_w.Mgr.partDict.Count, bot.piecesPlaced);
    }

    [Fact]
    public void The_bot_can_stop_half_way()
    {
        Layouts.Wide(_w, 9);
        // Reaching the piece limit counts as done and not as failed, so Play's own checks pass
        // with the level unsolved.
        var bot = Play(9, 8);
        Assert.Equal(8, bot.piecesPlaced);
        Assert.Equal(8, _w.Mgr.partDict.Values.Count(p => p.bIsPlace));
        Assert.False(_w.Driver!.solved);
    }
}
