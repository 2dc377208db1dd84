namespace Tessera.Content;

/// <summary>Board outlines of block levels, cut from the bounding rectangle.</summary>
internal enum BoardShape
{
    Rectangle,
    CutCorners,
    Plus,
    Diamond,
    Ring,
    Heart,
    Stairs,
    Arch,
}

internal static class BoardMask
{
    /// <summary>Whether cell (x, y) (1-based, y up) of a <paramref name="cols"/> x <paramref name="rows"/> box is part of the board.</summary>
    public static bool Contains(BoardShape shape, int cols, int rows, int x, int y)
    {
        var cx = (cols + 1) / 2.0;
        var cy = (rows + 1) / 2.0;
        var corner = Math.Max(1, Math.Min(cols, rows) / 3);
        switch (shape)
        {
            case BoardShape.CutCorners:
                var dx = Math.Min(x - 1, cols - x);
                var dy = Math.Min(y - 1, rows - y);
                return dx + dy >= corner;
            case BoardShape.Plus:
                var edgeX = x <= corner || x > cols - corner;
                var edgeY = y <= corner || y > rows - corner;
                return !(edgeX && edgeY);
            case BoardShape.Diamond:
                return (Math.Abs(x - cx) / cx) + (Math.Abs(y - cy) / cy) <= 1.05;
            case BoardShape.Ring:
                var hole = cols >= 7 ? 1.0 : 0.5;
                return Math.Abs(x - cx) > hole || Math.Abs(y - cy) > hole;
            case BoardShape.Heart:
                // Two lobes on top, a point at the bottom.
                var top = y > rows - 1 && (x == 1 || x == cols || Math.Abs(x - cx) < 0.6);
                var fromBottom = y - 1;
                var halfWidth = (fromBottom * 0.9) + 0.6;
                return !top && Math.Abs(x - cx) <= halfWidth;
            case BoardShape.Stairs:
                return x <= cols - (int)((y - 1) * (cols - 3) / (double)(rows - 1));
            case BoardShape.Arch:
                var doorway = Math.Abs(x - cx) < (cols >= 7 ? 1.5 : 1.0) && y <= Math.Max(2, rows / 2 - 1);
                return !doorway;
            default:
                return true;
        }
    }
}
