using System.Numerics;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// What keyboard play shares between the two modes: numbering the pieces in the tray, walking a held piece over
/// a board a cell at a time, and the focus mark round it. Positions are world positions; a piece is walked by
/// its first block, which sits on a cell centre.
/// </summary>
public static class HeldPieceKeys
{
    private static readonly Comparison<PartInfo> ByTrayPosition = (a, b) => a.inPanelVec3.X.CompareTo(b.inPanelVec3.X);

    /// <summary>
    /// Fills <paramref name="into"/> with the unplaced pieces of <paramref name="parts"/> whose resting place
    /// (<see cref="PartInfo.inPanelVec3"/> in <paramref name="tray"/>) lies within <paramref name="view"/>'s
    /// width, from the left: the number keys' order.
    /// </summary>
    public static void PiecesInView(Dictionary<int, PartInfo> parts, Node tray, Rect view, List<PartInfo> into)
    {
        into.Clear();
        foreach (var part in parts.Values)
        {
            if (part.bIsPlace || part.tranform == null)
            {
                continue;
            }
            var x = tray.LocalToWorld(part.inPanelVec3).X;
            if (x >= view.X && x <= view.XMax)
            {
                into.Add(part);
            }
        }
        into.Sort(ByTrayPosition);
    }

    /// <summary>The world box of the board's cell centres and the distance between neighbouring cells; false for a board without two neighbours.</summary>
    public static bool Board(Dictionary<CellCoord, BlockInfo> cells, out Vector2 min, out Vector2 max, out float step)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        step = 0;
        foreach (var (coord, cell) in cells)
        {
            if (cell.tranform == null)
            {
                continue;
            }
            var p = cell.tranform.Position;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            if (step == 0 && cells.TryGetValue(new CellCoord(coord.x + 1, coord.y), out var next) && next.tranform != null)
            {
                step = Vector2.Distance(p, next.tranform.Position);
            }
        }
        return step > 0;
    }

    /// <summary>Puts the piece's first block on the cell nearest the middle of the board.</summary>
    public static void CentreOnBoard(PartInfo piece, Dictionary<CellCoord, BlockInfo> cells)
    {
        if (!Board(cells, out var min, out var max, out _))
        {
            return;
        }
        var middle = (min + max) * 0.5f;
        var best = middle;
        var bestDistance = float.MaxValue;
        foreach (var cell in cells.Values)
        {
            if (cell.tranform == null)
            {
                continue;
            }
            var d = Vector2.DistanceSquared(cell.tranform.Position, middle);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = cell.tranform.Position;
            }
        }
        MoveFirstBlockTo(piece, best);
    }

    /// <summary>
    /// Moves the piece one cell (<paramref name="dx"/>, <paramref name="dy"/>: -1, 0 or 1, y up); false, and
    /// the piece stays, when its first block would leave the board.
    /// </summary>
    public static bool Walk(PartInfo piece, Dictionary<CellCoord, BlockInfo> cells, int dx, int dy)
    {
        if (!Board(cells, out var min, out var max, out var step) || FirstBlock(piece) is not { } first)
        {
            return false;
        }
        var to = first.Position + new Vector2(dx * step, dy * step);
        var slack = step * 0.5f;
        if (to.X < min.X - slack || to.X > max.X + slack || to.Y < min.Y - slack || to.Y > max.Y + slack)
        {
            return false;
        }
        MoveFirstBlockTo(piece, to);
        return true;
    }

    /// <summary>The arrow's cell step, or false for any other key.</summary>
    public static bool ArrowStep(Key key, out int dx, out int dy)
    {
        dx = key == Key.Left ? -1 : key == Key.Right ? 1 : 0;
        dy = key == Key.Down ? -1 : key == Key.Up ? 1 : 0;
        return dx != 0 || dy != 0;
    }

    private static Node? FirstBlock(PartInfo piece)
    {
        foreach (var block in piece.blockDict.Values)
        {
            return block.tranform;
        }
        return null;
    }

    /// <summary>Moves the piece so its first block's centre is at <paramref name="world"/>.</summary>
    public static void MoveFirstBlockTo(PartInfo piece, Vector2 world)
    {
        if (piece.tranform is { } node && FirstBlock(piece) is { } first)
        {
            node.Position += world - first.Position;
        }
    }

    /// <summary>
    /// Keeps the focus mark round <paramref name="held"/> (made on first use, moved to a new piece, fitted to
    /// its blocks), or hides it when nothing is held.
    /// </summary>
    public static void ShowMark(ref Node? mark, PartInfo? held)
    {
        var node = held?.tranform;
        if (node == null)
        {
            if (mark is { IsDestroyed: false, ActiveSelf: true })
            {
                mark.SetActive(false);
            }
            return;
        }
        if (mark is { IsDestroyed: false } && mark.Parent == node)
        {
            if (!mark.ActiveSelf)
            {
                mark.SetActive(true);
            }
            return;
        }
        if (mark is { IsDestroyed: false })
        {
            mark.Destroy();
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var block in held!.blockDict.Values)
        {
            if (block.tranform == null)
            {
                continue;
            }
            var box = DrawList.WorldBounds(block.tranform);
            var a = node.WorldToLocal(box.Min);
            var b = node.WorldToLocal(box.Max);
            min = Vector2.Min(min, Vector2.Min(a, b));
            max = Vector2.Max(max, Vector2.Max(a, b));
        }
        if (min.X > max.X)
        {
            mark = null;
            return;
        }
        mark = DialogStyle.FocusMark(node, max - min);
        mark.LocalPosition = (min + max) * 0.5f;
    }

    /// <summary>
    /// Whether a dialog or top node lies over the game (keys then belong to it): one of the open dialogs still
    /// in the world. A top node that destroys itself stays in the list, so a destroyed one does not count.
    /// </summary>
    public static bool DialogOpen()
    {
        var open = SceneMgr.showingDialogs;
        for (var i = 0; i < open.Count; i++)
        {
            if (open[i] is { IsDestroyed: false, IsInWorld: true, ActiveInHierarchy: true })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The mark while it shows, or none.</summary>
    public static Node? Shown(Node? mark) => mark is { ActiveSelf: true, IsDestroyed: false } ? mark : null;
}
