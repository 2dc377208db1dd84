using System.Globalization;
using System.Numerics;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Sudoku;

/// <summary>
/// Block sudoku's scene side, on the controller's node: the board's cells and blocks, the pieces, the fit test
/// under the dragged piece, placements with their clears and effects, game over, revive and restart. Every rule
/// is asked of <see cref="Board"/> (which cell is free, what fits where, what a placement clears and scores);
/// the tables here are its picture. The pointer half is in Operation_sudoku.Pointer.cs, the keyboard's acts in
/// .Keys.cs, game over, revive, restart and supply in .Course.cs, the score pops and previews in .Effects.cs.
/// </summary>
public sealed partial class Operation_sudoku : Component, IDropBoard
{
    /// <summary>Score of a clear: 15 per group, doubled per group from two groups on.</summary>
    public const int GroupScore = SudokuBoard.GroupScore;

    /// <summary>The rules of the game being played: the cells' blocks and the score.</summary>
    public readonly SudokuBoard Board = new();

    /// <summary>The frame round the board, the board's sibling in the scene.</summary>
    public const string BoardFrameName = "BoardFrame";

    public const string PlaceSound = "selectBlock";
    public const string ClearSound = "sucConnection";

    /// <summary>Seconds between two cleared block images disappearing.</summary>
    public const float ClearStepSeconds = 0.05f;

    /// <summary>Seconds from game over to the failure hook.</summary>
    public const float FailDelay = 1f;

    /// <summary>Path of the floating score label's template under this node.</summary>
    public const string ScoreLabelPath = "RootNode/Text_score";

    /// <summary>The scene's board and tray builder, whose tables this plays on; its controller's.</summary>
    public PartMgr_sudoku partMgr = new();

    /// <summary>Placed-success hook; the controller binds it, the rules never raise it.</summary>
    public Action? onPlacedSucc;

    /// <summary>Raised one second after game over.</summary>
    public Action? onFail;

    /// <summary>The board node; placed blocks become its children.</summary>
    public Node? placedSuccParentNode;

    public Dictionary<int, PartInfo> partDict = new();
    public Dictionary<CellCoord, BlockInfo> gridBGBlock = new();

    /// <summary>The target cells found by the last fit test at the dragged position, in block order.</summary>
    public readonly List<BlockInfo> findEmptyBGBlocks = new();

    public TopScoreCtrl_sudoku? topScoreCtrl_Sudoku;

    /// <summary>Every piece block lying on the board, by its cell.</summary>
    public Dictionary<CellCoord, BlockInfo> havePlacedBlockDict = new();

    public int grid_X_count = 9;
    public int grid_Y_count = 9;

    public LevelData? curLevelData;

    public List<int> AbsorbXcoordList = new();
    public List<int> AbsorbYcoordList = new();
    public List<CellCoord> ABsorbSudoArea = new();

    /// <summary>The full groups found after a placement (or chosen by revive): columns x, rows 100 y, areas 1000 n.</summary>
    public Dictionary<int, List<BlockInfo>> canEliminateBgBlockDict = new();

    public Node? Text_score;

    /// <summary>The daily challenge this game plays, when it does: it deals the pieces and records every move.</summary>
    public ChallengeMode? challenge;

    /// <summary>Score and clear count of the last committed placement (the bot's and the tests' check).</summary>
    public int lastPlacementScore;
    public int lastPlacementGroups;

    // Lists of the group table, kept for reuse between placements.
    private readonly Stack<List<BlockInfo>> _groupLists = new();

    // Scratch room of the rules' questions: a piece's shape, its target cells, the groups it would complete.
    private readonly CellCoord[] _shape = new CellCoord[SudokuBoard.MaxBlocks];
    private readonly CellCoord[] _targets = new CellCoord[SudokuBoard.MaxBlocks];
    private readonly List<SudokuGroup> _completed = new(27);

    // Blocks shown in the held piece's colour because their group would be completed, with their own texture.
    private readonly List<BlockInfo> _previewBlocks = new(81);
    private readonly List<Texture?> _previewTextures = new(81);

    // ---- start of a game -----------------------------------------------------------------------

    /// <summary>Starts a game on the board just built: first batch, score 0.</summary>
    public void Init(Node baseShape, Node placedSuccParentNode)
    {
        var mgr = partMgr;
        mgr.HandOut(out touchMovePanel, out partPanel, out partDict, out gridBGBlock);
        touchMovePanelRectTrans = touchMovePanel;
        baseShapePanel = baseShape;
        this.placedSuccParentNode = placedSuccParentNode;
        findEmptyBGBlocks.Clear();
        havePlacedBlockDict = new Dictionary<CellCoord, BlockInfo>();
        Image_depositBox = baseShape.FindChildByName(DepositBoxName);
        if (Node.GetComponent<PieceKeyboard>() == null)
        {
            Node.AddComponent<PieceKeyboard>();
        }
        curLevelData = DataMgr.instance.GetLevelData(DataMgr.Level999Block);
        if (curLevelData != null && curLevelData.block_width > 0 && curLevelData.block_height > 0)
        {
            grid_X_count = curLevelData.shape_width / curLevelData.block_width;
            grid_Y_count = curLevelData.shape_height / curLevelData.block_height;
        }
        moveOperatePartBack();
        OnPointerUp(null);
        Board.Reset();
        supplementPart(false, true);
        topScoreCtrl_Sudoku?.Init();
    }

    /// <summary>Stops the guide hand, forgets the held piece and the last target cells.</summary>
    public void clear()
    {
        StopHandGuide();
        curOperatePart = null;
        findEmptyBGBlocks.Clear();
    }

    // ---- geometry ------------------------------------------------------------------------------

    /// <summary>The coordinate of a hit cell, computed back from its centre; (0, 0) with an error line when out of range.</summary>
    public CellCoord getBGblockCoord(Node obj)
    {
        var c = obj.LocalPosition;
        var (bw, bh, sw, sh) = Pitch();
        var x = ((int)MathF.Truncate(c.X) + ((sw + bw) / 2)) / bw;
        var y = ((int)MathF.Truncate(c.Y) + ((sh + bh) / 2)) / bh;
        if (x < 1 || x > grid_X_count || y < 1 || y > grid_Y_count)
        {
            MDebug.LogError(string.Format(CultureInfo.InvariantCulture, "获取格子坐标错误{0}_{1}", x, y));
            return default;
        }
        return new CellCoord(x, y);
    }

    private (int bw, int bh, int sw, int sh) Pitch()
    {
        var data = curLevelData;
        var bw = data?.block_width ?? 100;
        var bh = data?.block_height ?? 100;
        return (bw, bh, data?.shape_width ?? bw * grid_X_count, data?.shape_height ?? bh * grid_Y_count);
    }

    /// <summary>The board cell whose square holds a world point (the board is centred on its node), or none.</summary>
    private BlockInfo? CellAt(Vector2 world)
    {
        var board = placedSuccParentNode;
        if (board == null)
        {
            return null;
        }
        var local = board.WorldToLocal(world);
        var (bw, bh, sw, sh) = Pitch();
        if (bw <= 0 || bh <= 0)
        {
            return null;
        }
        var x = (int)MathF.Floor((local.X + (sw * 0.5f)) / bw) + 1;
        var y = (int)MathF.Floor((local.Y + (sh * 0.5f)) / bh) + 1;
        if (x < 1 || x > grid_X_count || y < 1 || y > grid_Y_count)
        {
            return null;
        }
        return gridBGBlock.TryGetValue(new CellCoord(x, y), out var cell) ? cell : null;
    }

    // ---- fit tests -----------------------------------------------------------------------------

    /// <summary>
    /// The fit test at the dragged position: per block, the cell under its centre. True, with the target
    /// cells lit, when every block lies over a free cell; a covered cell ends the test at once.
    /// </summary>
    public bool checkPartCanPlace(PartInfo part) => DropTest.Test(part, this);

    PartInfo? IDropBoard.Held => curOperatePart;

    List<BlockInfo> IDropBoard.Found => findEmptyBGBlocks;

    void IDropBoard.Light(bool on) => ShowAbsorbBgGradBlock(on);

    BlockInfo? IDropBoard.CellUnder(Vector2 world) => CellAt(world);

    bool IDropBoard.IsFree(BlockInfo cell) => Board.IsFree(cell.coord);

    /// <summary>A piece is held and one free cell was found for each of its blocks.</summary>
    public bool canPlacePart() => DropTest.Covers(curOperatePart, findEmptyBGBlocks);

    /// <summary>
    /// Lights or unlights the target cells and rebuilds or empties the touched columns, rows and areas.
    /// Lit, the blocks of every group the piece would complete take the piece's colour.
    /// </summary>
    public void ShowAbsorbBgGradBlock(bool bShow)
    {
        AbsorbXcoordList.Clear();
        AbsorbYcoordList.Clear();
        ABsorbSudoArea.Clear();
        EndCompletionPreview();
        for (var i = 0; i < findEmptyBGBlocks.Count; i++)
        {
            var cell = findEmptyBGBlocks[i];
            if (!bShow)
            {
                cell.setUnSelectColor();
                continue;
            }
            cell.setSlectColor();
            if (!AbsorbXcoordList.Contains(cell.coord.x))
            {
                AbsorbXcoordList.Add(cell.coord.x);
            }
            if (!AbsorbYcoordList.Contains(cell.coord.y))
            {
                AbsorbYcoordList.Add(cell.coord.y);
            }
            if (!ABsorbSudoArea.Contains(cell.sudokuAreaCoord))
            {
                ABsorbSudoArea.Add(cell.sudokuAreaCoord);
            }
        }
        if (bShow)
        {
            ShowCompletionPreview();
        }
    }

    /// <summary>
    /// The piece's shape for the rules: its block offsets in whole cells from its first block, turned by its
    /// quarter turns, written to <paramref name="into"/>; their count, 0 for a piece without blocks.
    /// </summary>
    public static int ShapeOf(PartInfo part, Span<CellCoord> into)
    {
        var count = 0;
        foreach (var key in part.blockDict.Keys)
        {
            if (count == into.Length)
            {
                break;
            }
            into[count++] = key;
        }
        SudokuBoard.Normalise(into[..count], part.QuarterTurns);
        return count;
    }

    /// <summary>Whether the piece, as it is turned now, fits anywhere on the board. Changes nothing.</summary>
    public bool checkHaveEmptyBlockCanPlace(PartInfo part)
    {
        var n = ShapeOf(part, _shape);
        if (n == 0)
        {
            MDebug.LogError("部件没有孩子？");
            return false;
        }
        return Board.FitsAnywhere(_shape.AsSpan(0, n));
    }

    /// <summary>
    /// The board cells where the piece, as it is turned now, first fits (scanning columns, then rows, from
    /// the bottom left): their count, written to <paramref name="cells"/>; 0 when it fits nowhere.
    /// </summary>
    public int FindPlace(PartInfo part, Span<CellCoord> cells)
    {
        var n = ShapeOf(part, _shape);
        if (n == 0 || cells.Length < n || !Board.FindPlace(_shape.AsSpan(0, n), out var anchor))
        {
            return 0;
        }
        for (var i = 0; i < n; i++)
        {
            cells[i] = new CellCoord(anchor.x + _shape[i].x, anchor.y + _shape[i].y);
        }
        return n;
    }

    // ---- committing a placement ----------------------------------------------------------------

    /// <summary>
    /// Commits the held piece onto its target cells: snap, score its blocks, clear what it completes, judge the
    /// game. False, with nothing changed, when a target cell has been covered since or the piece cannot snap.
    /// </summary>
    public bool CommitPlacement(PartInfo piece)
    {
        var n = TargetCells();
        for (var i = 0; i < n; i++)
        {
            if (!Board.IsFree(_targets[i]))
            {
                return false;
            }
        }
        if (!placePartToGrid(piece))
        {
            return false;
        }
        var colour = 0;
        foreach (var block in piece.blockDict.Values)
        {
            colour = block.EffectId;
            break;
        }
        var placed = Board.Place(_targets.AsSpan(0, n), colour);
        if (!placed.Placed)
        {
            MDebug.LogError("放置部件错误 the rules refused the target cells");
            return false;
        }
        // Recorded before the tray refills: the run deals the next batch the scene then asks for.
        challenge?.Placed(piece, _targets.AsSpan(0, n));
        Game?.Sounds?.PlaySound(PlaceSound);
        setPartPlaceSuccess(piece, true);
        _scoreAdded = 0;
        putPartSuccess(piece);
        checkCanEliminateBlock();
        lastPlacementGroups = placed.Groups;
        if (challenge == null)
        {
            ReportClears();
        }
        eliminateBlock(true);
        lastPlacementScore = placed.Points;
        if (challenge == null)
        {
            DB.Stats?.SudokuMove(DB.DataSudoku?.CurScore ?? 0, _scoreAdded);
        }
        if (checkGameIsOver())
        {
            GameOver();
        }
        return true;
    }

    /// <summary>The cells of <see cref="findEmptyBGBlocks"/> into the scratch list; their count.</summary>
    private int TargetCells()
    {
        var n = Math.Min(findEmptyBGBlocks.Count, _targets.Length);
        for (var i = 0; i < n; i++)
        {
            _targets[i] = findEmptyBGBlocks[i].coord;
        }
        return n;
    }

    private void ReportClears()
    {
        int columns = 0, rows = 0, areas = 0;
        var groups = Board.LastGroups;
        for (var i = 0; i < groups.Count; i++)
        {
            switch (groups[i].Kind)
            {
                case SudokuGroupKind.Column:
                    columns++;
                    break;
                case SudokuGroupKind.Row:
                    rows++;
                    break;
                default:
                    areas++;
                    break;
            }
        }
        DB.Stats?.SudokuCleared(columns, rows, areas);
    }

    private int _scoreAdded;

    /// <summary>Moves the piece so its first block with a target cell lies on that cell, under the board.</summary>
    public bool placePartToGrid(PartInfo? part)
    {
        if (part?.tranform == null)
        {
            MDebug.LogError("放置部件错误 放置为part为null");
            return false;
        }
        foreach (var block in part.blockDict.Values)
        {
            if (block.tranform == null || !gridBGBlock.TryGetValue(block.gradBlockCoord, out var cell) || cell.tranform == null)
            {
                continue;
            }
            part.tranform.Position += cell.tranform.Position - block.tranform.Position;
            part.tranform.SetParent(placedSuccParentNode, true);
            return true;
        }
        MDebug.LogError("放置部件错误 放置为block为null");
        return false;
    }

    /// <summary>Marks the piece placed (its cells covered by its blocks) or not.</summary>
    public void setPartPlaceSuccess(PartInfo part, bool isSuccess)
    {
        part.setPartIsPlace(isSuccess);
        var right = true;
        foreach (var block in part.blockDict.Values)
        {
            if (!gridBGBlock.TryGetValue(block.gradBlockCoord, out var cell))
            {
                MDebug.Log(string.Format(CultureInfo.InvariantCulture, "err?设置放置成功与与否  部件上的block 找不到放置的格子 partblock{0}{1}", block.coord.x, block.coord.y), MDebug.Color.white);
                continue;
            }
            if (isSuccess)
            {
                cell.placePartID = part.partID;
                cell.setPlacedBlock(block);
                block.coord = cell.coord;
                right = right && cell.partID == part.partID;
            }
            else
            {
                right = false;
            }
        }
        part.setPartPlacedRight(right);
    }

    /// <summary>The placed piece becomes loose blocks on the board; an emptied tray gets a new batch.</summary>
    public void putPartSuccess(PartInfo part)
    {
        if (_isRotationstate)
        {
            setRotateState(false);
        }
        putPartBlockToBGgrad(part);
        if (getLeftPartCount() == 0)
        {
            // The new batch is judged once, after the clear.
            supplementPart(false, false, false);
        }
    }

    /// <summary>One point per block, rising from the piece; each block moves onto its cell, drawn above the cells, lower rows on top.</summary>
    public void putPartBlockToBGgrad(PartInfo part)
    {
        var n = part.blockDict.Count;
        if (n > 0)
        {
            var centre = Vector2.Zero;
            foreach (var block in part.blockDict.Values)
            {
                centre += block.tranform?.Position ?? Vector2.Zero;
            }
            flyScore(n, centre / n);
        }
        part.SetGray(false);
        var board = placedSuccParentNode;
        foreach (var block in part.blockDict.Values)
        {
            havePlacedBlockDict[block.gradBlockCoord] = block;
            var node = block.tranform;
            if (node == null)
            {
                continue;
            }
            node.SetParent(board, true);
            node.LocalRotation = 0;
            node.LocalScale = Vector2.One;
            if (gridBGBlock.TryGetValue(block.gradBlockCoord, out var cell) && cell.tranform != null)
            {
                node.LocalPosition = cell.tranform.LocalPosition;
            }
            node.SiblingIndex = grid_Y_count + 82 - block.gradBlockCoord.y;
        }
        // The blocks have left the piece node: destroying it leaves them on the board.
        part.blockDict.Clear();
        part.clearAndRemoveSelf();
        partDict.Remove(part.partID);
    }

    /// <summary>
    /// Puts a loose block on a free cell, in the rules and on the board, as a placement leaves one (a saved game
    /// put back, a test's board). False, changing nothing, when the cell is covered.
    /// </summary>
    public bool PutBlockOn(BlockInfo cell, BlockInfo block)
    {
        if (!Board.Cover(cell.coord.x, cell.coord.y, block.EffectId))
        {
            return false;
        }
        // Any id but -1 covers the cell; the piece it came from is gone.
        cell.placePartID = block.partID == -1 ? 0 : block.partID;
        cell.setPlacedBlock(block);
        block.coord = cell.coord;
        block.gradBlockCoord = cell.coord;
        havePlacedBlockDict[cell.coord] = block;
        if (block.tranform is { } node)
        {
            node.SetParent(placedSuccParentNode, false);
            node.LocalRotation = 0;
            node.LocalScale = Vector2.One;
            if (cell.tranform != null)
            {
                node.LocalPosition = cell.tranform.LocalPosition;
            }
            node.SiblingIndex = grid_Y_count + 82 - cell.coord.y;
        }
        return true;
    }

    /// <summary>Pieces left in the tray: neither placed nor parked.</summary>
    public int getLeftPartCount()
    {
        var n = 0;
        foreach (var part in partDict.Values)
        {
            if (!part.bIsPlace && !part.bIsDeposit)
            {
                n++;
            }
        }
        return n;
    }
}
