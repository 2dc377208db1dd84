using System.Numerics;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Puzzle;

/// <summary>
/// The pointer half of the level mode's input: a press picks the piece touched (or the tray piece nearest a
/// press on the touch panel), a sideways swipe on the tray scrolls it, a drag carries the piece with the pressed
/// point under the pointer while the drop test lights its cells; the release places it or sends it home.
/// </summary>
public sealed partial class Operation_puzzle : IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerExitHandler, ICancelHandler
{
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
            if (!FitsFound(piece) || !placePartToGrid(piece))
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
            Pieces.refreshPart(true);
        }
        moveOperatePartBack();
    }

    public void OnPointerExit(PointerEvent ev)
    {
        HideGuide(false);
        var piece = curOperatePart;
        if (piece != null && !piece.isPartPlace())
        {
            piece.moveBackToPartPanel(_backToTrayKeepScroll ??= _ => Pieces.refreshPart(false));
        }
        else
        {
            keepOnBoard(piece);
        }
        ShowAbsorbBgGradBlock(false);
        curOperatePart = null;
    }

    public void OnCancel(PointerEvent ev) => MDebug.Log("OnCancel", MDebug.Color.white);


    private void moveOperatePartBack()
    {
        var piece = curOperatePart;
        if (piece != null && !piece.isPartPlace())
        {
            piece.moveBackToPartPanel(_backInTray ??= BackInTray);
        }
        else
        {
            keepOnBoard(piece);
        }
        ShowAbsorbBgGradBlock(false);
        curOperatePart = null;
    }

    /// <summary>A piece flown home from the hand: its turn mark again, and the tray laid out anew.</summary>
    private void BackInTray(PartInfo piece)
    {
        if (piece.IsRotationState())
        {
            piece.showRotationIcon(true);
        }
        Pieces.refreshPart(true);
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
}
