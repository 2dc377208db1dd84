using System.Globalization;
using System.Numerics;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Sudoku;

/// <summary>Block sudoku's groups and clearing: the groups a placement completed, the clear with its bursts, sounds and score.</summary>
public sealed partial class Operation_sudoku
{
    // ---- groups and clearing -------------------------------------------------------------------

    private List<BlockInfo> RentGroup()
    {
        var list = _groupLists.Count > 0 ? _groupLists.Pop() : new List<BlockInfo>(9);
        list.Clear();
        return list;
    }

    private void ReturnGroups()
    {
        foreach (var list in canEliminateBgBlockDict.Values)
        {
            _groupLists.Push(list);
        }
        canEliminateBgBlockDict.Clear();
    }

    /// <summary>
    /// The group table of the board's last clear (a placement's full columns, rows and areas, or the revive's
    /// rows), each with its cells in scan order.
    /// </summary>
    public void checkCanEliminateBlock() => TableOf(Board.LastGroups);

    private void TableOf(IReadOnlyList<SudokuGroup> groups)
    {
        ReturnGroups();
        for (var g = 0; g < groups.Count; g++)
        {
            var list = RentGroup();
            for (var i = 0; i < SudokuBoard.Size; i++)
            {
                if (gridBGBlock.TryGetValue(groups[g].Cell(i), out var cell))
                {
                    list.Add(cell);
                }
            }
            canEliminateBgBlockDict[groups[g].Key] = list;
        }
    }

    /// <summary>The clear score of <paramref name="groups"/> groups: 15 for one, 30 each for two or more.</summary>
    public static int ClearScore(int groups) => SudokuBoard.ClearScore(groups);

    /// <summary>
    /// Clears the groups in the table: the board changes at once, every cleared block's effect starts at once,
    /// and the block images go one every 0.05 s. With <paramref name="bHaveScore"/> each group's score rises
    /// from the middle of that group, one after another with the clear sound; two groups or more add their
    /// word over the board ("Double!") and the board gives a short pulse.
    /// </summary>
    public void eliminateBlock(bool bHaveScore)
    {
        var k = canEliminateBgBlockDict.Count;
        if (k == 0)
        {
            return;
        }
        var score = ClearScore(k);
        if (bHaveScore)
        {
            AddScore(score);
        }
        var sequence = Tweens.Sequence().SetTarget(Node);
        var g = 0;
        foreach (var group in canEliminateBgBlockDict.Values)
        {
            var centre = Vector2.Zero;
            var cells = 0;
            for (var i = 0; i < group.Count; i++)
            {
                var cell = group[i];
                if (cell.tranform != null)
                {
                    centre += cell.tranform.Position;
                    cells++;
                }
                var b = cell.putBlock;
                if (b == null)
                {
                    continue;
                }
                if (!havePlacedBlockDict.TryGetValue(b.coord, out var saved) || saved != b)
                {
                    MDebug.LogError(string.Format(CultureInfo.InvariantCulture, "消除方块信息错误 方块坐标{0}{1} 不等保存记录中的方块", b.coord.x, b.coord.y));
                }
                havePlacedBlockDict.Remove(b.coord);
                cell.placePartID = -1;
                cell.putBlock = null;
                if (cell.tranform != null)
                {
                    ClearEffects.Play(b.EffectId, cell.tranform.Position, EffectLayer);
                }
                sequence.AppendInterval(ClearStepSeconds);
                sequence.AppendCallback(b.clearAndRemoveBlock);
            }
            var delay = g * GroupLabelStepSeconds;
            if (g == 0)
            {
                PlayClearSound();
            }
            else
            {
                Tweens.DelayedCall(delay, _playClearSound ??= PlayClearSound).SetTarget(Node);
            }
            if (bHaveScore && cells > 0)
            {
                Pops?.Show(PlusText(score / k), centre / cells, DialogStyle.ScorePopFontSize, DialogStyle.ScorePop, delay);
            }
            g++;
        }
        if (bHaveScore && k >= 2)
        {
            var word = ClearWord(k);
            var at = placedSuccParentNode?.Position ?? Node.Position;
            Pops?.Show(word, at + new Vector2(0, ClearWordRise), DialogStyle.ClearWordFontSize, DialogStyle.ClearWord, k * GroupLabelStepSeconds);
            PulseBoard();
        }
        ReturnGroups();
    }
}
