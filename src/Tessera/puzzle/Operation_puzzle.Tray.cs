using System.Numerics;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Puzzle;

/// <summary>
/// The tray's scrolling: swipes and the wheel move it within its first and last pieces, a let-go swipe glides
/// on and slows, and the marks at its ends show while pieces lie beyond them.
/// </summary>
public sealed partial class Operation_puzzle : IScrollHandler
{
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
