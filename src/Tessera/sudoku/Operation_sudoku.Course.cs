using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Sudoku;

/// <summary>
/// The course of a block-sudoku game around its placements: the game-over test with the guide hand, the failure
/// hook a second later, the revive, the restart, and the supply of a new batch when the tray is empty.
/// </summary>
public sealed partial class Operation_sudoku
{
    // ---- game over, revive, restart ------------------------------------------------------------

    /// <summary>
    /// Greys every piece that fits nowhere and ungreys the others. Over when none fits, unless the one piece
    /// left is in the tray: then the guide hand shows it the way to the deposit box.
    /// </summary>
    public bool checkGameIsOver()
    {
        var fitting = 0;
        foreach (var part in partDict.Values)
        {
            var fits = checkHaveEmptyBlockCanPlace(part);
            part.SetGray(!fits);
            fitting += fits ? 1 : 0;
        }
        var lone = LonePiece();
        if (fitting == 0 && lone != null && !lone.IsDeposit())
        {
            ShowGuidePullPart(lone);
        }
        return SudokuBoard.IsOver(fitting, partDict.Count, lone?.IsDeposit() ?? false);
    }

    private PartInfo? LonePiece()
    {
        if (partDict.Count != 1)
        {
            return null;
        }
        foreach (var part in partDict.Values)
        {
            return part;
        }
        return null;
    }

    /// <summary>Raises the failure hook one second from now; a held piece goes home.</summary>
    public void GameOver()
    {
        var sequence = Tweens.Sequence().SetTarget(Node);
        sequence.AppendInterval(FailDelay);
        sequence.AppendCallback(_raiseFail ??= RaiseFail);
        if (curOperatePart != null)
        {
            moveOperatePartBack();
        }
    }

    private Action? _raiseFail;

    private void RaiseFail()
    {
        // A refresh in that second can have brought a piece that fits: then the game is not over.
        if (DataMgr.instance.gState == GameState.Play && !IsOverNow())
        {
            return;
        }
        onFail?.Invoke();
    }

    /// <summary>The game-over test without its side effects on the pieces and the guide hand.</summary>
    private bool IsOverNow()
    {
        var fitting = 0;
        foreach (var part in partDict.Values)
        {
            fitting += checkHaveEmptyBlockCanPlace(part) ? 1 : 0;
        }
        return SudokuBoard.IsOver(fitting, partDict.Count, LonePiece()?.IsDeposit() ?? false);
    }

    /// <summary>
    /// Clears the blocks of rows 4 to 6 without score and judges the pieces again. A revive after which still
    /// nothing fits ends the game again instead of leaving the player without a move.
    /// </summary>
    public void Revive()
    {
        if (Board.Revive() > 0)
        {
            TableOf(Board.LastGroups);
            eliminateBlock(false);
        }
        if (checkGameIsOver())
        {
            GameOver();
        }
    }

    /// <summary>Empty board, a new batch, score 0. The rotation state stays until the next placement.</summary>
    public void restart()
    {
        StopHandGuide();
        clearPlacedBlock();
        for (var i = 0; i < findEmptyBGBlocks.Count; i++)
        {
            findEmptyBGBlocks[i].setUnSelectColor();
        }
        EndCompletionPreview();
        foreach (var part in partDict.Values)
        {
            setPartPlaceSuccess(part, false);
            part.clearAndRemoveSelf();
        }
        partDict.Clear();
        curOperatePart = null;
        foreach (var cell in gridBGBlock.Values)
        {
            cell.bisSelect = false;
            cell.placePartID = -1;
            if (cell.getRawImage() is { } image)
            {
                image.Color = cell.colours?.Unselect ?? CellColours.DefaultUnselect;
            }
            cell.putBlock = null;
        }
        havePlacedBlockDict.Clear();
        Board.Reset();
        // A clear still taking its images away goes on: those blocks have left the table already.
        supplementPart(true, true);
        topScoreCtrl_Sudoku?.restart();
    }

    /// <summary>Destroys every placed block and empties the placed-blocks table.</summary>
    public void clearPlacedBlock()
    {
        foreach (var block in havePlacedBlockDict.Values)
        {
            block.clearAndRemoveBlock();
        }
        havePlacedBlockDict.Clear();
    }

    // ---- supply --------------------------------------------------------------------------------

    /// <summary>A new batch when asked to fill up, or when the tray is empty (a parked piece aside); then the game-over test.</summary>
    public void supplementPart(bool isTofull, bool isInit) => supplementPart(isTofull, isInit, true);

    private void supplementPart(bool isTofull, bool isInit, bool judge)
    {
        var n = partDict.Count;
        var parked = false;
        if (n == 1)
        {
            foreach (var part in partDict.Values)
            {
                parked = part.IsDeposit();
            }
        }
        var count = 3 - n + (parked ? 1 : 0);
        if (isTofull || n == 0 || parked)
        {
            var mgr = partMgr;
            mgr.createPartsByConfs(challenge != null ? challenge.Deal(count) : PartHardContronl.instance.GetPartInfoConfs(count), isInit);
            mgr.refreshPart(false);
        }
        if (judge && checkGameIsOver())
        {
            GameOver();
        }
    }

    /// <summary>The refresh prop: the tray pieces make way for a new batch; a parked piece stays.</summary>
    public void refushPart()
    {
        var ids = new List<int>(partDict.Keys);
        for (var i = 0; i < ids.Count; i++)
        {
            var part = partDict[ids[i]];
            if (part.IsDeposit())
            {
                continue;
            }
            if (part == curOperatePart)
            {
                curOperatePart = null;
            }
            part.clearAndRemoveSelf();
            partDict.Remove(ids[i]);
        }
        supplementPart(false, false);
    }
}
