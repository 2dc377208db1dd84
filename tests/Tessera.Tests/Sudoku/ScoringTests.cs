using System.Numerics;
using Tessera.Model;
using Tessera.Sudoku;

namespace Tessera.Tests.Sudoku;

public sealed class ScoringTests : IDisposable
{
    private static readonly int[][][] OneBlock = [[[1, 1]]];

    private readonly SudokuWorld _w = new(OneBlock);

    public ScoringTests() => _w.Open();

    public void Dispose() => _w.Dispose();

    public static TheoryData<string, (int, int)[], int, int, int, int> Clears => new()
    {
        // name, filled cells, target x, y, points gained, groups cleared
        { "row and column", [.. Row(5, except: 5), .. Column(5, except: 5)], 5, 5, 1 + 60, 2 },
        { "row, column and area", [.. Row(1, except: 1), .. Column(1, except: 1), (2, 2), (2, 3), (3, 2), (3, 3)], 1, 1, 1 + 90, 3 },
        { "area alone", [(4, 4), (4, 5), (4, 6), (5, 4), (5, 6), (6, 4), (6, 5), (6, 6)], 5, 5, 1 + 15, 1 },
        { "nothing", [(5, 4), (4, 5)], 5, 5, 1, 0 },
    };

    private static IEnumerable<(int, int)> Row(int y, int except) => Enumerable.Range(1, 9).Where(x => x != except).Select(x => (x, y));

    private static IEnumerable<(int, int)> Column(int x, int except) => Enumerable.Range(1, 9).Where(y => y != except).Select(y => (x, y));

    [Theory]
    [MemberData(nameof(Clears))]
    public void A_placement_scores_its_blocks_and_what_it_completes(string name, (int, int)[] filled, int x, int y, int gained, int groups)
    {
        _w.Fill(filled);
        var before = _w.Score;

        _w.CarryFirst(1, x, y);

        Assert.True(_w.Op.lastPlacementGroups == groups, name);
        Assert.Equal(before + gained, _w.Score);
        Assert.Equal(groups > 0, _w.Sounds.Contains(Operation_sudoku.ClearSound));
        Assert.Contains(Operation_sudoku.PlaceSound, _w.Sounds);
        // A completed group is empty at once; a shared cell is cleared once (no error about it).
        Assert.Equal(groups == 0, !_w.IsFree(x, y));
        Assert.DoesNotContain(_w.Log, l => l.Contains("消除方块信息错误"));
        Assert.False(_w.Mgr.partDict.ContainsKey(1));
    }

    [Fact]
    public void A_restart_while_a_clear_takes_its_images_away_leaves_only_the_cells_on_the_board()
    {
        _w.Fill([.. Row(5, except: 5), (1, 1), (9, 9)]);
        _w.CarryFirst(1, 5, 5);

        _w.Op.restart();
        _w.Host.StepSeconds(1f);

        Assert.Equal(81, _w.Ctrl.shapesNode!.ChildCount);
        Assert.Equal(0, _w.Score);
    }

    [Fact]
    public void Blocks_then_clear_float_two_labels_the_second_lower_and_rising_further()
    {
        _w.Fill([.. Row(5, except: 5)]);
        var root = _w.Ctrl.Node.FindChildByName("RootNode")!;
        var template = root.FindChildByName("Text_score")!;

        _w.CarryFirst(1, 5, 5);

        var labels = root.Children.Where(n => n != template && n.ActiveSelf).ToList();
        Assert.Equal(2, labels.Count);
        Assert.Equal(["1", "15"], labels.Select(n => n.GetComponent<Tessera.Platform.Label>()!.Text));
        var first = labels[0];
        var second = labels[1];
        // The first rises 200 over 1 s; the second starts 100 lower and rises 300 over 1.5 s (0.2 s have gone).
        var t0 = template.LocalPosition.Y;
        _w.Host.StepSeconds(1.0f);
        Assert.Equal(t0 + 200, first.LocalPosition.Y, 1);
        Assert.True(second.LocalPosition.Y < t0 + 190);
        _w.Host.StepSeconds(0.4f);
        Assert.Equal(t0 + 200, second.LocalPosition.Y, 1);
        _w.Host.StepSeconds(0.6f);
        Assert.True(second.IsDestroyed && first.IsDestroyed);
    }
}
