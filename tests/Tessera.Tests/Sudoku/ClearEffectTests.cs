/*
 * Checks the particle bursts shown for cleared blocks on a bare frame host, without a game around
 * them. Each test adds its own layer node, plays bursts in it through ClearEffects and steps time
 * past their end before it looks at nodes, draw commands or the pool. The pool is a component of
 * the layer, so reuse stays within one layer and ends when that layer is destroyed.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Sudoku;

public sealed class ClearEffectTests : IDisposable
{
    private readonly FrameHost _frame = new();

    public void Dispose() => _frame.Dispose();

    /// <summary>
    /// Rebuilds the draw list from the root at each call, so the count follows the node tree as it
    /// is now and needs no frame in between.
    /// </summary>
    private int DrawnBursts()
    {
        var game = _frame.Host.Game;
        game.DrawList.Build(game.Root);
        var n = 0;
        foreach (var cmd in game.DrawList.Items)
        {
            n += cmd.Kind == DrawKind.Particles ? 1 : 0;
        }
        return n;
    }

    [Fact]
    public void A_burst_takes_its_colour_file_flies_out_and_is_drawn_only_while_it_plays()
    {
        ClearEffects.Load();
        var layer = _frame.Host.Root.AddChild("layer");

        var burst = ClearEffects.Play(8, new Vector2(100, 50), layer)!;

        // Index 8 is colour 2; the file gives its colour and count.
        Assert.Equal(ClearEffects.boomEffect[2].GetComponent<ParticleBurst>()!.StartColor, burst.StartColor);
        Assert.True(burst.Count > 0 && burst.Particles.Length == burst.Count);
        Assert.Equal(new Vector2(100, 50), burst.Node.Position);
        Assert.Equal(1, DrawnBursts());
        _frame.Host.StepSeconds(0.3f);
        // Age below life leaves out particles that have already ended.
        Assert.Contains(burst.Particles.ToArray(), p => p.Position.Length() > 20 && p.Age < p.Life);
        // A full duration on top of the 0.3 seconds already played is certain to pass the end.
        _frame.Host.StepSeconds(burst.Duration);
        Assert.False(burst.IsPlaying);
        Assert.False(burst.Node.ActiveSelf);
        Assert.Equal(0, DrawnBursts());
    }

    [Fact]
    public void Finished_bursts_are_used_again_so_long_games_do_not_pile_up_nodes()
    {
        var layer = _frame.Host.Root.AddChild("layer");
        for (var round = 0; round < 5; round++)
        {
            // All 27 play at the same time, so the first round needs 27 nodes; without reuse five
            // rounds would leave 135.
            for (var i = 0; i < 27; i++)
            {
                ClearEffects.Play(i, Vector2.Zero, layer);
            }
            _frame.Host.StepSeconds(2.1f);
        }

        Assert.Equal(27, layer.ChildCount);
    }

    [Fact]
    public void Each_layer_pools_its_own_bursts_and_a_layer_gone_with_its_scene_leaves_none_held()
    {
        var first = _frame.Host.Root.AddChild("first");
        var second = _frame.Host.Root.AddChild("second");
        var mine = ClearEffects.Play(0, Vector2.Zero, first)!;
        _frame.Host.StepSeconds(2.1f);

        // A finished burst of another layer is not taken: each layer draws its own.
        var theirs = ClearEffects.Play(0, Vector2.Zero, second)!;
        Assert.NotSame(mine, theirs);
        Assert.Same(second, theirs.Node.Parent);
        Assert.Equal([mine], first.GetComponent<ClearBurstPool>()!.bursts);

        // Held in a local because the layer can no longer be asked for it once destroyed.
        var pool = first.GetComponent<ClearBurstPool>()!;
        first.Destroy();
        Assert.True(pool.IsDestroyed && mine.IsDestroyed);
        Assert.Equal([theirs], second.GetComponent<ClearBurstPool>()!.bursts);
    }
}
