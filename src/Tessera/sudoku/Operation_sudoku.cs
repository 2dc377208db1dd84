using System.Globalization;
using System.Numerics;
using Tessera.Frame;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Sudoku;

/// <summary>
/// Block sudoku's rules and input, on the controller's node. The rules half: the board model and its
/// geometry, the fit tests (at the dragged position and anywhere on the board), committing a placement,
/// finding and clearing the full columns, rows and areas, the score with its floating labels, the game-over
/// test, revive and restart. The pointer half is in Operation_sudoku.Pointer.cs.
/// </summary>
public sealed partial class Operation_sudoku : Component
{
    /// <summary>Score of a clear: 15 per group, doubled per group from two groups on.</summary>
    public const int GroupScore = 15;

    public const string PlaceSound = "selectBlock";
    public const string ClearSound = "sucConnection";

    /// <summary>Seconds between two cleared block images disappearing.</summary>
    public const float ClearStepSeconds = 0.05f;

    /// <summary>Seconds from game over to the failure hook.</summary>
    public const float FailDelay = 1f;

    /// <summary>Path of the floating score label's template under this node.</summary>
    public const string ScoreLabelPath = "RootNode/Text_score";

    /// <summary>Plays a named sound; the audio service sets it (nothing plays without one).</summary>
    public static Action<string>? PlaySound;

    /// <summary>Placed-success hook; the controller binds it, the rules never raise it.</summary>
    public Action? onPlacedSucc;

    /// <summary>Raised one second after game over.</summary>
    public Action? onFail;

    /// <summary>The board node; placed blocks become its children.</summary>
    public Node? placedSuccParentNode;

    public Dictionary<int, PartInfo> partDict = new();
    public Dictionary<CellCoord, BlockInfo> gridBGBlock = new();

    /// <summary>The target cells found by the last fit test at the dragged position, in block order.</summary>
    public List<BlockInfo> findEmptyBGBlocks = new();

    public TopScoreCtrl_sudoku? topScoreCtrl_Sudoku;

    /// <summary>Every piece block lying on the board, by its cell.</summary>
    public Dictionary<CellCoord, BlockInfo> havePlacedBlockDict = new();

    public int grid_X_count = 9;
    public int grid_Y_count = 9;

    public LevelData? curLevelData;

    /// <summary>The list the fit test empties and fills; after the first test it is also <see cref="findEmptyBGBlocks"/>.</summary>
    public List<BlockInfo> tempEmptyBlock = new();

    public List<int> AbsorbXcoordList = new();
    public List<int> AbsorbYcoordList = new();
    public List<CellCoord> ABsorbSudoArea = new();

    /// <summary>The full groups found after a placement (or chosen by revive): columns x, rows 100 y, areas 1000 n.</summary>
    public Dictionary<int, List<BlockInfo>> canEliminateBgBlockDict = new();

    public Node? Text_score;

    /// <summary>Score and clear count of the last committed placement (the bot's and the tests' check).</summary>
    public int lastPlacementScore;
    public int lastPlacementGroups;

    // Lists of the group table, kept for reuse between placements.
    private readonly Stack<List<BlockInfo>> _groupLists = new();

    // Blocks shown in the held piece's colour because their group would be completed, with their own texture.
    private readonly List<BlockInfo> _previewBlocks = new(81);
    private readonly List<Texture?> _previewTextures = new(81);

    // ---- start of a game -----------------------------------------------------------------------

    /// <summary>Starts a game on the board just built: first batch, score 0.</summary>
    public void Init(Node baseShape, Node placedSuccParentNode)
    {
        var mgr = PartMgr_sudoku.instance;
        touchMovePanel = mgr.getTouchPanel();
        touchMovePanelRectTrans = touchMovePanel;
        partPanel = mgr.getPartPanel();
        partDict = mgr.getPartDict();
        gridBGBlock = mgr.getBGBlockDict();
        baseShapePanel = baseShape;
        this.placedSuccParentNode = placedSuccParentNode;
        findEmptyBGBlocks = new List<BlockInfo>();
        havePlacedBlockDict = new Dictionary<CellCoord, BlockInfo>();
        Image_depositBox = baseShape.FindChildByName(DepositBoxName);
        if (Node.GetComponent<Keyboard_sudoku>() == null)
        {
            Node.AddComponent<Keyboard_sudoku>();
        }
        curLevelData = DataMgr.instance.GetLevelData(DataMgr.Level999Block);
        if (curLevelData != null && curLevelData.block_width > 0 && curLevelData.block_height > 0)
        {
            grid_X_count = curLevelData.shape_width / curLevelData.block_width;
            grid_Y_count = curLevelData.shape_height / curLevelData.block_height;
        }
        moveOperatePartBack();
        OnPointerUp(null);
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
        var data = curLevelData;
        var bw = data?.block_width ?? 100;
        var bh = data?.block_height ?? 100;
        var sw = data?.shape_width ?? bw * grid_X_count;
        var sh = data?.shape_height ?? bh * grid_Y_count;
        var c = obj.LocalPosition;
        var x = ((int)MathF.Truncate(c.X) + ((sw + bw) / 2)) / bw;
        var y = ((int)MathF.Truncate(c.Y) + ((sh + bh) / 2)) / bh;
        if (x < 1 || x > grid_X_count || y < 1 || y > grid_Y_count)
        {
            MDebug.LogError(string.Format(CultureInfo.InvariantCulture, "获取格子坐标错误{0}_{1}", x, y));
            return default;
        }
        return new CellCoord(x, y);
    }

    /// <summary>The board cell under a world point, or none.</summary>
    private BlockInfo? CellAt(Vector2 world)
    {
        var hit = HitRects.OverlapPoint(world);
        if (hit == null || hit.Node.Tag != Tool.bgBlock_tag || hit.Node.Parent != placedSuccParentNode)
        {
            return null;
        }
        var c = getBGblockCoord(hit.Node);
        if (c.x == 0)
        {
            return null;
        }
        return gridBGBlock.TryGetValue(c, out var cell) ? cell : null;
    }

    // ---- fit tests -----------------------------------------------------------------------------

    /// <summary>
    /// The fit test at the dragged position: per block, the cell under its centre. True, with the target
    /// cells lit, when every block lies over a free cell; a covered cell ends the test at once.
    /// </summary>
    public bool checkPartCanPlace(PartInfo part)
    {
        ShowAbsorbBgGradBlock(false);
        var found = tempEmptyBlock;
        found.Clear();
        foreach (var block in part.blockDict.Values)
        {
            if (block.tranform == null)
            {
                break;
            }
            var cell = CellAt(block.tranform.Position);
            if (cell == null)
            {
                break;
            }
            if (cell.placePartID != -1)
            {
                return false;
            }
            if (found.Contains(cell))
            {
                // Two blocks over one cell: the piece is not at board scale, so it fits nowhere here.
                break;
            }
            found.Add(cell);
            block.gradBlockCoord = cell.coord;
        }
        findEmptyBGBlocks = found;
        if (canPlacePart())
        {
            ShowAbsorbBgGradBlock(true);
            return true;
        }
        return false;
    }

    /// <summary>A piece is held and one free cell was found for each of its blocks.</summary>
    public bool canPlacePart() => curOperatePart != null && findEmptyBGBlocks.Count == curOperatePart.blockDict.Count;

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
    /// The piece's block offsets in whole cells from its first block, turned by its quarter turns. False for a
    /// piece without blocks.
    /// </summary>
    private static bool ShapeOf(PartInfo part, Span<CellCoord> into, out int count)
    {
        count = 0;
        var turns = 0;
        if (part.tranform != null)
        {
            turns = (((int)MathF.Round(part.tranform.LocalRotation / 90f)) % 4 + 4) % 4;
        }
        var first = default(CellCoord);
        foreach (var key in part.blockDict.Keys)
        {
            if (count == 0)
            {
                first = key;
            }
            if (count == into.Length)
            {
                break;
            }
            var dx = key.x - first.x;
            var dy = key.y - first.y;
            for (var t = 0; t < turns; t++)
            {
                (dx, dy) = (-dy, dx);
            }
            into[count++] = new CellCoord(dx, dy);
        }
        return count > 0;
    }

    /// <summary>Whether the piece, as it is turned now, fits anywhere on the board. Changes nothing.</summary>
    public bool checkHaveEmptyBlockCanPlace(PartInfo part)
    {
        Span<CellCoord> shape = stackalloc CellCoord[32];
        if (!ShapeOf(part, shape, out var n))
        {
            MDebug.LogError("部件没有孩子？");
            return false;
        }
        for (var x = 1; x <= grid_X_count; x++)
        {
            for (var y = 1; y <= grid_Y_count; y++)
            {
                if (!IsFree(x, y))
                {
                    continue;
                }
                var fits = true;
                for (var i = 0; i < n && fits; i++)
                {
                    fits = IsFree(x + shape[i].x, y + shape[i].y);
                }
                if (fits)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// The board cells where the piece, as it is turned now, first fits (scanning columns, then rows, from
    /// the bottom left): their count, written to <paramref name="cells"/>; 0 when it fits nowhere.
    /// </summary>
    public int FindPlace(PartInfo part, Span<CellCoord> cells)
    {
        Span<CellCoord> shape = stackalloc CellCoord[32];
        if (!ShapeOf(part, shape, out var n) || cells.Length < n)
        {
            return 0;
        }
        for (var x = 1; x <= grid_X_count; x++)
        {
            for (var y = 1; y <= grid_Y_count; y++)
            {
                var fits = true;
                for (var i = 0; i < n && fits; i++)
                {
                    fits = IsFree(x + shape[i].x, y + shape[i].y);
                }
                if (fits)
                {
                    for (var i = 0; i < n; i++)
                    {
                        cells[i] = new CellCoord(x + shape[i].x, y + shape[i].y);
                    }
                    return n;
                }
            }
        }
        return 0;
    }

    private bool IsFree(int x, int y) => gridBGBlock.TryGetValue(new CellCoord(x, y), out var cell) && cell.placePartID == -1;

    // ---- committing a placement ----------------------------------------------------------------

    /// <summary>
    /// Commits the held piece onto its target cells: snap, score its blocks, clear what it completes, judge the
    /// game. False, with nothing changed, when a target cell has been covered since or the piece cannot snap.
    /// </summary>
    public bool CommitPlacement(PartInfo piece)
    {
        for (var i = 0; i < findEmptyBGBlocks.Count; i++)
        {
            if (findEmptyBGBlocks[i].placePartID != -1)
            {
                return false;
            }
        }
        if (!placePartToGrid(piece))
        {
            return false;
        }
        PlaySound?.Invoke(PlaceSound);
        setPartPlaceSuccess(piece, true);
        _scoreAdded = 0;
        putPartSuccess(piece);
        checkCanEliminateBlock();
        lastPlacementGroups = canEliminateBgBlockDict.Count;
        DB.Stats?.SudokuCleared(canEliminateBgBlockDict);
        eliminateBlock(true);
        lastPlacementScore = _scoreAdded;
        DB.Stats?.SudokuMove(DB.DataSudoku?.CurScore ?? 0, _scoreAdded);
        if (checkGameIsOver())
        {
            GameOver();
        }
        return true;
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

    // ---- groups and clearing -------------------------------------------------------------------

    private bool IsFilled(int x, int y) =>
        gridBGBlock.TryGetValue(new CellCoord(x, y), out var cell) && (cell.putBlock != null || findEmptyBGBlocks.Contains(cell));

    private bool ColumnFull(int x)
    {
        for (var y = 1; y <= grid_Y_count; y++)
        {
            if (!IsFilled(x, y))
            {
                return false;
            }
        }
        return true;
    }

    private bool RowFull(int y)
    {
        for (var x = 1; x <= grid_X_count; x++)
        {
            if (!IsFilled(x, y))
            {
                return false;
            }
        }
        return true;
    }

    private static bool TryArea(CellCoord key, out sudokuArea area)
    {
        area = default;
        return PartMgr_sudoku.sudokuAreaDict != null && PartMgr_sudoku.sudokuAreaDict.TryGetValue(key, out area);
    }

    private bool AreaFull(sudokuArea area)
    {
        for (var x = area.beginCoord.x; x <= area.endCoord.x; x++)
        {
            for (var y = area.beginCoord.y; y <= area.endCoord.y; y++)
            {
                if (!IsFilled(x, y))
                {
                    return false;
                }
            }
        }
        return true;
    }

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

    private void AddCell(List<BlockInfo> list, int x, int y)
    {
        if (gridBGBlock.TryGetValue(new CellCoord(x, y), out var cell))
        {
            list.Add(cell);
        }
    }

    /// <summary>Finds the full columns, rows and areas that the last placement touched.</summary>
    public void checkCanEliminateBlock()
    {
        ReturnGroups();
        for (var i = 0; i < AbsorbXcoordList.Count; i++)
        {
            var x = AbsorbXcoordList[i];
            if (!ColumnFull(x))
            {
                continue;
            }
            var list = RentGroup();
            for (var y = 1; y <= grid_Y_count; y++)
            {
                AddCell(list, x, y);
            }
            canEliminateBgBlockDict[x] = list;
        }
        for (var i = 0; i < AbsorbYcoordList.Count; i++)
        {
            var y = AbsorbYcoordList[i];
            if (!RowFull(y))
            {
                continue;
            }
            var list = RentGroup();
            for (var x = 1; x <= grid_X_count; x++)
            {
                AddCell(list, x, y);
            }
            canEliminateBgBlockDict[100 * y] = list;
        }
        var n = 1;
        for (var i = 0; i < ABsorbSudoArea.Count; i++)
        {
            if (!TryArea(ABsorbSudoArea[i], out var area) || !AreaFull(area))
            {
                continue;
            }
            var list = RentGroup();
            for (var x = area.beginCoord.x; x <= area.endCoord.x; x++)
            {
                for (var y = area.beginCoord.y; y <= area.endCoord.y; y++)
                {
                    AddCell(list, x, y);
                }
            }
            canEliminateBgBlockDict[1000 * n] = list;
            n++;
        }
    }

    /// <summary>The clear score of <paramref name="groups"/> groups: 15 for one, 30 each for two or more.</summary>
    public static int ClearScore(int groups) => groups <= 0 ? 0 : (GroupScore * groups) + (groups >= 2 ? GroupScore * groups : 0);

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
                PlaySound?.Invoke(ClearSound);
            }
            else
            {
                Tweens.DelayedCall(delay, PlayClearSound).SetTarget(Node);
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

    /// <summary>Seconds between the scores of two groups cleared at once.</summary>
    public const float GroupLabelStepSeconds = 0.12f;

    /// <summary>How far above the board's middle the word of a multiple clear pops up.</summary>
    public const float ClearWordRise = 160f;

    /// <summary>The word a clear of <paramref name="groups"/> groups at once earns ("Double!" for two), or none for one.</summary>
    public static string ClearWord(int groups) => groups switch
    {
        <= 1 => string.Empty,
        2 => "Double!",
        3 => "Triple!",
        4 => "Quadruple!",
        _ => string.Format(CultureInfo.InvariantCulture, "Combo x{0}!", groups),
    };

    private static void PlayClearSound() => PlaySound?.Invoke(ClearSound);

    private static readonly string[] PlusTexts = new string[64];

    /// <summary>"+15": the points a pop shows (made once for each small number).</summary>
    public static string PlusText(int points)
    {
        if (points >= 0 && points < PlusTexts.Length)
        {
            return PlusTexts[points] ??= "+" + points.ToString(CultureInfo.InvariantCulture);
        }
        return "+" + points.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds of the board's pulse after a multiple clear.</summary>
    public const float PulseSeconds = 0.24f;

    /// <summary>The board and its frame swell a little and settle back.</summary>
    private void PulseBoard()
    {
        var board = placedSuccParentNode;
        if (board == null)
        {
            return;
        }
        Pulse(board);
        if (board.Parent?.FindChildByName(Templates.SudokuSceneTemplate.BoardFrameName) is { } frame)
        {
            Pulse(frame);
        }
    }

    private static void Pulse(Node node)
    {
        Tweens.Kill(node);
        node.LocalScale = Vector2.One;
        Tweens.Sequence().SetTarget(node)
            .Append(Tweens.Scale(node, 1.035f, PulseSeconds * 0.35f).SetEase(Ease.OutQuad).SetTarget(node))
            .Append(Tweens.Scale(node, 1f, PulseSeconds * 0.65f).SetEase(Ease.InOutQuad).SetTarget(node));
    }

    /// <summary>Where clear effects are drawn: above the board and its blocks.</summary>
    private Node? EffectLayer => Node.FindChildByName(EffectLayerName) ?? placedSuccParentNode;

    public const string EffectLayerName = "EffectLayer";

    /// <summary>The layer the scores rise on, above the clear effects (made on first use where the scene has none).</summary>
    public const string ScoreLayerName = "ScoreLayer";

    private FloatingText? _pops;

    private FloatingText? Pops
    {
        get
        {
            if (_pops is { IsDestroyed: false })
            {
                return _pops;
            }
            var layer = Node.FindChildByName(ScoreLayerName);
            if (layer == null)
            {
                layer = Node.AddChild(ScoreLayerName);
                layer.Size = Camera.DesignSize;
            }
            _pops = layer.GetOrAddComponent<FloatingText>();
            return _pops;
        }
    }

    /// <summary>Adds to the score shown at the top.</summary>
    private void AddScore(int score)
    {
        _scoreAdded += score;
        topScoreCtrl_Sudoku?.AddCurScore(score);
    }

    /// <summary>Adds to the score and pops it up over the board's middle.</summary>
    public void flyScore(int score)
    {
        Text_score ??= Node.Find(ScoreLabelPath);
        flyScore(score, Text_score?.Position ?? placedSuccParentNode?.Position ?? Node.Position);
    }

    /// <summary>Adds to the score and pops "+score" up at the world point <paramref name="world"/>.</summary>
    public void flyScore(int score, Vector2 world)
    {
        AddScore(score);
        Pops?.Show(PlusText(score), world, DialogStyle.ScorePopFontSize * 0.8f, DialogStyle.ScorePop);
    }

    // ---- completion preview --------------------------------------------------------------------

    /// <summary>While a piece fits under the pointer, the blocks of every group it would complete take its colour.</summary>
    private void ShowCompletionPreview()
    {
        var piece = curOperatePart;
        Texture? colour = null;
        if (piece != null)
        {
            foreach (var block in piece.blockDict.Values)
            {
                colour = block.getRawImage()?.Texture;
                break;
            }
        }
        if (colour == null)
        {
            return;
        }
        for (var i = 0; i < AbsorbXcoordList.Count; i++)
        {
            var x = AbsorbXcoordList[i];
            if (ColumnFull(x))
            {
                for (var y = 1; y <= grid_Y_count; y++)
                {
                    Preview(x, y, colour);
                }
            }
        }
        for (var i = 0; i < AbsorbYcoordList.Count; i++)
        {
            var y = AbsorbYcoordList[i];
            if (RowFull(y))
            {
                for (var x = 1; x <= grid_X_count; x++)
                {
                    Preview(x, y, colour);
                }
            }
        }
        for (var i = 0; i < ABsorbSudoArea.Count; i++)
        {
            if (TryArea(ABsorbSudoArea[i], out var area) && AreaFull(area))
            {
                for (var x = area.beginCoord.x; x <= area.endCoord.x; x++)
                {
                    for (var y = area.beginCoord.y; y <= area.endCoord.y; y++)
                    {
                        Preview(x, y, colour);
                    }
                }
            }
        }
    }

    private void Preview(int x, int y, Texture colour)
    {
        if (!gridBGBlock.TryGetValue(new CellCoord(x, y), out var cell))
        {
            return;
        }
        var block = cell.putBlock;
        var image = block?.getRawImage();
        if (block == null || image == null || _previewBlocks.Contains(block))
        {
            return;
        }
        _previewBlocks.Add(block);
        _previewTextures.Add(image.Texture);
        image.Texture = colour;
    }

    private void EndCompletionPreview()
    {
        for (var i = 0; i < _previewBlocks.Count; i++)
        {
            var image = _previewBlocks[i].getRawImage();
            if (image != null)
            {
                image.Texture = _previewTextures[i];
            }
        }
        _previewBlocks.Clear();
        _previewTextures.Clear();
    }

    /// <summary>Blocks now shown in the held piece's colour because their group would be completed.</summary>
    public IReadOnlyList<BlockInfo> PreviewBlocks => _previewBlocks;

    // ---- game over, revive, restart ------------------------------------------------------------

    /// <summary>
    /// Greys every piece that fits nowhere and ungreys the others. Over when none fits, unless the one piece
    /// left is in the tray: then the guide hand shows it the way to the deposit box.
    /// </summary>
    public bool checkGameIsOver()
    {
        var over = true;
        foreach (var part in partDict.Values)
        {
            if (checkHaveEmptyBlockCanPlace(part))
            {
                over = false;
                part.SetGray(false);
            }
            else
            {
                part.SetGray(true);
            }
        }
        if (over && partDict.Count == 1)
        {
            foreach (var part in partDict.Values)
            {
                if (part.IsDeposit())
                {
                    return true;
                }
                ShowGuidePullPart(part);
                return false;
            }
        }
        return over;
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

    /// <summary>The game-over test without its side effects on the guide hand.</summary>
    private bool IsOverNow()
    {
        foreach (var part in partDict.Values)
        {
            if (checkHaveEmptyBlockCanPlace(part))
            {
                return false;
            }
        }
        if (partDict.Count == 1)
        {
            foreach (var part in partDict.Values)
            {
                return part.IsDeposit();
            }
        }
        return true;
    }

    /// <summary>
    /// Clears the blocks of rows 4 to 6 without score and judges the pieces again. A revive after which still
    /// nothing fits ends the game again instead of leaving the player without a move.
    /// </summary>
    public void Revive()
    {
        ReturnGroups();
        for (var y = 4; y <= 6; y++)
        {
            List<BlockInfo>? list = null;
            for (var x = 1; x <= grid_X_count; x++)
            {
                if (gridBGBlock.TryGetValue(new CellCoord(x, y), out var cell) && cell.putBlock != null)
                {
                    list ??= RentGroup();
                    list.Add(cell);
                }
            }
            if (list != null)
            {
                canEliminateBgBlockDict[100 * y] = list;
            }
        }
        if (canEliminateBgBlockDict.Count > 0)
        {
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
                image.Color = Tool.bg_block_unselectColor;
            }
            cell.putBlock = null;
        }
        havePlacedBlockDict.Clear();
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
            var mgr = PartMgr_sudoku.instance;
            mgr.createPartsByConfs(PartHardContronl.instance.GetPartInfoConfs(count), isInit);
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
