/*
 * Generates the block sudoku level: its data as JSON, the board picture and the rotation badge.
 * Write fills one LevelData with the 81 board cells and then with a part for each distinct
 * rotation of each entry in Shapes, which Parse turns into cells and Rotations turns and
 * normalises. Cell coordinates start at 1, and in shapes y grows upwards. Side and Cell set both
 * the level's dimensions and the size of the picture, so the two stay in step.
 */
using SkiaSharp;
using Tessera.Model;

namespace Tessera.Content;

/// <summary>Layout 999: the 9 x 9 board of block sudoku, its shape catalogue, its board picture and rotation badge.</summary>
internal static class Sudoku
{
    public const int Layout = 999;
    public const int Side = 9;
    public const int Cell = 100;
    public const string BoardPicture = "sudoku_board";

    /// <summary>The shapes (rows top to bottom, '#' a block) and their grades; every distinct rotation is its own entry.</summary>
    private static readonly (string Rows, int Grade)[] Shapes =
    [
        ("#", 0),
        ("##", 1),
        ("###", 2),
        ("####", 4),
        ("#####", 6),
        ("##/##", 3),
        ("###/###/###", 8),
        ("##/#.", 2),
        ("#../#../###", 7),
        ("#./#./##", 4),
        (".#/.#/##", 4),
        ("###/.#.", 4),
        (".##/##.", 5),
        ("##./.##", 5),
        (".#./###/.#.", 7),
        ("##/##/##", 6),
        ("#.#/###", 6),
    ];

    /// <summary>
    /// Writes three files into the level's folder and returns the same data that went into the
    /// JSON.
    /// </summary>
    public static LevelData Write(ContentFiles files)
    {
        var layout = new LevelData
        {
            lvId = Layout,
            levelType = LevelType.Level_block,
            fillslot = BoardPicture,
            block_width = Cell,
            block_height = Cell,
            shape_width = Cell * Side,
            shape_height = Cell * Side,
        };
        var key = 0;
        for (var y = 1; y <= Side; y++)
        {
            for (var x = 1; x <= Side; x++)
            {
                // Keys run along x first, then y: cell (3, 2) gets key 11.
                layout.bgBlockDict.Add(key++, new BlockInfo_config { coord = new CellCoord(x, y), blockType = BlockType.CanPutPart });
            }
        }

        // Parts live in their own dictionary, so keys restart at 0 and then run on across shapes:
        // "#" takes 0, "##" takes 1 and 2, "###" takes 3 and 4. Inserting a shape or changing the
        // table order renumbers the parts after it.
        key = 0;
        foreach (var (rows, grade) in Shapes)
        {
            // Rotations turns but does not mirror, so left- and right-handed shapes need separate
            // table entries. Duplicates are dropped only within one entry; listing a turned copy
            // of a shape would add its parts twice.
            foreach (var shape in Rotations(Parse(rows)))
            {
                var part = new PartInfo_config { partType = PartType.CanSwitch, hardLevel = grade };
                foreach (var c in shape)
                {
                    part.partsCoords.Add(new BlockInfo_config { coord = c, blockType = BlockType.CanPutPart });
                }

                layout.partsCoords2.Add(key++, part);
            }
        }

        files.WriteText($"Levels/level{Layout}/data", ".json", LevelJson.Write(layout));
        using var board = Board();
        files.WritePng($"Levels/level{Layout}/{BoardPicture}", board);
        using var badge = UiArt.RotationBadge();
        files.WritePng($"Levels/level{Layout}/sudoku_part_rotation", badge);
        return layout;
    }

    private static List<CellCoord> Parse(string rows)
    {
        var lines = rows.Split('/');
        var cells = new List<CellCoord>();
        for (var r = 0; r < lines.Length; r++)
        {
            for (var x = 0; x < lines[r].Length; x++)
            {
                if (lines[r][x] == '#')
                {
                    // The first text row gets the highest y: "##/#." gives (1, 2), (2, 2) and (1,
                    // 1).
                    cells.Add(new CellCoord(x + 1, lines.Length - r));
                }
            }
        }

        return cells;
    }

    /// <summary>The distinct quarter turns of a shape, each moved to start at (1, 1), blocks top row first.</summary>
    private static List<List<CellCoord>> Rotations(List<CellCoord> shape)
    {
        var result = new List<List<CellCoord>>();
        var seen = new HashSet<string>();
        var current = shape;
        for (var turn = 0; turn < 4; turn++)
        {
            var minX = current.Min(c => c.x);
            var minY = current.Min(c => c.y);
            var placed = current.Select(c => new CellCoord(c.x - minX + 1, c.y - minY + 1))
                .OrderByDescending(c => c.y).ThenBy(c => c.x).ToList();
            // Shifting and sorting first make equal shapes produce equal text, whatever order the
            // turn left their cells in. A square thus yields one entry, a bar two and an L four.
            if (seen.Add(string.Join(";", placed)))
            {
                result.Add(placed);
            }

            // A quarter turn about the origin makes coordinates negative, which the next pass
            // shifts back: (1, 1), (2, 1) becomes (-1, 1), (-1, 2) and is placed as (1, 2), (1,
            // 1).
            current = [.. current.Select(c => new CellCoord(-c.y, c.x))];
        }

        return result;
    }

    /// <summary>The board picture: nine 3 x 3 areas in two alternating tones, with soft cell lines.</summary>
    private static SKBitmap Board()
    {
        const int size = Cell * Side;
        // Alpha is needed because the area outside the rounded corners stays transparent.
        var bitmap = Png.NewBitmap(size, size, opaque: false);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = new SKColor(0x3B, 0x33, 0x66);
        canvas.DrawRoundRect(new SKRect(0, 0, size, size), 24, 24, paint);
        for (var ay = 0; ay < 3; ay++)
        {
            for (var ax = 0; ax < 3; ax++)
            {
                // Corner and centre areas share the lighter tone. The pattern looks the same
                // upside down, so the picture's downward y needs no flipping against the cell
                // coordinates.
                paint.Color = (ax + ay) % 2 == 0 ? new SKColor(0xE9, 0xEC, 0xFB) : new SKColor(0xD4, 0xDA, 0xF5);
                for (var cy = 0; cy < 3; cy++)
                {
                    for (var cx = 0; cx < 3; cx++)
                    {
                        var x = ((ax * 3) + cx) * Cell;
                        var y = ((ay * 3) + cy) * Cell;
                        // The 5 pixel inset on each side leaves 10 pixel gaps, where the dark base
                        // drawn first shows through as the cell lines.
                        canvas.DrawRoundRect(new SKRect(x + 5, y + 5, x + Cell - 5, y + Cell - 5), 10, 10, paint);
                    }
                }
            }
        }

        canvas.Flush();
        return bitmap;
    }
}
