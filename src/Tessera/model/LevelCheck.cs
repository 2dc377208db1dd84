using System.Globalization;

namespace Tessera.Model;

/// <summary>
/// What makes a layout playable, as the level mode builds it: a known level type, a board whose cells span
/// exactly its columns and rows, connected pieces that never share a cell, a picture level's board covered
/// whole by its pieces with both pictures at the board's size, and no clock or a fair one. The content's
/// tests run it over every packaged level, and the game over every level it makes of a player's picture.
/// </summary>
public static class LevelCheck
{
    /// <summary>The board widths a layout may have, in design units.</summary>
    public const int MinBoardWidth = 600;

    public const int MaxBoardWidth = 960;

    /// <summary>
    /// Every fault of <paramref name="layout"/>, empty when it is a valid level. <paramref name="pictureSize"/>
    /// gives the pixel size of a picture of the level folder by its file name, or none when it is missing.
    /// </summary>
    public static List<string> Problems(LevelData layout, Func<string, (int Width, int Height)?> pictureSize)
    {
        var problems = new List<string>();
        if (layout.levelType is not (LevelType.Level_animal or LevelType.Level_block))
        {
            problems.Add("level type " + ((int)layout.levelType).ToString(CultureInfo.InvariantCulture));
        }
        if (layout.block_width <= 0 || layout.block_height <= 0)
        {
            problems.Add($"cell size {layout.block_width} x {layout.block_height}");
            return problems;
        }
        if (layout.shape_width % layout.block_width != 0 || layout.shape_height % layout.block_height != 0)
        {
            problems.Add($"board {layout.shape_width} x {layout.shape_height} is not a whole number of cells");
        }
        if (layout.shape_width is < MinBoardWidth or > MaxBoardWidth)
        {
            problems.Add($"board width {layout.shape_width}");
        }
        var cols = layout.shape_width / layout.block_width;
        var rows = layout.shape_height / layout.block_height;

        var board = new HashSet<CellCoord>();
        if (layout.partsCoords2.Count == 0)
        {
            problems.Add("no pieces");
        }
        foreach (var (id, part) in layout.partsCoords2)
        {
            var cells = new List<CellCoord>(part.partsCoords.Count);
            foreach (var block in part.partsCoords)
            {
                cells.Add(block.coord);
            }
            if (cells.Count == 0)
            {
                problems.Add($"piece {id} is empty");
                continue;
            }
            if (!IsConnected(cells))
            {
                problems.Add($"piece {id} is not connected");
            }
            foreach (var c in cells)
            {
                if (!board.Add(c))
                {
                    problems.Add($"cell {c} of piece {id} is already taken");
                }
            }
        }

        var covered = new HashSet<CellCoord>(board);
        foreach (var cell in layout.bgBlockDict.Values)
        {
            if (!covered.Add(cell.coord))
            {
                problems.Add($"extra cell {cell.coord} overlaps");
            }
        }

        // The grid is centred from shape_width, so the cells must span exactly cols x rows.
        if (covered.Count > 0)
        {
            int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
            foreach (var c in covered)
            {
                minX = Math.Min(minX, c.x);
                maxX = Math.Max(maxX, c.x);
                minY = Math.Min(minY, c.y);
                maxY = Math.Max(maxY, c.y);
            }
            if ((minX, maxX, minY, maxY) != (1, cols, 1, rows))
            {
                problems.Add($"the cells span columns {minX} to {maxX} and rows {minY} to {maxY} of a {cols} x {rows} board");
            }
        }

        if (layout.levelType == LevelType.Level_animal)
        {
            if (board.Count != cols * rows)
            {
                problems.Add($"the pieces cover {board.Count} of the {cols * rows} cells");
            }
            if (layout.bgBlockDict.Count > 0)
            {
                problems.Add("a picture level with extra cells");
            }
            CheckPicture(layout.fillblock, (layout.shape_width, layout.shape_height));
            CheckPicture(layout.fillslot, (layout.shape_width, layout.shape_height));
        }
        else
        {
            CheckPicture(layout.fillslot, null);
        }

        // No clock at all, or at least a minute plus ten seconds a piece.
        if (layout.nTime != 0 && layout.nTime < 60 + (10 * layout.partsCoords2.Count))
        {
            problems.Add($"time limit {layout.nTime} s is too short");
        }
        return problems;

        void CheckPicture(string file, (int, int)? size)
        {
            var found = string.IsNullOrEmpty(file) ? null : pictureSize(file);
            if (found == null)
            {
                problems.Add($"picture '{file}' is missing");
            }
            else if (size != null && found != size)
            {
                problems.Add($"picture '{file}' is {found.Value.Width} x {found.Value.Height}, not the board's {size.Value.Item1} x {size.Value.Item2}");
            }
        }
    }

    /// <summary>Whether the cells form one piece, neighbours sharing a side.</summary>
    public static bool IsConnected(IReadOnlyList<CellCoord> cells)
    {
        if (cells.Count == 0)
        {
            return false;
        }
        var set = new HashSet<CellCoord>(cells);
        var seen = new HashSet<CellCoord> { cells[0] };
        var queue = new Queue<CellCoord>(seen);
        while (queue.TryDequeue(out var c))
        {
            Visit(new CellCoord(c.x + 1, c.y));
            Visit(new CellCoord(c.x - 1, c.y));
            Visit(new CellCoord(c.x, c.y + 1));
            Visit(new CellCoord(c.x, c.y - 1));
        }
        return seen.Count == set.Count;

        void Visit(CellCoord n)
        {
            if (set.Contains(n) && seen.Add(n))
            {
                queue.Enqueue(n);
            }
        }
    }
}
