using System.Numerics;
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
/// (<see cref="PieceKeyboard"/>, which Init puts beside it). Every rule is asked of <see cref="Board"/>. The
/// pointer half is in Operation_puzzle.Pointer.cs, the keyboard's acts in .Keys.cs, the drop test and
/// snapping in .Placing.cs, the tray's scrolling in .Tray.cs.
/// </summary>
public sealed partial class Operation_puzzle : Component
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
    public readonly List<BlockInfo> findEmptyBGBlocks = new();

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

    /// <summary>The scene's level builder, whose tables and rules this plays on (set by <see cref="Init"/>).</summary>
    public PartMgr_puzzle Pieces { get; private set; } = new();

    /// <summary>The level's rules: which cell is free, which piece covers it, whether the level is solved.</summary>
    public LevelBoard Board => Pieces.Board;

    private Action<PartInfo>? _backToTrayKeepScroll;
    private Action<PartInfo>? _backInTray;
    private Node? _hiddenGuide;

    /// <summary>Takes the tray, the touch panel, both tables and the rules from the scene's level builder.</summary>
    public void Init(PartMgr_puzzle mgr, Node baseShape, Node placedSuccParentNode)
    {
        Pieces = mgr;
        mgr.HandOut(out touchMovePanel, out partPanel, out partDict, out gridBGBlock);
        touchMovePanelRectTrans = touchMovePanel;
        baseShapePanel = baseShape;
        this.placedSuccParentNode = placedSuccParentNode;
        MakeMoreMarks();
        Node.GetOrAddComponent<PieceKeyboard>();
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
        Pieces.refreshPart(true);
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
}
