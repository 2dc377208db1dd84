/*
 * Checks what one placed block earns and shows when it completes a row, a column, an area or
 * several at once. The constructor opens a world whose catalogue holds a single one-block shape,
 * and xUnit repeats that for each theory case, so each starts on an empty board. A case fills
 * cells directly, which clears nothing, then carries piece 1 onto the missing cell and reads the
 * score, sounds, board and floating labels. Timed steps afterwards let the animations run out.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Sudoku;
using Tessera.UI;

namespace Tessera.Tests.Sudoku;

public sealed class ScoringTests : IDisposable
{
    private static readonly int[][][] OneBlock = [[[1, 1]]];

    private readonly SudokuWorld _w = new(OneBlock);

    public ScoringTests() => _w.Open();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// One completed group is worth 15 and two or more are worth 30 each, on top of 1 point for the
    /// block: the row and column case gives 1 + 2 * 30 = 61.
    /// </summary>
    public static TheoryData<string, (int, int)[], int, int, int, int> Clears => new()
    {
        // name, filled cells, target x, y, points gained, groups cleared
        { "row and column", [.. Row(5, except: 5), .. Column(5, except: 5)], 5, 5, 1 + 60, 2 },
        { "row, column and area", [.. Row(1, except: 1), .. Column(1, except: 1), (2, 2), (2, 3), (3, 2), (3, 3)], 1, 1, 1 + 90, 3 },
        { "area alone", [(4, 4), (4, 5), (4, 6), (5, 4), (5, 6), (6, 4), (6, 5), (6, 6)], 5, 5, 1 + 15, 1 },
        { "nothing", [(5, 4), (4, 5)], 5, 5, 1, 0 },
    };

    /// <summary>
    /// Row(5, except: 5) yields the eight cells (1, 5) to (9, 5) without (5, 5). Leaving out the
    /// crossing cell in both helpers keeps the target free and avoids listing a cell twice, which
    /// Fill would reject as covered.
    /// </summary>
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

        // CarryFirst has stepped only 0.2 seconds past the release, so the restart comes while row
        // 5's images are still on their way out. Just the 9 x 9 = 81 cell nodes may remain,
        // without those images or the loose blocks at (1, 1) and (9, 9).
        _w.Op.restart();
        _w.Host.StepSeconds(1f);

        Assert.Equal(81, _w.Ctrl.shapesNode!.ChildCount);
        Assert.Equal(0, _w.Score);
    }

    /// <summary>
    /// A column's middle is (x, 5) and a row's is (5, y). For the cross through (5, 5) both are the
    /// same cell, so the two scores have to be shown apart.
    /// </summary>
    public static TheoryData<string, (int, int)[], int, int, string[], (int, int)[], string> Pops => new()
    {
        // name, filled cells, target x, y, the groups' scores, the middle cell of each group, the word
        { "area alone", [(4, 4), (4, 5), (4, 6), (5, 4), (5, 6), (6, 4), (6, 5), (6, 6)], 5, 5, ["+15"], [(5, 5)], "" },
        { "row and column through one cell", [.. Row(5, except: 5), .. Column(5, except: 5)], 5, 5, ["+30", "+30"], [(5, 5), (5, 5)], "Double!" },
        { "row, column and area", [.. Row(1, except: 1), .. Column(1, except: 1), (2, 2), (2, 3), (3, 2), (3, 3)], 1, 1, ["+30", "+30", "+30"], [(1, 5), (5, 1), (2, 2)], "Triple!" },
    };

    [Theory]
    [MemberData(nameof(Pops))]
    public void Each_cleared_group_pops_its_score_from_itself_and_a_multiple_clear_adds_its_word(string name, (int, int)[] filled, int x, int y, string[] scores, (int, int)[] middles, string word)
    {
        _w.Fill(filled);
        var layer = _w.Ctrl.Node.FindChildByName(Operation_sudoku.ScoreLayerName)!;
        var pops = layer.GetComponent<FloatingText>()!;
        var board = _w.Ctrl.shapesNode!;

        _w.CarryFirst(1, x, y);

        // Labels stay in the list after fading, so only those whose parent node is active or still
        // tweening belong to this move.
        var shown = pops.Pops.Where(l => l.Node.Parent!.ActiveSelf || Tweens.IsTweening(l.Node.Parent!)).ToList();
        var placed = shown.Single(l => l.Text == "+1");
        Assert.True(Vector2.Distance(_w.Cell(x, y).tranform!.Position, placed.Node.Parent!.Position) < 100, name + ": the block's point rises from the piece");
        var groups = shown.Where(l => l.Text != "+1" && l.Text != word).ToList();
        Assert.Equal(scores, groups.Select(l => l.Text));
        // Cell width in world units, the measure for how far a score may start from its group's
        // middle.
        var cell = _w.Cell(1, 1).tranform!.Size.X * _w.Cell(1, 1).tranform!.LossyScale.X;
        foreach (var (mx, my) in middles)
        {
            // Each group's score starts at its own middle, or just below it where another score starts there.
            var middle = _w.Cell(mx, my).tranform!.Position;
            Assert.Contains(groups, l => Vector2.Distance(middle, l.Node.Parent!.Position) < cell * 1.5f);
        }
        foreach (var a in shown)
        {
            foreach (var b in shown.Where(b => b != a))
            {
                // Labels closer than 0.8 of the font size would overlap and be unreadable.
                Assert.True(Vector2.Distance(a.Node.Parent!.Position, b.Node.Parent!.Position) > a.FontSize * 0.8f, name + ": " + a.Text + " covers " + b.Text);
            }
        }
        Assert.Equal(word.Length > 0, shown.Any(l => l.Text == word));
        Assert.Equal(word.Length > 0, Tweens.IsTweening(board));
        _w.Host.StepSeconds(0.5f);
        // The clear sound plays once per group, spread over time, so it is counted after half a
        // second; by then the board's bounce must also have returned to full scale.
        Assert.Equal(scores.Length, _w.Sounds.Count(s => s == Operation_sudoku.ClearSound));
        Assert.Equal(Vector2.One, board.LocalScale);
        _w.Host.StepSeconds(1.5f);
        Assert.All(pops.Pops, l => Assert.False(l.Node.Parent!.ActiveSelf));

        // The next pops take the faded ones' places.
        var made = pops.Pops.Count;
        // One more pop must reuse a faded label, so the list doesn't grow.
        _w.Op.flyScore(2);
        Assert.Equal(made, pops.Pops.Count);
    }
}
