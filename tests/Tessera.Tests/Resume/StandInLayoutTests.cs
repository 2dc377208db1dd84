using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Model;
using Tessera.Puzzle;
using Tessera.Tests.Support;

namespace Tessera.Tests.Resume;

/// <summary>A level beyond the level list, played on a layout drawn for it, continued in the next run.</summary>
public sealed class StandInLayoutTests
{
    [Fact]
    public void A_level_beyond_the_list_continues_on_the_layout_it_was_saved_on()
    {
        using var first = TestGame.Start(g => DB.User.Curlv = 60);
        GameRandom.Seed(11);
        Play(first);
        var layout = DataMgr.instance.StandInLayout;
        Assert.Equal(61, DataMgr.instance.curlevel);
        Assert.InRange(layout, 1, DataMgr.RandomLayoutEnd - 1);
        var solver = first.Host.Root.AddChild("Solver").AddComponent<PuzzleAutoplayer>();
        solver.pieceLimit = 1;
        for (var i = 0; i < 600 && !solver.done; i++)
        {
            first.Host.Step();
        }
        var placed = MonkeyWatch.LevelController()!.Pieces.partDict.Values.Where(p => p.bIsPlace).Select(p => p.partID).ToList();
        Assert.Single(placed);
        first.Host.Game.SetApplicationQuitting();

        // The next run draws differently, but the saved level comes back on its own layout with its piece.
        using var next = TestGame.Start(preferences: first.Host.Preferences);
        GameRandom.Seed(12);
        Play(next);
        Assert.Equal((61, layout), (DataMgr.instance.curlevel, DataMgr.instance.StandInLayout));
        Assert.Equal(placed, MonkeyWatch.LevelController()!.Pieces.partDict.Values.Where(p => p.bIsPlace).Select(p => p.partID));
        Assert.DoesNotContain(next.Log, line => line.Contains("set aside", StringComparison.Ordinal));
    }

    /// <summary>Taps the menu's level button and steps until the level is in play.</summary>
    private static void Play(TestGame game)
    {
        game.Tap(game.Find(MainSceneTemplate.StartButtonPath));
        for (var i = 0; i < 600 && !(SceneMgr.objCurScene?.GetComponent<GameCtrl_puzzle>() is { Continuing: false } ctrl
            && ctrl.Pieces.IsBuilt && DataMgr.instance.gState == GameState.Play && ctrl.operation?.Pieces == ctrl.Pieces); i++)
        {
            game.Host.Step();
        }
        game.Host.Step(30);
    }
}
