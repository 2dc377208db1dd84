/*
 * Draws the user interface pictures in code and hands them to a ContentFiles as PNGs under "UI/".
 * Write starts it all: Save runs a drawing callback through Draw, on a square canvas scaled so
 * that one set of coordinates from 0 to 1000 fits each size, while Rounded, Button, Logo and
 * BlockIcon work in real pixels and return a finished bitmap. Both routes end in Put, which writes
 * the bitmap and frees it. The callbacks paint from back to front, so the order of their calls
 * decides what covers what. The only shared state is constant colours and letter patterns, so no
 * picture depends on another.
 */
using SkiaSharp;
using static Tessera.Content.Painter;

namespace Tessera.Content;

/// <summary>The scenes' and dialogs' art, in the pictures' sticker style: flat colours, one dark outline.</summary>
internal static class UiArt
{
    /// <summary>
    /// Side of a square icon in pixels. BlockIcon has a fixed layout that fills exactly 128, so a
    /// change here needs new cell sizes there.
    /// </summary>
    public const int IconSize = 128;

    /// <summary>
    /// This palette is shared by many drawings, so changing one entry recolours all pictures that
    /// use it. Gold, for instance, is in the coin, the bulb, the padlock, the deposit box and the
    /// gift ribbons.
    /// </summary>
    private static readonly SKColor Gold = new(0xFF, 0xC8, 0x3D);
    private static readonly SKColor GoldDark = new(0xE8, 0x9B, 0x1A);
    private static readonly SKColor Red = new(0xFF, 0x4D, 0x5E);
    private static readonly SKColor Green = new(0x4C, 0xD1, 0x6A);
    private static readonly SKColor Blue = new(0x3A, 0xA0, 0xFF);
    private static readonly SKColor Orange = new(0xFF, 0x9A, 0x2E);
    private static readonly SKColor Purple = new(0xA8, 0x62, 0xF0);
    private static readonly SKColor Slate = new(0x7A, 0x86, 0xB0);
    private static readonly SKColor Cream = new(0xFF, 0xF6, 0xE6);
    private static readonly SKColor Skin = new(0xFF, 0xD9, 0xB8);

    public static void Write(ContentFiles files)
    {
        Save(files, "icon_gold", IconSize, Coin);
        Save(files, "icon_hint", IconSize, Bulb);
        Save(files, "icon_refresh", IconSize, p => Arrows(p, Blue, two: true));
        Save(files, "icon_rotate", IconSize, p => Arrows(p, Orange, two: false));
        Save(files, "icon_settings", IconSize, Gear);
        Save(files, "icon_home", IconSize, House);
        Save(files, "icon_lock", IconSize, Padlock);
        Save(files, "icon_music_on", IconSize, p => Note(p, off: false));
        Save(files, "icon_music_off", IconSize, p => Note(p, off: true));
        Save(files, "icon_sound_on", IconSize, p => Speaker(p, off: false));
        Save(files, "icon_sound_off", IconSize, p => Speaker(p, off: true));
        Save(files, "icon_close", IconSize, Close);
        Save(files, "icon_stats", IconSize, Chart);
        Save(files, "icon_video", IconSize, Video);
        Save(files, "deposit_box", 240, DepositBox);
        Save(files, "hint_finger", 160, p => Hand(p, ring: false));
        Save(files, "guide_hand", 200, p => Hand(p, ring: true));
        Save(files, "alarm_clock", 160, Clock);
        Save(files, "gift_box_0", 240, p => Gift(p, Red, Gold, open: false));
        Save(files, "gift_box_1", 240, p => Gift(p, Blue, Gold, open: false));
        Save(files, "gift_box_2", 240, p => Gift(p, Purple, Gold, open: false));
        // The open boxes repeat the body and ribbon colours of closed boxes 0, 1 and 2 in that
        // order; the one that belongs to box 0 has no number in its name. Change the colours of a
        // pair together.
        Save(files, "gift_box_open", 240, p => Gift(p, Red, Gold, open: true));
        Save(files, "gift_box_open_1", 240, p => Gift(p, Blue, Gold, open: true));
        Save(files, "gift_box_open_2", 240, p => Gift(p, Purple, Gold, open: true));

        // From here on sizes are real pixels. A radius of 56 on a side of 256 leaves a straight
        // middle of 144 pixels that can be stretched without bending the corners.
        Put(files, "panel", Rounded(256, 256, 56, Cream, 10));
        Put(files, "button_primary", Button(360, 128, Green));
        Put(files, "button_secondary", Button(360, 128, Blue));
        Put(files, "button_round", Button(160, 160, Orange));
        // Radius 24 is half the height of 48, so the bar's ends are half circles. The fill below
        // uses the same size and radius, which lets it lie exactly over this background.
        Put(files, "time_bar_bg", Rounded(600, 48, 24, new SKColor(0x3B, 0x33, 0x66), 6));
        Put(files, "time_bar_fill", Rounded(600, 48, 24, Green, 0));
        Put(files, "logo", Logo());
        // The numbers index BlockArt.PieceColors, one for each '#' in reading order: here the top
        // row gets 4, the two middle blocks 2 and the bottom row 5. The palette must therefore
        // have at least six entries.
        Put(files, "icon_sudoku", BlockIcon(["###", "#.#", "###"], [4, 4, 4, 2, 2, 5, 5, 5]));
        Put(files, "icon_puzzle", BlockIcon([".#.", "###", ".#."], [0, 1, 2, 3, 1]));
    }

    /// <summary>
    /// Side in pixels of one block of the title; the bitmap's size and all positions in Logo follow
    /// from it.
    /// </summary>
    private const int LogoCell = 28;

    /// <summary>Five-by-seven block letters of the game's name.</summary>
    private static readonly Dictionary<char, string[]> LogoLetters = new()
    {
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
    };

    /// <summary>The title: "TESSERA" in bevelled blocks, one piece colour a letter.</summary>
    private static SKBitmap Logo()
    {
        // Each character needs an entry in LogoLetters, as the lookup below throws on a missing
        // key.
        const string word = "TESSERA";
        // A letter takes five columns and a gap of one, and the last gap is dropped: 7 * 6 - 1 =
        // 41.
        var columns = (word.Length * 6) - 1;
        // The 16 extra pixels are a margin of 8 on each side, giving 1164 by 212. The margin must
        // stay larger than the shadow's offset, or the shadow is cut off.
        var bitmap = Png.NewBitmap((columns * LogoCell) + 16, (7 * LogoCell) + 16, opaque: false);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true };
        using var shadow = new SKPaint { IsAntialias = true, Color = Ink.WithAlpha(70) };
        // The first pass lays all the shadows and the second all the blocks, so a shadow cannot
        // fall on a block whatever the offset or the order of cells.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < word.Length; i++)
            {
                var rows = LogoLetters[word[i]];
                // Colours start again from the first when the word is longer than the palette. The
                // block is disposed at the end of each letter, so BlockArt.Block must return a
                // bitmap that the caller owns.
                using var block = BlockArt.Block(BlockArt.PieceColors[i % BlockArt.PieceColors.Length]);
                for (var y = 0; y < rows.Length; y++)
                {
                    for (var x = 0; x < rows[y].Length; x++)
                    {
                        if (rows[y][x] != '#')
                        {
                            continue;
                        }
                        // Letter i starts at column i * 6. For the second letter (i = 1) and x = 2
                        // this gives 8 + 8 * 28 = 232.
                        var left = 8 + ((i * 6) + x) * LogoCell;
                        var top = 8 + (y * LogoCell);
                        if (pass == 0)
                        {
                            // The shadow sits 3 pixels right and 6 down. On the last row it ends
                            // at 8 + 196 + 6 = 210, still inside the height of 212.
                            canvas.DrawRoundRect(new SKRect(left + 3, top + 6, left + LogoCell + 3, top + LogoCell + 6), 6, 6, shadow);
                        }
                        else
                        {
                            canvas.DrawBitmap(block, new SKRect(left, top, left + LogoCell, top + LogoCell), paint);
                        }
                    }
                }
            }
        }
        canvas.Flush();
        return bitmap;
    }

    /// <summary>An icon of blocks on a three-by-three grid, in the piece colours given cell by cell.</summary>
    private static SKBitmap BlockIcon(string[] rows, int[] colors)
    {
        // Three cells of 40 and a margin of 4 on both sides make 128, the icon's full side. A
        // fourth row or column would run off the bitmap.
        const int cell = 40;
        var bitmap = Png.NewBitmap(IconSize, IconSize, opaque: false);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true };
        // Counts the blocks drawn, not the grid cells, so a '.' uses up no colour.
        var n = 0;
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < rows[y].Length; x++)
            {
                if (rows[y][x] != '#')
                {
                    continue;
                }
                // The colours repeat if there are fewer of them than blocks. An empty array fails
                // at the first '#', since the remainder would divide by zero.
                using var block = BlockArt.Block(BlockArt.PieceColors[colors[n++ % colors.Length]]);
                var left = 4 + (x * cell);
                var top = 4 + (y * cell);
                canvas.DrawBitmap(block, new SKRect(left, top, left + cell, top + cell), paint);
            }
        }
        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// Takes over the bitmap: it is disposed once written, so callers must not use it afterwards,
    /// and WritePng must be done with the pixels when it returns.
    /// </summary>
    private static void Put(ContentFiles files, string name, SKBitmap bitmap)
    {
        files.WritePng("UI/" + name, bitmap);
        bitmap.Dispose();
    }

    /// <summary>The rotation badge of block sudoku: a turning arrow on an orange disc.</summary>
    public static SKBitmap RotationBadge() => Draw(96, p =>
    {
        p.Shape(Orange, Circle(500, 500, 430));
        Arc(p, White, 110, 500, 500, 250, 40, 270);
        // The tip sits at 310 degrees, where the arc ends (40 + 270), and is drawn after it to
        // cover the arc's round cap. Move both together.
        p.Shape(White, ArrowHead(500, 500, 250, 310, 150));
    });

    private static void Save(ContentFiles files, string name, int size, Action<Painter> draw)
    {
        Put(files, name, Draw(size, draw));
    }

    /// <summary>
    /// Returns a bitmap that the caller must dispose. The painter and canvas end with this method,
    /// so the callback must not keep them.
    /// </summary>
    private static SKBitmap Draw(int size, Action<Painter> draw)
    {
        var bitmap = Png.NewBitmap(size, size, opaque: false);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        // Maps 1000 drawing units to the full side. The outline scales too: 28 units are about 3.6
        // pixels at size 128 and 6.7 at size 240.
        canvas.Scale(size / 1000f);
        using var painter = new Painter(canvas, outline: 28);
        draw(painter);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// Strokes part of a circle with an ink edge. Angles are in degrees from the right-hand side
    /// and grow clockwise, because y points down. The round caps reach half the stroke width beyond
    /// both ends.
    /// </summary>
    private static void Arc(Painter p, SKColor color, float width, float cx, float cy, float r, float startDeg, float sweepDeg)
    {
        using var path = new SKPath();
        path.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), startDeg, sweepDeg);
        // The ink goes down first, wider by one outline on each side, and the same path is then
        // stroked in colour on top. With an outline of 28, a width of 110 gets ink 166 wide.
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = width + (p.Outline * 2), Color = Ink };
        p.Canvas.DrawPath(path, paint);
        paint.StrokeWidth = width;
        paint.Color = color;
        p.Canvas.DrawPath(path, paint);
    }

    /// <summary>An arrow tip at angle <paramref name="deg"/> of a circle, pointing clockwise along it.</summary>
    private static SKPath ArrowHead(float cx, float cy, float r, float deg, float size)
    {
        var a = deg * Math.PI / 180;
        float px = cx + (r * (float)Math.Cos(a)), py = cy + (r * (float)Math.Sin(a));
        // Unit vector along the circle in the clockwise direction. The tip lies size ahead of the
        // point on the circle; the two base corners lie 0.15 of size behind it and 0.85 to either
        // side. With centre 500, 500, radius 260, size 140 and 0 degrees, the tip is at 760, 640
        // and the corners are at 641, 479 and 879, 479.
        float dx = -(float)Math.Sin(a), dy = (float)Math.Cos(a);
        return Poly(
            px + (dx * size), py + (dy * size),
            px - (dy * size * 0.85f) - (dx * size * 0.15f), py + (dx * size * 0.85f) - (dy * size * 0.15f),
            px + (dy * size * 0.85f) - (dx * size * 0.15f), py - (dx * size * 0.85f) - (dy * size * 0.15f));
    }

    private static void Coin(Painter p)
    {
        // The dark disc is 40 units lower than the bright one drawn over it, so its lower edge
        // shows as the coin's thickness.
        p.Shape(GoldDark, Circle(500, 530, 400));
        p.Shape(Gold, Circle(500, 490, 400));
        // The smaller gold disc on the next line leaves a dark ring 40 units wide.
        p.Flat(GoldDark, Circle(500, 490, 290));
        p.Flat(Gold, Circle(500, 490, 250));
        p.Shape(new SKColor(0xFF, 0xF1, 0xB0), Star(500, 490, 170, 75));
    }

    /// <summary>
    /// Builds a five-pointed star from ten corners, 36 degrees apart, that alternate between the
    /// outer and the inner radius. The order in the array is x, y, x, y, as Poly takes it.
    /// </summary>
    internal static SKPath Star(float x, float y, float outer, float inner)
    {
        var pts = new float[20];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Subtracting a quarter turn puts the first corner straight up: Star(500, 490, 170,
            // 75) starts at 500, 320.
            var a = (Math.PI / 5 * i) - (Math.PI / 2);
            pts[i * 2] = x + (r * (float)Math.Cos(a));
            pts[(i * 2) + 1] = y + (r * (float)Math.Sin(a));
        }

        return Poly(pts);
    }

    private static void Bulb(Painter p)
    {
        p.Shape(Slate, RoundRect(360, 680, 640, 900, 50));
        p.Line(Ink, 24, 380, 750, 620, 750);
        p.Line(Ink, 24, 380, 820, 620, 820);
        // Drawn after the socket so that the glass covers its top edge: the socket starts at 680
        // and the glass reaches down to 720.
        p.Shape(Gold, Circle(500, 420, 300), Poly(360, 600, 640, 600, 600, 700, 400, 700));
        p.Flat(White, Oval(400, 330, 60, 100, 30));
    }

    private static void Arrows(Painter p, SKColor color, bool two)
    {
        p.Shape(color, Circle(500, 500, 440));
        if (two)
        {
            // Each tip's angle is its arc's start plus sweep: 200 + 115 = 315 here and 20 + 115 =
            // 135 below. The two arrows are half a turn apart.
            Arc(p, White, 100, 500, 500, 260, 200, 115);
            p.Shape(White, ArrowHead(500, 500, 260, 315, 140));
            Arc(p, White, 100, 500, 500, 260, 20, 115);
            p.Shape(White, ArrowHead(500, 500, 260, 135, 140));
        }
        else
        {
            // A sweep of 260 from 60 ends at 320, where the tip goes, and leaves 100 degrees open
            // for it.
            Arc(p, White, 110, 500, 500, 260, 60, 260);
            p.Shape(White, ArrowHead(500, 500, 260, 320, 150));
        }
    }

    private static void Gear(Painter p)
    {
        var teeth = new List<SKPath>();
        for (var i = 0; i < 8; i++)
        {
            var path = RoundRect(430, 80, 570, 260, 30);
            // Every tooth is made at the top and turned in place about the centre, in steps of 45
            // degrees for eight teeth. The wheel's radius of 330 reaches up to 170, so a tooth
            // from 80 to 260 overlaps it by 90 and leaves no gap.
            path.Transform(SKMatrix.CreateRotationDegrees(45 * i, 500, 500));
            teeth.Add(path);
        }

        teeth.Add(Circle(500, 500, 330));
        p.Shape(Slate, [.. teeth]);
        // The hub is painted on, not cut out, so it stays cream on any background.
        p.Shape(Cream, Circle(500, 500, 130));
    }

    private static void House(Painter p)
    {
        p.Shape(Cream, RoundRect(220, 440, 780, 880, 40));
        // The roof's base at 500 lies below the top of the walls at 440, which hides their upper
        // corners.
        p.Shape(Red, Poly(100, 500, 500, 120, 900, 500));
        p.Shape(Orange, RoundRect(420, 620, 580, 880, 30));
    }

    /// <summary>Three rising bars on a base line: the statistics.</summary>
    private static void Chart(Painter p)
    {
        p.Shape(Green, RoundRect(170, 560, 350, 860, 40));
        p.Shape(Blue, RoundRect(410, 360, 590, 860, 40));
        p.Shape(Orange, RoundRect(650, 160, 830, 860, 40));
        // Comes last so that it covers the lower ends of the bars.
        p.Line(Slate, 70, 110, 880, 890, 880);
    }

    private static void Padlock(Painter p)
    {
        // The upper half circle ends at 300, 400 and 700, 400, where the two straight legs take
        // over. The legs run down to 500 and the body, drawn later from 440, hides their ends.
        Arc(p, Slate, 90, 500, 400, 200, 180, 180);
        p.Line(Slate, 90, 300, 400, 300, 500);
        p.Line(Slate, 90, 700, 400, 700, 500);
        p.Shape(Gold, RoundRect(180, 440, 820, 900, 70));
        p.Shape(Ink, Circle(500, 620, 60), Poly(470, 640, 530, 640, 550, 780, 450, 780));
    }

    private static void Note(Painter p, bool off)
    {
        p.Shape(Purple, Circle(500, 500, 440));
        p.Shape(White, Oval(360, 690, 120, 90, -20), Oval(660, 620, 120, 90, -20), Poly(440, 680, 440, 260, 740, 200, 740, 610, 720, 610, 720, 310, 470, 360, 470, 680));
        // The bar must be drawn last to lie over the notes.
        if (off)
        {
            Slash(p);
        }
    }

    private static void Speaker(Painter p, bool off)
    {
        p.Shape(Blue, Circle(500, 500, 440));
        p.Shape(White, Poly(200, 400, 330, 400, 520, 230, 520, 770, 330, 600, 200, 600));
        if (off)
        {
            Slash(p);
        }
        else
        {
            // A sweep of 100 from -50 is centred on the right-hand direction, so both waves open
            // straight away from the cone. The muted icon has the bar in their place.
            Arc(p, White, 50, 520, 500, 140, -50, 100);
            Arc(p, White, 50, 520, 500, 250, -50, 100);
        }
    }

    /// <summary>
    /// The three points lie on one diagonal, so the limb is straight.
    /// </summary>
    private static void Slash(Painter p) => p.Limb(Red, 90, 200, 200, 500, 500, 800, 800);

    /// <summary>The mark of a button that plays a video advert: a red screen with a white play arrow.</summary>
    private static void Video(Painter p)
    {
        p.Shape(Red, RoundRect(90, 210, 910, 790, 130));
        p.Shape(White, Poly(400, 340, 400, 660, 680, 500));
    }

    private static void Close(Painter p)
    {
        p.Shape(Red, Circle(500, 500, 440));
        p.Line(White, 110, 330, 330, 670, 670);
        p.Line(White, 110, 670, 330, 330, 670);
    }

    private static void DepositBox(Painter p)
    {
        p.Shape(new SKColor(0x6B, 0x5B, 0xA8), RoundRect(60, 160, 940, 940, 110));
        p.Flat(new SKColor(0x8B, 0x7C, 0xC9), RoundRect(140, 240, 860, 860, 70));
        // Dashes of 60 with gaps of 40, drawn straight on the canvas because this line has no ink
        // edge. It runs 30 units inside the lighter panel.
        using var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 22, Color = Cream, PathEffect = SKPathEffect.CreateDash([60, 40], 0) };
        p.Canvas.DrawRoundRect(new SKRect(170, 270, 830, 830), 60, 60, dash);
        p.Shape(Gold, RoundRect(300, 80, 700, 220, 50));
    }

    private static void Hand(Painter p, bool ring)
    {
        // The ring is drawn before the hand, which covers part of it, and before the rotation, so
        // its centre is in unturned coordinates.
        if (ring)
        {
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 40, Color = White.WithAlpha(200) };
            p.Canvas.DrawCircle(330, 200, 150, paint);
        }

        // A hand pointing up and to the left, the fingertip at the top-left corner.
        p.Canvas.Save();
        // The hand is laid out upright and then tilted to the left about the centre: the finger's
        // top at 340, 60 lands near 199, 141. The nail has to be drawn before Restore to turn with
        // the finger.
        p.Canvas.RotateDegrees(-20, 500, 500);
        p.Shape(Skin, RoundRect(260, 60, 420, 560, 80), RoundRect(260, 420, 760, 900, 150), RoundRect(420, 360, 560, 560, 70), RoundRect(540, 390, 680, 580, 70), RoundRect(650, 440, 780, 620, 65));
        p.Flat(new SKColor(0xF2, 0xB8, 0x90), Oval(340, 150, 40, 50));
        p.Canvas.Restore();
    }

    private static void Clock(Painter p)
    {
        // Feet and bells come first so that the case hides their inner ends. A foot starts about
        // 369 units from the case's centre, just inside its radius of 380.
        p.Line(Ink, 60, 260, 820, 200, 920);
        p.Line(Ink, 60, 740, 820, 800, 920);
        p.Shape(Red, Oval(230, 210, 130, 110, -35), Oval(770, 210, 130, 110, 35));
        p.Shape(Red, Circle(500, 540, 380));
        p.Shape(White, Circle(500, 540, 290));
        p.Line(Ink, 50, 500, 540, 500, 350);
        p.Line(Ink, 50, 500, 540, 640, 620);
        p.Flat(Ink, Circle(500, 540, 45));
    }

    private static void Gift(Painter p, SKColor box, SKColor ribbon, bool open)
    {
        p.Shape(box, RoundRect(170, 430, 830, 920, 50));
        p.Flat(ribbon, Poly(440, 430, 560, 430, 560, 920, 440, 920));
        if (open)
        {
            // The lid is drawn level, then turned about a point near its left end, so the right
            // side swings up. Restore must come before the stars, or they would be turned and
            // moved as well.
            p.Canvas.Save();
            p.Canvas.RotateDegrees(-25, 150, 330);
            p.Shape(box, RoundRect(120, 230, 880, 370, 40));
            p.Flat(ribbon, Poly(440, 230, 560, 230, 560, 370, 440, 370));
            p.Canvas.Restore();
            p.Shape(Gold, Star(560, 260, 120, 50), Star(760, 120, 70, 30), Star(330, 140, 60, 26));
        }
        else
        {
            // The loops of the bow lie behind the lid and the knot in front of it. The lid's lower
            // edge at 450 overlaps the body's top at 430, so no gap shows between them.
            p.Shape(ribbon, Oval(390, 230, 130, 80, 30), Oval(610, 230, 130, 80, -30));
            p.Shape(box, RoundRect(120, 300, 880, 450, 40));
            p.Flat(ribbon, Poly(440, 300, 560, 300, 560, 450, 440, 450));
            p.Shape(ribbon, Circle(500, 290, 60));
        }
    }

    /// <summary>A rounded panel with an outline: the nine-slice source of dialogs and bars.</summary>
    private static SKBitmap Rounded(int w, int h, float radius, SKColor fill, float border)
    {
        var bitmap = Png.NewBitmap(w, h, opaque: false);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true, Color = Ink };
        canvas.DrawRoundRect(new SKRect(0, 0, w, h), radius, radius, paint);
        paint.Color = fill;
        // What stays visible of the ink below is the outline. The radius shrinks by the border as
        // well, which keeps the rim equally wide round the corners: 56 - 10 = 46 for the panel.
        // Keep the border smaller than the radius. With a border of 0 the fill takes the whole
        // area.
        canvas.DrawRoundRect(new SKRect(border, border, w - border, h - border), radius - border, radius - border, paint);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>A raised button: dark rim, a darker lip at the bottom, a light band on top.</summary>
    private static SKBitmap Button(int w, int h, SKColor color)
    {
        var bitmap = Png.NewBitmap(w, h, opaque: false);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        // Half the shorter side gives half-circle ends, and a full disc when width and height are
        // equal.
        var r = Math.Min(w, h) / 2f;
        using var paint = new SKPaint { IsAntialias = true, Color = Ink };
        canvas.DrawRoundRect(new SKRect(0, 0, w, h), r, r, paint);
        paint.Color = BlockArt.Shade(color, 0.72f);
        canvas.DrawRoundRect(new SKRect(6, 6, w - 6, h - 6), r - 6, r - 6, paint);
        paint.Color = color;
        // The face stops 10 pixels above the darker shape beneath it, and that strip is the lip.
        // It is too low for two corners of r - 6, so Skia scales the radii down to fit.
        canvas.DrawRoundRect(new SKRect(6, 6, w - 6, h - 16), r - 6, r - 6, paint);
        paint.Color = BlockArt.Tint(color, 0.4f).WithAlpha(180);
        // The band keeps clear of the round ends, and its radius is half its height. On a button
        // of 360 by 128 it runs from x = 38.4 to 321.6 and is about 20 pixels high.
        canvas.DrawRoundRect(new SKRect(r * 0.6f, 14, w - (r * 0.6f), 14 + (h * 0.16f)), h * 0.08f, h * 0.08f, paint);
        canvas.Flush();
        return bitmap;
    }
}
