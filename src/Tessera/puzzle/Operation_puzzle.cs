using System.Globalization;
using System.Numerics;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Puzzle;

/// <summary>
/// The level mode's input handler, on the level controller's node. A gesture either scrolls the tray sideways
/// or picks a piece (from the tray or the board) and drags it: while dragged, the board cells under its blocks
/// light up when all of them are free; on release the piece snaps onto them or flies back to the tray, and the
/// controller hears when the level is solved. A dragged piece draws above everything in the scene and the
/// guide hand hides while it is held. The wheel over the tray scrolls it as a swipe does, and marks at the
/// tray's ends show where pieces lie beyond its visible part. Keys play through the same steps
/// (<see cref="PieceKeyboard"/>, which Init puts beside it).
/// </summary>
public sealed class Operation_puzzle : Component, IDropBoard, IHeldPiece, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerExitHandler, ICancelHandler, IScrollHandler
{
    /// <summary>How far (design units) a touch on the tray may be from a piece's slot and still pick it.</summary>
    public const float TrayPickRadius = 150f;

    /// <summary>How far (design units) one notch of the wheel scrolls the tray.</summary>
    public const float WheelStep = 120f;

    public const string MoreLeftName = "Tray_more_left";
    public const string MoreRightName = "Tray_more_right";

    /// <summary>Sound played when a piece snaps onto the board.</summary>
    public const string PlaceSound = "selectBlock";

    /// <summary>Run when a drop completes the level.</summary>
    public Action? onPlacedSucc;

    /// <summary>Raised when a release has ended a gesture on a piece (placed, taken off the board or sent home).</summary>
    public Action? onMoveDone;

    public Node? touchMovePanel;
    public Node? touchMovePanelRectTrans;
    public Node? baseShapePanel;
    public Node? partPanel;
    public Node? placedSuccParentNode;

    public Dictionary<int, PartInfo> partDict = new();
    public Dictionary<CellCoord, BlockInfo> gridBGBlock = new();

    public bool isDown;
    public PartInfo? curOperatePart;
    public bool bIsTouchMovePartPanel;
    public bool bIsTouchMovePart;

    /// <summary>The free cells found under the held piece by the last drop test.</summary>
    public List<BlockInfo> findEmptyBGBlocks = new();

    /// <summary>The list the drop test fills; from the first test on it is also <see cref="findEmptyBGBlocks"/>.</summary>
    public List<BlockInfo> tempEmptyBlock = new();

    /// <summary>Horizontal tray speed: the pointer's last horizontal movement, in design units.</summary>
    public float partPanelMoveSpeed;

    public Node? firtstPart;
    public Node? lastPart;
    public Vector2 firstPartSize;
    public Vector2 lastPartSize;
    public Vector2 movePanelSize;

    /// <summary>The tray keeps gliding after release.</summary>
    public bool movePartPanelUp;

    /// <summary>The marks at the tray's left and right ends, shown while pieces lie beyond them.</summary>
    public Node? moreLeft;
    public Node? moreRight;

    private Action? _backToTrayKeepScroll;
    private Node? _hiddenGuide;

    /// <summary>Takes the tray, the touch panel and both tables from the level builder.</summary>
    public void Init(Node baseShape, Node placedSuccParentNode)
    {
        var mgr = PartMgr_puzzle.instance;
        touchMovePanel = mgr.getTouchPanel();
        touchMovePanelRectTrans = touchMovePanel;
        partPanel = mgr.getPartPanel();
        partDict = mgr.getPartDict();
        gridBGBlock = mgr.getBGBlockDict();
        baseShapePanel = baseShape;
        this.placedSuccParentNode = placedSuccParentNode;
        MakeMoreMarks();
        if (Node.GetComponent<PieceKeyboard>() == null)
        {
            Node.AddComponent<PieceKeyboard>();
        }
        findEmptyBGBlocks = new List<BlockInfo>();
        clear();
    }

    public void clear()
    {
        firtstPart = null;
        lastPart = null;
        curOperatePart = null;
        findEmptyBGBlocks.Clear();
        isDown = false;
    }

    /// <summary>Every piece back to its tray slot unplaced, every cell free with its normal colour.</summary>
    public void restart()
    {
        clear();
        foreach (var part in partDict.Values)
        {
            setPartPlaceSuccess(part, false);
            part.clearAndReset();
        }
        foreach (var cell in gridBGBlock.Values)
        {
            cell.clearAndreset();
        }
        // Every piece is back and the tray laid out again: it starts from its first piece, so no old scroll
        // leaves that piece half past the tray's start.
        PartMgr_puzzle.instance.refreshPart(true);
    }

    /// <summary>Ends the gesture at a time-out: a held piece goes back to the tray and the tray does not glide.</summary>
    public void StopOperation()
    {
        if (curOperatePart != null)
        {
            moveOperatePartBack();
        }
        curOperatePart = null;
        isDown = false;
        bIsTouchMovePartPanel = false;
        bIsTouchMovePart = false;
        HideGuide(false);
    }

    /// <summary>
    /// Hides the guide hand while a piece is in the player's hand (<paramref name="held"/>), and shows it
    /// again afterwards if its hint still stands.
    /// </summary>
    private void HideGuide(bool held)
    {
        if (held)
        {
            if (_hiddenGuide != null)
            {
                return;
            }
            foreach (var part in partDict.Values)
            {
                if (part.hintFinger is { ActiveSelf: true } finger)
                {
                    finger.SetActive(false);
                    _hiddenGuide = finger;
                    return;
                }
            }
            return;
        }
        var hidden = _hiddenGuide;
        _hiddenGuide = null;
        if (hidden == null || hidden.IsDestroyed)
        {
            return;
        }
        foreach (var part in partDict.Values)
        {
            if (part.hintFinger == hidden)
            {
                hidden.SetActive(true);
                return;
            }
        }
    }

    // ---- pointer -------------------------------------------------------------------------------

    /// <summary>The pointer in <paramref name="parent"/>'s local space.</summary>
    private static Vector2 _getPos(PointerEvent ev, Node parent) => ev.LocalPosition(parent);

    /// <summary>The event's movement in design units (the tray follows the pointer at any window size).</summary>
    private Vector2 WorldDelta(PointerEvent ev)
    {
        var scale = Node.Game?.Camera.Scale ?? 1f;
        return ev.Delta / scale;
    }

    public void OnPointerDown(PointerEvent ev)
    {
        if (DataMgr.instance.gState != GameState.Play || isDown)
        {
            return;
        }
        if (curOperatePart != null)
        {
            // The keyboard holds a piece: the pointer's press sends it back and takes what it touches.
            StopOperation();
        }
        isDown = true;
        if (ev.NodeUnderPointer != null && curOperatePart == null)
        {
            curOperatePart = getTouchPart(ev);
            curOperatePart?.HoldAt(ev.PressWorldPosition);
        }
    }

    private PartInfo? getTouchPart(PointerEvent ev)
    {
        var node = ev.NodeUnderPointer;
        if (node == null)
        {
            return null;
        }
        PartInfo? picked = null;
        if (node.Name.Contains("part_", StringComparison.Ordinal))
        {
            if (Tool.TryParsePartId(node.Name, out var id))
            {
                partDict.TryGetValue(id, out picked);
            }
        }
        else if (node == touchMovePanel && partPanel != null)
        {
            var p = _getPos(ev, partPanel);
            var best = TrayPickRadius;
            foreach (var part in partDict.Values)
            {
                if (part.bIsPlace || part.tranform == null)
                {
                    continue;
                }
                var d = Vector2.Distance(part.inPanelVec3, p);
                if (d < best)
                {
                    best = d;
                    picked = part;
                }
            }
        }
        // A piece caught while it flies back to the tray is in hand now: its return move must not end the
        // flight (tray scale, tray slot) under the player's finger.
        if (picked != null)
        {
            Pick(picked);
        }
        return picked;
    }

    public void OnDrag(PointerEvent ev)
    {
        if (!isDown || ev.NodeUnderPointer == null)
        {
            return;
        }
        var d = WorldDelta(ev);
        movePartPanelUp = false;
        if (!bIsTouchMovePart)
        {
            if (bIsTouchMovePartPanel)
            {
                movePartPanel(ev);
                return;
            }
            SetPartPanelMoveParam();
            partPanelMoveSpeed = d.X;
            if (CanMovePartPanel() && touchMovePanel != null)
            {
                var n = Vector2.Normalize(ev.WorldPosition - ev.PressWorldPosition);
                var q = _getPos(ev, touchMovePanel);
                var sideways = (MathF.Abs(n.X) > 0.5f && n.Y < 0.4f) || (MathF.Abs(d.X) > 10 && d.Y < 10);
                if (sideways && touchMovePanel.LocalRect.Contains(q))
                {
                    bIsTouchMovePartPanel = true;
                    SetPartPanelMoveParam();
                    var held = curOperatePart;
                    if (held != null && held.isPartPlace())
                    {
                        // Picked on the board and flicked into the tray: it has not moved and stays placed.
                        keepOnBoard(held);
                        curOperatePart = null;
                    }
                    else if (held != null)
                    {
                        held.setScaleInPanel();
                        held.SetParent(partPanel);
                        held.resetPos();
                        curOperatePart = null;
                    }
                }
            }
        }
        if (bIsTouchMovePartPanel)
        {
            movePartPanel(ev);
            return;
        }
        var piece = curOperatePart;
        if (piece?.tranform == null)
        {
            return;
        }
        if (piece.isPartPlace())
        {
            setPartPlaceSuccess(piece, false);
        }
        Lift(piece);
        piece.FollowPointer(ev.WorldPosition);
        bIsTouchMovePart = true;
        checkPartCanPlace(piece);
    }

    /// <summary>
    /// Takes <paramref name="piece"/> into the hand, from the tray or the board: drawn above the scene at board
    /// scale, its cells free, the guide hand away. Where it then goes is up to the caller.
    /// </summary>
    internal void Lift(PartInfo piece)
    {
        if (piece.isPartPlace())
        {
            setPartPlaceSuccess(piece, false);
        }
        piece.tranform?.SetAsLastSibling();
        piece.SetLifted(Node);
        HideGuide(true);
        piece.setScaleNormal();
    }

    /// <summary>
    /// Picks a piece resting in the tray into <see cref="curOperatePart"/>, as a touch on it does (a piece
    /// flying back is caught where it is).
    /// </summary>
    internal void Pick(PartInfo piece)
    {
        piece.stopMoveAction();
        piece.SetParent(partPanel);
        curOperatePart = piece;
    }

    public void OnPointerUp(PointerEvent ev)
    {
        if (!isDown)
        {
            return;
        }
        isDown = false;
        HideGuide(false);
        if (ev.NodeUnderPointer == null)
        {
            return;
        }
        if (bIsTouchMovePartPanel)
        {
            movePartPanelUp = true;
            partPanelMoveSpeed = WorldDelta(ev).X;
        }
        var dragged = bIsTouchMovePart;
        bIsTouchMovePartPanel = false;
        bIsTouchMovePart = false;
        Drop(dragged);
    }

    /// <summary>
    /// Lets the held piece go: moved (<paramref name="moved"/>) over free cells it snaps onto them, and the
    /// controller hears when that solves the level; otherwise it flies back to the tray. A placed piece
    /// touched and not moved leaves the board. Either way the move is done (<see cref="onMoveDone"/>).
    /// </summary>
    internal void Drop(bool moved)
    {
        var piece = curOperatePart;
        if (piece == null)
        {
            return;
        }
        Release(piece, moved);
        onMoveDone?.Invoke();
    }

    private void Release(PartInfo piece, bool moved)
    {
        if (piece.isPartPlace())
        {
            // Touched on the board and not dragged: it leaves the board for the tray.
            setPartPlaceSuccess(piece, false);
        }
        else if (moved && canPlacePart())
        {
            var covered = false;
            for (var i = 0; i < findEmptyBGBlocks.Count; i++)
            {
                if (findEmptyBGBlocks[i].placePartID != -1)
                {
                    covered = true;
                    break;
                }
            }
            if (covered || !placePartToGrid(piece))
            {
                if (piece.isPartPlace())
                {
                    setPartPlaceSuccess(piece, false);
                }
                moveOperatePartBack();
                return;
            }
            Game?.Sounds?.PlaySound(PlaceSound);
            setPartPlaceSuccess(piece, true);
            DB.Stats?.LevelPiecePlaced();
            if (checkAllPartPlacedOK())
            {
                onPlacedSucc?.Invoke();
            }
            PartMgr_puzzle.instance.refreshPart(true);
        }
        moveOperatePartBack();
    }

    public void OnPointerExit(PointerEvent ev)
    {
        HideGuide(false);
        var piece = curOperatePart;
        if (piece != null && !piece.isPartPlace())
        {
            piece.moveBackToPartPanel(_backToTrayKeepScroll ??= () => PartMgr_puzzle.instance.refreshPart(false));
        }
        else
        {
            keepOnBoard(piece);
        }
        ShowAbsorbBgGradBlock(false);
        curOperatePart = null;
    }

    public void OnCancel(PointerEvent ev) => MDebug.Log("OnCancel", MDebug.Color.white);

    // ---- the held piece, for keyboard play -----------------------------------------------------

    PartInfo? IHeldPiece.HeldPiece => curOperatePart;

    bool IHeldPiece.PointerDown => isDown;

    Dictionary<CellCoord, BlockInfo> IHeldPiece.BoardCells => gridBGBlock;

    /// <summary>The unplaced pieces whose tray slot is in view, from the left.</summary>
    void IHeldPiece.PiecesForKeys(List<PartInfo> into)
    {
        into.Clear();
        if (partPanel is { } tray && tray.Parent is { } clip)
        {
            HeldPieceKeys.PiecesInView(partDict, tray, DrawList.WorldBounds(clip), into);
        }
    }

    void IHeldPiece.PickUp(PartInfo piece)
    {
        Pick(piece);
        Lift(piece);
    }

    bool IHeldPiece.TestHere() => curOperatePart is { } piece && checkPartCanPlace(piece);

    bool IHeldPiece.PlaceHere()
    {
        var piece = curOperatePart;
        Drop(true);
        return piece is { bIsPlace: true };
    }

    void IHeldPiece.SendBack() => StopOperation();

    /// <summary>With nothing held, Left and Right scroll the tray a wheel notch.</summary>
    bool IHeldPiece.ModeKey(Key key, PartInfo? held)
    {
        if (held != null || key is not (Key.Left or Key.Right))
        {
            return false;
        }
        ScrollTray(key == Key.Left ? WheelStep : -WheelStep);
        return true;
    }

    // ---- drop test and snapping ----------------------------------------------------------------

    /// <summary>
    /// The drop test: per block, the board cell whose hit rectangle holds the block's centre. True, with the
    /// cells lit, when every block lies over a free cell; a covered cell ends the test at once.
    /// </summary>
    public bool checkPartCanPlace(PartInfo part)
    {
        ShowAbsorbBgGradBlock(false);
        var fits = DropTest.Run(part, this, tempEmptyBlock);
        findEmptyBGBlocks = tempEmptyBlock;
        if (fits && canPlacePart())
        {
            ShowAbsorbBgGradBlock(true);
            return true;
        }
        return false;
    }

    /// <summary>The board cell whose hit rectangle holds the point, or none.</summary>
    BlockInfo? IDropBoard.CellUnder(Vector2 world)
    {
        var hit = HitRects.OverlapPoint(world);
        if (hit == null || hit.Node.Tag != Tool.bgBlock_tag || !Tool.TryParseCellName(hit.Node.Name, out var x, out var y))
        {
            return null;
        }
        if (!gridBGBlock.TryGetValue(new CellCoord(x, y), out var cell))
        {
            MDebug.Log($"射线检测到方块格子 但是gridBGBlock中没有 {x}{y}", MDebug.Color.white);
            return null;
        }
        return cell;
    }

    bool IDropBoard.IsFree(BlockInfo cell) => cell.placePartID == -1;

    /// <summary>A piece is held and one free cell was found for each of its blocks.</summary>
    public bool canPlacePart() => curOperatePart != null && findEmptyBGBlocks.Count == curOperatePart.blockDict.Count;

    /// <summary>Snaps the piece so its last block lies exactly on its found cell; the others follow by the cell spacing.</summary>
    public bool placePartToGrid(PartInfo? part)
    {
        if (part?.tranform == null)
        {
            MDebug.LogError("放置部件错误 放置为part为null");
            return false;
        }
        BlockInfo? lastBlock = null;
        BlockInfo? lastCell = null;
        foreach (var block in part.blockDict.Values)
        {
            lastBlock = block;
            gridBGBlock.TryGetValue(block.gradBlockCoord, out lastCell);
        }
        if (lastBlock?.tranform == null || lastCell?.tranform == null)
        {
            MDebug.LogError("放置部件错误 放置为block为null");
            return false;
        }
        var node = part.tranform;
        var parent = node.Parent;
        var target = -lastBlock.tranform.LocalPosition;
        node.LocalPosition = parent != null ? Tool.GOConvertToGoPosition(lastCell.tranform, parent, target) : lastCell.tranform.LocalToWorld(target);
        node.SetParent(placedSuccParentNode, true);
        node.LocalScale = Vector2.One;
        return true;
    }

    /// <summary>Marks the piece placed (its cells covered; right when they are its own) or not (its cells free).</summary>
    public void setPartPlaceSuccess(PartInfo part, bool isSuccess)
    {
        part.setPartIsPlace(isSuccess);
        var right = true;
        foreach (var block in part.blockDict.Values)
        {
            if (!gridBGBlock.TryGetValue(block.gradBlockCoord, out var cell))
            {
                MDebug.Log($"err?设置放置成功与与否  部件上的block 找不到放置的格子 partblock{block.coord.x}{block.coord.y}", MDebug.Color.white);
                continue;
            }
            if (isSuccess)
            {
                cell.placePartID = part.partID;
                right = right && cell.partID == part.partID;
            }
            else
            {
                cell.placePartID = -1;
                right = false;
            }
        }
        part.setPartPlacedRight(right);
    }

    /// <summary>The win test: every piece on its own cells (picture level) or every piece placed (block level).</summary>
    public bool checkAllPartPlacedOK()
    {
        var picture = PartMgr_puzzle.instance.lvdata?.levelType == LevelType.Level_animal;
        foreach (var part in partDict.Values)
        {
            if (picture && !part.bIsPlaceRight)
            {
                MDebug.Log($"动物关卡 还有部件{part.partID}没有放置正确 不能通过", MDebug.Color.white);
                return false;
            }
            if (!picture && !part.bIsPlace)
            {
                MDebug.Log($"方块关卡 还有部件{part.partID}没有放置  不能通过", MDebug.Color.white);
                return false;
            }
        }
        return true;
    }

    public void ShowAbsorbBgGradBlock(bool bShow)
    {
        for (var i = 0; i < findEmptyBGBlocks.Count; i++)
        {
            if (bShow)
            {
                findEmptyBGBlocks[i].setSlectColor();
            }
            else
            {
                findEmptyBGBlocks[i].setUnSelectColor();
            }
        }
    }

    private void moveOperatePartBack()
    {
        var piece = curOperatePart;
        if (piece != null && !piece.isPartPlace())
        {
            piece.moveBackToPartPanel(() =>
            {
                if (piece.IsRotationState())
                {
                    piece.showRotationIcon(true);
                }
                PartMgr_puzzle.instance.refreshPart(true);
            });
        }
        else
        {
            keepOnBoard(piece);
        }
        ShowAbsorbBgGradBlock(false);
        curOperatePart = null;
    }

    /// <summary>
    /// A placed piece let go without being taken off (the pointer was taken away, or time ran out) goes back
    /// under the board: picking moved it into the tray content, which would carry it along when the tray scrolls.
    /// </summary>
    private void keepOnBoard(PartInfo? piece)
    {
        if (piece != null && placedSuccParentNode != null)
        {
            piece.SetParent(placedSuccParentNode);
        }
    }

    // ---- tray scrolling ------------------------------------------------------------------------

    /// <summary>The wheel over the tray scrolls it, within the limits of a swipe: towards the player or to the right brings later pieces in.</summary>
    public void OnScroll(PointerEvent ev)
    {
        if (DataMgr.instance.gState != GameState.Play || bIsTouchMovePart || touchMovePanel == null || partPanel == null)
        {
            return;
        }
        if (!touchMovePanel.LocalRect.Contains(_getPos(ev, touchMovePanel)))
        {
            return;
        }
        ScrollTray((ev.ScrollDelta.Y - ev.ScrollDelta.X) * WheelStep);
    }

    /// <summary>Moves the tray by <paramref name="dx"/> (positive brings earlier pieces in), within the limits of a swipe.</summary>
    internal void ScrollTray(float dx)
    {
        if (partPanel == null)
        {
            return;
        }
        SetPartPanelMoveParam();
        partPanelMoveSpeed = dx;
        movePartPanelUp = false;
        if (CanMovePartPanel())
        {
            partPanel.LocalPosition += new Vector2(dx, 0);
        }
        partPanelMoveSpeed = 0;
    }

    /// <summary>Puts the two end marks beside the tray's clip edges (once per scene), hidden until pieces lie beyond them.</summary>
    private void MakeMoreMarks()
    {
        var clip = partPanel?.Parent;
        if (clip == null || baseShapePanel == null)
        {
            return;
        }
        // Just outside the clip's ends, in the room the tray keeps there, so a mark never lies over a piece.
        var outset = (DialogStyle.MoreMarkSize * 0.5f) + 4;
        var y = clip.LocalPosition.Y;
        var half = clip.Size.X * 0.5f;
        moreLeft = baseShapePanel.Find(MoreLeftName) ?? DialogStyle.MoreMark(baseShapePanel, MoreLeftName, new Vector2(clip.LocalPosition.X - half - outset, y), false);
        moreRight = baseShapePanel.Find(MoreRightName) ?? DialogStyle.MoreMark(baseShapePanel, MoreRightName, new Vector2(clip.LocalPosition.X + half + outset, y), true);
        moreLeft.SetActive(false);
        moreRight.SetActive(false);
    }

    /// <summary>Shows each end mark while a piece resting in the tray reaches past that end of the clip.</summary>
    private void UpdateMoreMarks()
    {
        var clip = partPanel?.Parent;
        if (clip == null || moreLeft == null || moreRight == null)
        {
            return;
        }
        var bounds = DrawList.WorldBounds(clip);
        var left = false;
        var right = false;
        foreach (var part in partDict.Values)
        {
            if (part.bIsPlace || part.isScaleNormal || part == curOperatePart || part.tranform == null)
            {
                continue;
            }
            // Where its blocks reach (they sit round their mean, so not always within the piece's rectangle).
            foreach (var block in part.blockDict.Values)
            {
                if (block.tranform != null)
                {
                    var box = DrawList.WorldBounds(block.tranform);
                    left |= box.X < bounds.X - 1;
                    right |= box.XMax > bounds.XMax + 1;
                }
            }
        }
        if (moreLeft.ActiveSelf != left)
        {
            moreLeft.SetActive(left);
        }
        if (moreRight.ActiveSelf != right)
        {
            moreRight.SetActive(right);
        }
    }

    /// <summary>Takes the tray's ends: the first and last unplaced pieces and their sizes (width at least 100).</summary>
    public void SetPartPanelMoveParam()
    {
        PartInfo? first = null;
        PartInfo? last = null;
        foreach (var part in partDict.Values)
        {
            if (part.bIsPlace)
            {
                continue;
            }
            first ??= part;
            last = part;
        }
        if (first == null || last == null)
        {
            firtstPart = null;
            lastPart = null;
            return;
        }
        firtstPart = first.tranform;
        lastPart = last.tranform;
        firstPartSize = WidthAtLeast100(first.rectTranform?.Size ?? Vector2.Zero);
        lastPartSize = WidthAtLeast100(last.rectTranform?.Size ?? Vector2.Zero);
        movePanelSize = baseShapePanel?.Size ?? Vector2.Zero;
    }

    private static Vector2 WidthAtLeast100(Vector2 size) => new(MathF.Max(size.X, 100), size.Y);

    /// <summary>Whether the tray may move at the current speed: not past its first piece to the right, nor its last to the left.</summary>
    public bool CanMovePartPanel()
    {
        if (firtstPart == null || lastPart == null || touchMovePanel == null)
        {
            partPanelMoveSpeed = 0;
            return false;
        }
        var margin = Tool.partPanel_moveOffset;
        if (partPanelMoveSpeed > 0)
        {
            var x = touchMovePanel.WorldToLocal(firtstPart.Position).X;
            return !(x > (firstPartSize.X * 0.5f) - (movePanelSize.X * 0.5f) + margin);
        }
        if (partPanelMoveSpeed < 0)
        {
            var x = touchMovePanel.WorldToLocal(lastPart.Position).X;
            return !(x <= (movePanelSize.X * 0.5f) - (lastPartSize.X * 0.5f) - margin);
        }
        return false;
    }

    private void movePartPanel(PointerEvent ev)
    {
        var d = WorldDelta(ev);
        partPanelMoveSpeed = d.X;
        if (CanMovePartPanel() && partPanel != null)
        {
            partPanel.LocalPosition += new Vector2(d.X, 0);
        }
        movePartPanelUp = false;
    }

    /// <summary>The tray's glide after a scroll is let go: speed / 5 per frame (at least 1), slowing by 0.95.</summary>
    protected internal override void Update(float dt)
    {
        Glide();
        UpdateMoreMarks();
    }

    private void Glide()
    {
        if (!movePartPanelUp || partPanelMoveSpeed == 0)
        {
            return;
        }
        if (!CanMovePartPanel() || partPanel == null)
        {
            partPanelMoveSpeed = 0;
            movePartPanelUp = false;
            return;
        }
        var step = partPanelMoveSpeed / 5f;
        if (MathF.Abs(step) < 1)
        {
            step = MathF.CopySign(1, step);
        }
        var m = partPanel.WorldMatrix;
        var axis = new Vector2(m.M11, m.M12);
        axis = axis == Vector2.Zero ? Vector2.UnitX : Vector2.Normalize(axis);
        partPanel.Position += axis * step;
        partPanelMoveSpeed *= 0.95f;
        if (MathF.Abs(partPanelMoveSpeed) < 1)
        {
            partPanelMoveSpeed = 0;
            movePartPanelUp = false;
        }
    }
}
