using System.Numerics;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// A vertical list that scrolls by dragging and by the mouse wheel, on the viewport node (which clips and
/// takes the pointer). <see cref="Layout"/> lays the content's children out in rows of
/// <see cref="columns"/>, top to bottom, and sizes the content; the content never moves past its ends.
/// A drag that starts on a button scrolls the list and does not click it. With <see cref="cullOutside"/> the
/// children whose cell lies wholly outside the viewport are switched off (nothing of them could be seen or hit)
/// and on again as they scroll into view; the list then owns its children's active state.
/// </summary>
public sealed class ScrollList : Component, IDragHandler, IScrollHandler
{
    /// <summary>Design units one wheel notch scrolls.</summary>
    public const float NotchStep = 160f;

    public Node? content;

    public int columns = 4;

    /// <summary>Distance between the centres of neighbouring children.</summary>
    public Vector2 cellSize = new(220, 220);

    /// <summary>Room above the first row and below the last.</summary>
    public float padding = 30f;

    /// <summary>Switch off the children whose cell lies wholly outside the viewport.</summary>
    public bool cullOutside;

    /// <summary>Lays the children out and scrolls so that <paramref name="focus"/> (a child) is in view, or to the top.</summary>
    public void Layout(Node? focus = null)
    {
        if (content == null)
        {
            return;
        }
        var children = content.Children;
        SizeFor(children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            children[i].LocalPosition = CellPosition(i);
        }
        SetY(focus != null && focus.Parent == content ? -focus.LocalPosition.Y : MinY);
    }

    /// <summary>
    /// Sizes the content for <paramref name="count"/> cells, before their children exist (they are placed at
    /// <see cref="CellPosition"/> as they come), and scrolls cell <paramref name="focus"/> into the middle of the
    /// view, or to the top for none.
    /// </summary>
    public void LayoutCells(int count, int focus = -1)
    {
        if (content == null)
        {
            return;
        }
        SizeFor(count);
        SetY(focus >= 0 && focus < count ? -CellPosition(focus).Y : MinY);
    }

    /// <summary>Where the child in cell <paramref name="index"/> sits in the content, as laid out.</summary>
    public Vector2 CellPosition(int index)
    {
        var left = -(columns - 1) * cellSize.X * 0.5f;
        var top = ((content?.Size.Y ?? 0) * 0.5f) - padding - (cellSize.Y * 0.5f);
        return new Vector2(left + ((index % columns) * cellSize.X), top - ((index / columns) * cellSize.Y));
    }

    /// <summary>Whether a cell centred at content y <paramref name="y"/> shows any of itself in the viewport now.</summary>
    public bool InView(float y)
    {
        var inView = (content?.LocalPosition.Y ?? 0) + y;
        return MathF.Abs(inView) < (Node.Size.Y + cellSize.Y) * 0.5f;
    }

    /// <summary>Switches each child on or off by whether its cell is in view (with <see cref="cullOutside"/>).</summary>
    public void Cull()
    {
        if (!cullOutside || content == null)
        {
            return;
        }
        var children = content.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SetActive(InView(children[i].LocalPosition.Y));
        }
    }

    private void SizeFor(int count)
    {
        var rows = (count + columns - 1) / columns;
        var height = (rows * cellSize.Y) + (padding * 2);
        content!.Size = new Vector2(Node.Size.X, MathF.Max(height, Node.Size.Y));
    }

    /// <summary>The content's y at the top of the list (its first row just under the viewport's top).</summary>
    public float MinY => content == null ? 0 : (Node.Size.Y - content.Size.Y) * 0.5f;

    /// <summary>The content's y at the bottom of the list.</summary>
    public float MaxY => content == null ? 0 : (content.Size.Y - Node.Size.Y) * 0.5f;

    public void OnDrag(PointerEvent ev)
    {
        var scale = Game?.Camera.Scale ?? 1f;
        ScrollBy(ev.Delta.Y / scale);
    }

    public void OnScroll(PointerEvent ev) => ScrollBy(-ev.ScrollDelta.Y * NotchStep);

    /// <summary>Moves the content up by <paramref name="units"/> (down when negative), within its ends.</summary>
    public void ScrollBy(float units)
    {
        if (content != null)
        {
            SetY(content.LocalPosition.Y + units);
        }
    }

    private void SetY(float y)
    {
        if (content != null)
        {
            content.LocalPosition = new Vector2(content.LocalPosition.X, Math.Clamp(y, MinY, MathF.Max(MinY, MaxY)));
            Cull();
        }
    }
}
