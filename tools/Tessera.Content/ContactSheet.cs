/*
 * Draws all built levels into one grid image and writes it as a PNG. Write sizes the sheet, walks
 * the levels in list order and calls DrawThumb for the board and Text for the two labels under it.
 * DrawThumb paints the picture or the coloured blocks first and the cut lines last, so the lines
 * stay on top. Text uses the small glyph table here, so the labels need no font.
 */
using SkiaSharp;
using Tessera.Model;

namespace Tessera.Content;

/// <summary>
/// One PNG with every level side by side, for reviewing the ramp: the picture (or the coloured block board)
/// with the piece cuts drawn on it, and "size, pieces, seconds" under it.
/// </summary>
internal static class ContactSheet
{
    private const int Columns = 10;
    private const int Thumb = 180;
    private const int Pad = 12;
    private const int LabelHeight = 34;

    // 3 x 5 pixel glyphs, rows top to bottom, three bits a row.
    private static readonly Dictionary<char, int[]> Glyphs = new()
    {
        ['0'] = [7, 5, 5, 5, 7],
        ['1'] = [2, 6, 2, 2, 7],
        ['2'] = [7, 1, 7, 4, 7],
        ['3'] = [7, 1, 7, 1, 7],
        ['4'] = [5, 5, 7, 1, 1],
        ['5'] = [7, 4, 7, 1, 7],
        ['6'] = [7, 4, 7, 5, 7],
        ['7'] = [7, 1, 1, 2, 2],
        ['8'] = [7, 5, 7, 5, 7],
        ['9'] = [7, 5, 7, 1, 7],
        ['x'] = [0, 5, 2, 5, 0],
        ['p'] = [0, 7, 5, 7, 4],
        ['s'] = [0, 7, 6, 1, 7],
        ['-'] = [0, 0, 7, 0, 0],
        [' '] = [0, 0, 0, 0, 0],
    };

    public static void Write(string path, IReadOnlyList<BuiltLevel> levels)
    {
        // Rounds up, so 21 levels take (21 + 9) / 10 = 3 rows.
        var rows = (levels.Count + Columns - 1) / Columns;
        var cellW = Thumb + Pad;
        var cellH = Thumb + LabelHeight + Pad;
        // Each cell carries its padding on the right and bottom. The extra Pad supplies the margin
        // on the left and top.
        using var sheet = Png.NewBitmap((Columns * cellW) + Pad, (rows * cellH) + Pad, opaque: true);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x26, 0x22, 0x38));
        using var paint = new SKPaint { IsAntialias = true };
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var x = Pad + (i % Columns * cellW);
            var y = Pad + (i / Columns * cellH);
            DrawThumb(canvas, level, new SKRect(x, y, x + Thumb, y + Thumb));
            var plan = level.Plan;
            Text(canvas, $"{plan.Number}", x, y + Thumb + 6, 2, SKColors.White);
            // A limit of zero or less means no time is shown, only a dash.
            var time = plan.TimeLimit > 0 ? $"{plan.TimeLimit}s" : "-";
            // Each letter and sign used here needs an entry in Glyphs, or it comes out as a gap.
            Text(canvas, $"{plan.Cols}x{plan.Rows} {plan.Pieces}p {time}", x + 40, y + Thumb + 10, 1.5f, new SKColor(0xC8, 0xC4, 0xE0));
        }

        canvas.Flush();
        // The path must have a folder part, because CreateDirectory throws on an empty name.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Png.Encode(sheet));
    }

    private static void DrawThumb(SKCanvas canvas, BuiltLevel level, SKRect box)
    {
        var plan = level.Plan;
        // The smaller ratio keeps cells square and the whole board inside the box. A 6 x 9 board
        // gets min(30, 20) = 20, so it is 120 wide and is centred with 30 free on each side.
        var cell = Math.Min(box.Width / plan.Cols, box.Height / plan.Rows);
        var left = box.Left + ((box.Width - (cell * plan.Cols)) / 2);
        var top = box.Top + ((box.Height - (cell * plan.Rows)) / 2);
        // Maps each cell to the index of its piece, which the cut lines below compare between
        // neighbours.
        var owner = new Dictionary<CellCoord, int>();
        for (var p = 0; p < level.Pieces.Count; p++)
        {
            foreach (var c in level.Pieces[p])
            {
                owner[c] = p;
            }
        }

        // Cells are 1-based with y going up, while the canvas has y going down, so rows are
        // flipped: with five rows, y = 5 lands at the top and y = 1 four cells lower.
        SKRect CellRect(CellCoord c) => new(left + ((c.x - 1) * cell), top + ((plan.Rows - c.y) * cell), left + (c.x * cell), top + ((plan.Rows - c.y + 1) * cell));

        using var paint = new SKPaint { IsAntialias = true };
        if (level.Picture is { } picture)
        {
            using var sampling = new SKPaint { IsAntialias = true };
            using var image = SKImage.FromBitmap(picture);
            canvas.DrawImage(image, new SKRect(left, top, left + (cell * plan.Cols), top + (cell * plan.Rows)), new SKSamplingOptions(SKCubicResampler.Mitchell), sampling);
        }
        else
        {
            // Piece i shows colour i mod 6, as the block board builder colours them.
            var trayIndex = new Dictionary<CellCoord, int>();
            var index = 0;
            foreach (var part in level.Layout.partsCoords2.Values)
            {
                foreach (var b in part.partsCoords)
                {
                    trayIndex[b.coord] = index;
                }

                index++;
            }

            foreach (var (c, i) in trayIndex)
            {
                paint.Color = BlockArt.PieceColors[i % BlockArt.PieceColors.Length];
                var r = CellRect(c);
                // Shrinks the square by one pixel on each side, so the background shows between
                // neighbouring blocks.
                r.Inflate(-1, -1);
                canvas.DrawRect(r, paint);
            }

            paint.Color = BlockArt.ShownCell;
            foreach (var extra in level.Layout.bgBlockDict.Values)
            {
                var r = CellRect(extra.coord);
                r.Inflate(-3, -3);
                canvas.DrawRoundRect(r, 4, 4, paint);
            }
        }

        // The cuts: a line wherever two neighbouring cells belong to different pieces, or at the board's edge.
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = SKColors.White, StrokeCap = SKStrokeCap.Round };
        // A failed lookup covers both the board's edge and a cell that no piece owns. A cut
        // between two pieces is drawn from both sides at the same place. The neighbour at y + 1
        // lies above, so it goes with r.Top.
        foreach (var (c, p) in owner)
        {
            var r = CellRect(c);
            if (!owner.TryGetValue(new CellCoord(c.x + 1, c.y), out var right) || right != p)
            {
                canvas.DrawLine(r.Right, r.Top, r.Right, r.Bottom, line);
            }

            if (!owner.TryGetValue(new CellCoord(c.x - 1, c.y), out var leftP) || leftP != p)
            {
                canvas.DrawLine(r.Left, r.Top, r.Left, r.Bottom, line);
            }

            if (!owner.TryGetValue(new CellCoord(c.x, c.y + 1), out var up) || up != p)
            {
                canvas.DrawLine(r.Left, r.Top, r.Right, r.Top, line);
            }

            if (!owner.TryGetValue(new CellCoord(c.x, c.y - 1), out var down) || down != p)
            {
                canvas.DrawLine(r.Left, r.Bottom, r.Right, r.Bottom, line);
            }
        }
    }

    /// <summary>
    /// Draws text with its top left corner at (x, y). One glyph dot is 2 * pixel wide and high, so
    /// at pixel = 2 a character is 12 wide and 20 high.
    /// </summary>
    private static void Text(SKCanvas canvas, string text, float x, float y, float pixel, SKColor color)
    {
        using var paint = new SKPaint { Color = color };
        foreach (var ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var rows))
            {
                for (var r = 0; r < 5; r++)
                {
                    for (var b = 0; b < 3; b++)
                    {
                        // The highest of the three bits is the left column: a row value of 6,
                        // binary 110, fills the left and middle dots.
                        if ((rows[r] & (4 >> b)) != 0)
                        {
                            canvas.DrawRect(x + (b * pixel * 2), y + (r * pixel * 2), pixel * 2, pixel * 2, paint);
                        }
                    }
                }
            }

            // Three dots plus one dot of space. It also runs for characters without a glyph, which
            // therefore leave a blank of the same width.
            x += pixel * 8;
        }
    }
}
