using System.Numerics;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Sudoku;

/// <summary>
/// The pointer half of block sudoku's input: pick a piece (in the tray, in the deposit box, or the tray
/// piece nearest a press on the touch panel), lift it to board size with the pressed point under the pointer and drag it while the board shows
/// where it would land; on release place it, park it in the deposit box or send it home. A tap re-checks the
/// piece and, in rotation state, turns it a quarter turn.
/// </summary>
public sealed partial class Operation_sudoku : IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerExitHandler
{
    /// <summary>How far (tray units) a press on the touch panel may be from a piece and still pick it.</summary>
    public const float TrayPickRadius = 150f;

    /// <summary>A dragged piece is parked when let go nearer the box than this share of the box's width.</summary>
    public const float DepositRadiusShare = 0.6f;

    public const string DepositBoxName = "Image_depositBox";

    /// <summary>Seconds one run of the guide hand takes.</summary>
    public const float GuideHandSeconds = 2f;

    public Node? touchMovePanel;
    public Node? touchMovePanelRectTrans;
    public Node? baseShapePanel;
    public Node? partPanel;
    public Node? Image_depositBox;
    public Node? Image_guidHand;

    public bool isDown;
    public PartInfo? curOperatePart;

    /// <summary>Raised when a release has ended a gesture on a piece (placed, parked, turned or sent home).</summary>
    public Action? onMoveDone;
    public bool bIsTouchMovePart;
    public bool _isRotationstate;

    // ---- press ---------------------------------------------------------------------------------

    public void OnPointerDown(PointerEvent ev)
    {
        if (DataMgr.instance.gState != GameState.Play)
        {
            MDebug.Log("游戏已经结束 不可以操作", MDebug.Color.white);
            return;
        }
        if (isDown)
        {
            return;
        }
        isDown = true;
        if (ev.NodeUnderPointer == null)
        {
            return;
        }
        bIsTouchMovePart = false;
        if (curOperatePart != null)
        {
            // The keyboard holds a piece: the press sends it home and takes what it touches.
            moveOperatePartBack();
        }
        curOperatePart = getTouchPart(ev);
        var piece = curOperatePart;
        if (piece?.tranform == null)
        {
            return;
        }
        piece.HoldAt(ev.PressWorldPosition);
        if (piece.IsRotationState())
        {
            return;
        }
        piece.setScaleNormal();
        piece.FollowPointer(ev.WorldPosition);
    }

    /// <summary>The piece a press picks, or none.</summary>
    public PartInfo? getTouchPart(PointerEvent ev)
    {
        var node = ev.NodeUnderPointer;
        if (node == null)
        {
            return null;
        }
        var picked = getPartByClickObj(node);
        if (picked == null)
        {
            if (_isRotationstate || node != touchMovePanel || partPanel == null)
            {
                return null;
            }
            picked = NearestPiece(_getPos(ev, partPanel));
        }
        if (picked == null)
        {
            return null;
        }
        // A piece caught while it pops up or flies home is in hand now: neither move may go on shrinking it
        // to tray scale under the finger.
        if (picked.tranform != null)
        {
            Tweens.Kill(picked.tranform);
        }
        picked._actionTargetOrId = null;
        picked.SetParent(partPanel);
        return picked;
    }

    /// <summary>The unplaced piece (the parked one included) nearest to a point of the tray, within the pick radius.</summary>
    public PartInfo? NearestPiece(Vector2 trayPoint)
    {
        PartInfo? best = null;
        var bestDistance = TrayPickRadius;
        foreach (var part in partDict.Values)
        {
            if (part.bIsPlace || part.tranform == null)
            {
                continue;
            }
            var d = Vector2.Distance(part.tranform.LocalPosition, trayPoint);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = part;
            }
        }
        return best;
    }

    /// <summary>The piece of a touched piece node ("part_3"), or none.</summary>
    public PartInfo? getPartByClickObj(Node obj)
    {
        if (!obj.Name.Contains("part_", StringComparison.Ordinal) || !Tool.TryParsePartId(obj.Name, out var id))
        {
            return null;
        }
        return partDict.TryGetValue(id, out var part) ? part : null;
    }

    /// <summary>The pointer in <paramref name="parent"/>'s local space.</summary>
    private static Vector2 _getPos(PointerEvent ev, Node parent) => ev.LocalPosition(parent);

    // ---- drag ----------------------------------------------------------------------------------

    public void OnDrag(PointerEvent ev)
    {
        var piece = curOperatePart;
        if (!isDown || ev.NodeUnderPointer == null || piece?.tranform == null)
        {
            return;
        }
        if (piece.isPartPlace())
        {
            setPartPlaceSuccess(piece, false);
        }
        piece.tranform.SetAsLastSibling();
        if (piece.IsRotationState())
        {
            piece.showRotationIcon(false);
            piece.setScaleNormal();
        }
        piece.FollowPointer(ev.WorldPosition);
        bIsTouchMovePart = true;
        checkPartCanPlace(piece);
    }

    // ---- release -------------------------------------------------------------------------------

    /// <summary>Ends the gesture; without an event it only clears the press.</summary>
    public void OnPointerUp(PointerEvent? ev)
    {
        if (!isDown)
        {
            return;
        }
        isDown = false;
        if (ev == null || ev.NodeUnderPointer == null)
        {
            return;
        }
        var piece = curOperatePart;
        if (piece == null)
        {
            return;
        }
        if (Release(piece))
        {
            onMoveDone?.Invoke();
        }
    }

    /// <summary>Lets the held piece go; false when it only flew home from a drag, so the game is as it was.</summary>
    private bool Release(PartInfo piece)
    {
        var dragged = bIsTouchMovePart;
        var wasPlaced = piece.isPartPlace();
        bIsTouchMovePart = false;
        if (!dragged)
        {
            piece.setRotation90();
            piece.SetGray(!checkHaveEmptyBlockCanPlace(piece));
        }
        if (piece.isPartPlace())
        {
            setPartPlaceSuccess(piece, false);
        }
        else if (dragged && canPlacePart())
        {
            if (CommitPlacement(piece))
            {
                // The piece is on the board: only the highlight is left to undo.
                if (curOperatePart == piece)
                {
                    moveOperatePartBack();
                }
                return true;
            }
        }
        else if (dragged && getDepositBoxPart() == null && NearDepositBox(piece))
        {
            curOperatePart = null;
            ShowAbsorbBgGradBlock(false);
            putPartToDepositBox(piece);
            return true;
        }
        var changed = !dragged || wasPlaced;
        moveOperatePartBack();
        return changed;
    }

    /// <summary>Whether the piece lies nearer the deposit box than 0.6 of the box's width.</summary>
    private bool NearDepositBox(PartInfo piece)
    {
        var box = Image_depositBox;
        var boxParent = box?.Parent;
        if (box == null || boxParent == null || piece.tranform == null)
        {
            return false;
        }
        var d = Vector2.Distance(box.LocalPosition, boxParent.WorldToLocal(piece.tranform.Position));
        return DepositRadiusShare * box.Size.X > d;
    }

    /// <summary>The pointer left the play area: the held piece goes home; the press stays until its release.</summary>
    public void OnPointerExit(PointerEvent eventData) => moveOperatePartBack();

    /// <summary>Sends the held piece home, unlights its target cells and forgets it.</summary>
    public void moveOperatePartBack()
    {
        var piece = curOperatePart;
        if (piece != null && !piece.isPartPlace() && piece.tranform != null)
        {
            piece.moveBackToPartPanel(_backInTray ??= BackInTray);
        }
        ShowAbsorbBgGradBlock(false);
        curOperatePart = null;
    }

    private Action<PartInfo>? _backInTray;

    /// <summary>A piece flown home from the hand shows its turn mark again.</summary>
    private static void BackInTray(PartInfo piece)
    {
        if (piece.IsRotationState())
        {
            piece.showRotationIcon(true);
        }
    }

    // ---- deposit box ---------------------------------------------------------------------------

    /// <summary>The parked piece, or none.</summary>
    public PartInfo? getDepositBoxPart()
    {
        foreach (var part in partDict.Values)
        {
            if (part.bIsDeposit)
            {
                return part;
            }
        }
        return null;
    }

    /// <summary>Parks the piece in the deposit box; a parked last tray piece brings a new batch.</summary>
    public void putPartToDepositBox(PartInfo part)
    {
        challenge?.Parked(part);
        part.SetIsDeposit(true);
        if (part.tranform != null && Image_depositBox != null)
        {
            var parent = part.tranform.Parent;
            var pos = parent != null ? parent.WorldToLocal(Image_depositBox.Position) : Image_depositBox.Position;
            part.stopMoveAction();
            part.SetPos(pos);
            part.setScaleInPanel();
            part.setPartPanelPos(pos);
        }
        if (part.IsRotationState())
        {
            part.showRotationIcon(true);
        }
        StopHandGuide();
        supplementPart(false, false);
    }

    // ---- guide hand ----------------------------------------------------------------------------

    /// <summary>Runs the guide hand from the piece to the deposit box, over and over.</summary>
    public void ShowGuidePullPart(PartInfo part)
    {
        var hand = Image_guidHand;
        var handParent = hand?.Parent;
        if (hand == null || handParent == null || part.tranform == null || Image_depositBox == null)
        {
            return;
        }
        Tweens.Kill(hand);
        Tessera.Dialogs.NoviceUI.EndShownLesson();
        hand.SetActive(true);
        hand.LocalPosition = handParent.WorldToLocal(part.tranform.Position);
        Tweens.LocalMove(hand, handParent.WorldToLocal(Image_depositBox.Position), GuideHandSeconds).SetLoops(-1).SetTarget(hand);
    }

    /// <summary>Stops and hides the guide hand.</summary>
    public void StopHandGuide()
    {
        var hand = Image_guidHand;
        if (hand == null || !hand.ActiveSelf)
        {
            return;
        }
        Tweens.Kill(hand);
        hand.SetActive(false);
    }

    // ---- rotation ------------------------------------------------------------------------------

    /// <summary>Switches the rotation state: every unplaced piece gains or loses its spinning badge.</summary>
    public void setRotateState(bool b)
    {
        _isRotationstate = b;
        foreach (var part in partDict.Values)
        {
            if (!part.bIsPlace)
            {
                part.setRotationState(b);
            }
        }
    }

    public bool GetCurRotationstate() => _isRotationstate;
}
