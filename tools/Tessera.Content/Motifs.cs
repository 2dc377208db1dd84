/*
 * Defines the animal pictures for the picture levels, each as colours, a backdrop and a method
 * that draws the subject on the Painter it is given. Levels picks a Motif from the list by index
 * and hands it to Pictures.Render; the drawing methods keep no state between calls. In them y
 * grows downwards and later calls paint over earlier ones, so the order of calls decides what
 * hides what. Front views are mostly mirrored about x = 500: a part at x has its twin at 1000 - x,
 * with the sign of any tilt flipped.
 */
using SkiaSharp;
using static Tessera.Content.Painter;

namespace Tessera.Content;

/// <summary>
/// Travels with Back and Accent: a repeated motif borrows all three from another entry, so a new
/// backdrop never meets colours chosen for a different one.
/// </summary>
internal enum Backdrop
{
    Dots,
    Stripes,
    Rays,
    Checker,
    Waves,
    Bubbles,
    Hills,
}

/// <summary>A picture subject: its file name, its backdrop and how to draw it in the 1000 x 1000 motif space.</summary>
internal sealed record Motif(string Name, SKColor Back, SKColor Accent, Backdrop Backdrop, Action<Painter> Draw);

/// <summary>The picture subjects, boldest first: early levels get the simplest shapes.</summary>
internal static class Motifs
{
    /// <summary>
    /// Unpacks 0xRRGGBB into an opaque colour. The byte casts keep the low eight bits, so 0xFFD93D
    /// gives FF, then FFD9 cut to D9, then 3D; bits above the lowest 24 are lost.
    /// </summary>
    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Position decides which level shows a motif, so inserting or moving an entry shifts the
    /// pictures of later levels, and the count sets where repeats begin. Name ends up in the PNG
    /// file names and in the layout. This field is initialised before Beak and PinkInner, which
    /// works because the entries only store the methods and the colours are read when a picture is
    /// drawn.
    /// </summary>
    public static readonly IReadOnlyList<Motif> All =
    [
        new("chick", C(0x8FD3FF), C(0xB5E3FF), Backdrop.Rays, Chick),
        new("ladybug", C(0x9BE27A), C(0xB8EC9E), Backdrop.Dots, Ladybug),
        new("frog", C(0xFFE28A), C(0xFFEDB0), Backdrop.Waves, Frog),
        new("fish", C(0x4FB3F0), C(0x7CC8F5), Backdrop.Bubbles, Fish),
        new("pig", C(0xA8E6CF), C(0xC6F0DE), Backdrop.Checker, Pig),
        new("bear", C(0xFFD6A5), C(0xFFE4C4), Backdrop.Dots, Bear),
        new("cat", C(0xB9A7FF), C(0xCFC2FF), Backdrop.Stripes, Cat),
        new("whale", C(0x7FD8E8), C(0xA6E6F0), Backdrop.Waves, Whale),
        new("panda", C(0x9FE0A0), C(0xBDEBBD), Backdrop.Rays, Panda),
        new("bee", C(0x9AD9FF), C(0xBFE6FF), Backdrop.Hills, Bee),
        new("fox", C(0xC4F0C2), C(0xDDF7DC), Backdrop.Hills, Fox),
        new("owl", C(0x5C6BC0), C(0x7482CF), Backdrop.Dots, Owl),
        new("rabbit", C(0xFFC2D4), C(0xFFD7E3), Backdrop.Checker, Rabbit),
        new("penguin", C(0xA9E4FF), C(0xCDEFFF), Backdrop.Bubbles, Penguin),
        new("turtle", C(0xFFE9A8), C(0xFFF1C7), Backdrop.Waves, Turtle),
        new("lion", C(0xFF9F80), C(0xFFB89E), Backdrop.Rays, Lion),
        new("mouse", C(0xFFE07A), C(0xFFEAA3), Backdrop.Stripes, Mouse),
        new("octopus", C(0x6FD6C9), C(0x93E1D7), Backdrop.Bubbles, Octopus),
        new("koala", C(0xB8E986), C(0xCDF0A8), Backdrop.Dots, Koala),
        new("butterfly", C(0xFFD1E8), C(0xFFE3F1), Backdrop.Hills, Butterfly),
        new("tiger", C(0x8EE3B0), C(0xAFEBC6), Backdrop.Checker, Tiger),
        new("snail", C(0xC9B6FF), C(0xDACCFF), Backdrop.Hills, Snail),
        new("monkey", C(0xFFF0A0), C(0xFFF5C2), Backdrop.Rays, Monkey),
        new("cow", C(0x9ED8FF), C(0xBCE4FF), Backdrop.Hills, Cow),
        new("dog", C(0xFFB3A7), C(0xFFCBC2), Backdrop.Dots, Dog),
        new("sheep", C(0x8CD98C), C(0xA9E3A9), Backdrop.Checker, Sheep),
        new("raccoon", C(0xFFCF8A), C(0xFFDEAD), Backdrop.Stripes, Raccoon),
        new("elephant", C(0xFFE9A8), C(0xFFF1C7), Backdrop.Bubbles, Elephant),
    ];

    /// <summary>
    /// Also the colour of the feet of the chick, owl and penguin.
    /// </summary>
    private static readonly SKColor Beak = C(0xFF8A1F);
    private static readonly SKColor PinkInner = C(0xFFA3BE);

    private static void Chick(Painter p)
    {
        var yellow = C(0xFFD93D);
        // Feet go first so that the body, whose lowest point is 560 + 330 = 890, covers their tops
        // and leaves the toes showing down to 930.
        p.Shape(Beak, Poly(400, 860, 380, 930, 470, 900), Poly(600, 860, 620, 930, 530, 900));
        p.Shape(yellow, Circle(500, 560, 330), Oval(450, 220, 40, 80, -20), Oval(540, 215, 35, 70, 25));
        p.Shape(C(0xFFC21F), Oval(200, 610, 70, 120, 30), Oval(800, 610, 70, 120, -30));
        p.Eyes(500, 120, 46);
        p.Cheeks(600, 210);
        p.Shape(Beak, Poly(430, 580, 570, 580, 500, 680));
    }

    private static void Ladybug(Painter p)
    {
        var red = C(0xFF3B3B);
        // The feelers start at y = 200, inside the head circle that begins at 120, so the head
        // drawn later hides their lower ends. The dots at their tips reuse the end points and must
        // move with them.
        p.Line(Ink, 22, 420, 200, 360, 90);
        p.Line(Ink, 22, 580, 200, 640, 90);
        p.Flat(Ink, Circle(360, 90, 36), Circle(640, 90, 36));
        p.Shape(Ink, Circle(500, 290, 170));
        p.Shape(red, Circle(500, 580, 330));
        // The wing split stays just within the body, which runs from y = 250 to 910.
        p.Line(Ink, 18, 500, 260, 500, 905);
        p.Flat(Ink, Circle(360, 470, 62), Circle(640, 470, 62), Circle(330, 680, 70), Circle(670, 680, 70), Circle(450, 820, 45), Circle(550, 820, 45));
        // The eyes must follow the body: its circle reaches 330 from (500, 580), while the near
        // edge of each white is only about 309 away, so the body would cut into them.
        p.Flat(White, Circle(430, 240, 38), Circle(570, 240, 38));
        p.Flat(Ink, Circle(435, 245, 18), Circle(575, 245, 18));
    }

    private static void Frog(Painter p)
    {
        var green = C(0x5FD35A);
        p.Shape(green, Oval(500, 620, 390, 270), Circle(320, 360, 130), Circle(680, 360, 130));
        p.Flat(White, Circle(320, 350, 85), Circle(680, 350, 85));
        // Each eye sits 10 units nearer the middle than its white disc.
        p.Eye(330, 360, 45);
        p.Eye(670, 360, 45);
        p.Flat(C(0x4CB848), Circle(440, 560, 14), Circle(560, 560, 14));
        p.Cheeks(650, 270, 55);
        p.Curve(Ink, 18, 280, 660, 500, 820, 720, 660);
    }

    private static void Fish(Painter p)
    {
        var orange = C(0xFF8C2B);
        // Tail and fins come before the body so that it covers their inner ends. The tail's point
        // at x = 700 lies 70 units inside the body's right edge at 770.
        p.Shape(orange, Poly(700, 500, 940, 300, 900, 500, 940, 700), Poly(430, 330, 560, 220, 620, 360), Poly(430, 670, 520, 780, 580, 660));
        p.Shape(orange, Oval(440, 500, 330, 230));
        // The clip repeats the body oval above, and both must change together. The white bands run
        // from y = 200 to 800, well past the body's 270 to 730, and rely on the clip to trim them
        // to its curve.
        p.Clipped(Oval(440, 500, 330, 230), White, Poly(450, 200, 530, 200, 530, 800, 450, 800), Poly(620, 200, 680, 200, 680, 800, 620, 800));
        // These lines edge the white bands but are not clipped, so their ends are fitted to the
        // body by hand. At x = 620 the oval spans about 307 to 693 and the line runs from 310 to
        // 690. Resizing the body means refitting them.
        p.Line(Ink, 12, 450, 290, 450, 710);
        p.Line(Ink, 12, 530, 290, 530, 710);
        p.Line(Ink, 12, 620, 310, 620, 690);
        p.Line(Ink, 12, 680, 330, 680, 670);
        p.Eye(260, 450, 42);
        p.Flat(Cheek, Circle(270, 560, 40));
        p.Curve(Ink, 14, 140, 540, 170, 580, 210, 560);
        p.Shape(C(0xDFF6FF), Circle(150, 230, 40), Circle(220, 130, 28));
    }

    private static void Pig(Painter p)
    {
        var pink = C(0xFF9EBB);
        // Ears and their inner patches are both drawn before the head, which then trims the two
        // together along one curve.
        p.Shape(pink, Poly(200, 380, 210, 150, 400, 260), Poly(800, 380, 790, 150, 600, 260));
        p.Flat(C(0xFF7FA5), Poly(240, 330, 245, 215, 350, 280), Poly(760, 330, 755, 215, 650, 280));
        p.Shape(pink, Oval(500, 560, 360, 320));
        p.Eyes(470, 140, 40);
        p.Cheeks(600, 240);
        p.Shape(C(0xFF7FA5), Oval(500, 640, 150, 105));
        p.Flat(Ink, Oval(450, 640, 24, 38), Oval(550, 640, 24, 38));
    }

    private static void Bear(Painter p)
    {
        var brown = C(0xB7794B);
        var tan = C(0xEDC79B);
        p.Shape(brown, Circle(250, 280, 115), Circle(750, 280, 115), Oval(500, 570, 360, 320));
        p.Flat(tan, Circle(250, 280, 60), Circle(750, 280, 60));
        // The muzzle has to precede the nose and mouth, which lie on top of it.
        p.Shape(tan, Oval(500, 680, 165, 125));
        p.Eyes(500, 140, 42);
        p.Flat(Ink, Oval(500, 625, 62, 44));
        p.Mouth(690, 50);
        p.Cheeks(640, 240);
    }

    private static void Cat(Painter p)
    {
        var orange = C(0xFFA94D);
        p.Shape(orange, Poly(180, 470, 230, 110, 450, 280), Poly(820, 470, 770, 110, 550, 280), Oval(500, 580, 370, 310));
        p.Flat(PinkInner, Poly(240, 380, 265, 200, 380, 290), Poly(760, 380, 735, 200, 620, 290));
        // The forehead stripes are not clipped, unlike the tiger's, so their points are chosen to
        // stay inside the head: it starts at y = 270 on the centre line and the middle stripe at
        // 280.
        p.Flat(C(0xE8862A), Poly(470, 280, 530, 280, 515, 400, 485, 400), Poly(370, 300, 420, 290, 420, 380), Poly(630, 300, 580, 290, 580, 380));
        p.Eyes(540, 140, 46);
        p.Shape(PinkInner, Poly(465, 630, 535, 630, 500, 675));
        p.Mouth(680, 45);
        p.Whiskers(660, 170, 370, 10, -20, 30, 2.2f);
    }

    private static void Whale(Painter p)
    {
        var blue = C(0x3E8EDE);
        p.Line(C(0x2E7BD0), 20, 470, 260, 470, 190);
        p.Shape(C(0xD5F3FF), Circle(400, 140, 40), Circle(470, 100, 45), Circle(540, 140, 40));
        // The outline runs clockwise from the nose at (100, 560): over the back to (820, 560),
        // round the tail by three straight edges, then back under the belly to where it began.
        var body = new SKPath();
        body.MoveTo(100, 560);
        body.QuadTo(130, 250, 480, 260);
        body.QuadTo(800, 270, 820, 560);
        body.LineTo(930, 380);
        body.LineTo(960, 470);
        body.LineTo(880, 620);
        body.QuadTo(760, 800, 460, 800);
        body.QuadTo(110, 800, 100, 560);
        body.Close();
        p.Shape(blue, body);
        // The belly is drawn without a clip, so its points must stay inside the body by hand; its
        // lowest level is 790 against the body's 800. The last curve returns to the start, so no
        // Close is needed for the fill.
        var belly = new SKPath();
        belly.MoveTo(130, 640);
        belly.QuadTo(450, 700, 760, 660);
        belly.QuadTo(650, 790, 460, 790);
        belly.QuadTo(230, 790, 130, 640);
        p.Flat(C(0xBFE5FF), belly);
        p.Eye(280, 500, 40);
        p.Flat(Cheek, Circle(300, 600, 42));
        p.Curve(Ink, 14, 170, 600, 220, 640, 250, 610);
        p.Shape(blue, Oval(480, 660, 90, 45, 25));
    }

    private static void Panda(Painter p)
    {
        p.Shape(Ink, Circle(250, 270, 115), Circle(750, 270, 115));
        p.Shape(White, Oval(500, 570, 370, 320));
        // The eyes are built from three layers because Ink pupils would vanish on the Ink patches.
        // The white discs of radius 36 separate them, and the pupils of radius 20 sit about 7
        // units off centre, still well inside.
        p.Flat(Ink, Oval(355, 510, 85, 110, 30), Oval(645, 510, 85, 110, -30));
        p.Flat(White, Circle(365, 490, 36), Circle(635, 490, 36));
        p.Flat(Ink, Circle(370, 495, 20), Circle(630, 495, 20));
        p.Flat(Ink, Oval(500, 640, 55, 38));
        p.Mouth(690, 45);
        p.Cheeks(660, 250);
    }

    private static void Bee(Painter p)
    {
        var yellow = C(0xFFD23F);
        p.Shape(C(0xE6F7FF), Oval(420, 270, 120, 170, -25), Oval(590, 270, 120, 170, 25));
        // The sting's base at x = 860 lies just inside the body, which ends at 870, so the body
        // drawn next hides the join.
        p.Shape(Ink, Poly(860, 560, 960, 590, 860, 620));
        p.Shape(yellow, Oval(520, 590, 350, 250));
        // The clip must match the body oval above. The bands run from y = 300 to 900 to pass the
        // body's 340 to 840 at both ends, and the last one stops at x = 860 to leave a yellow tip.
        p.Clipped(Oval(520, 590, 350, 250), Ink, Poly(480, 300, 560, 300, 560, 900, 480, 900), Poly(640, 300, 720, 300, 720, 900, 640, 900), Poly(790, 300, 860, 300, 860, 900, 790, 900));
        p.Line(Ink, 16, 260, 420, 180, 250);
        p.Line(Ink, 16, 330, 390, 320, 220);
        // Centred on the outer ends of the two feelers, so these points change as pairs.
        p.Flat(Ink, Circle(180, 250, 26), Circle(320, 220, 26));
        p.Eye(300, 560, 42);
        p.Flat(Cheek, Circle(270, 660, 40));
        p.Curve(Ink, 14, 220, 690, 260, 740, 330, 700);
    }

    private static void Fox(Painter p)
    {
        var orange = C(0xFF7A3D);
        p.Shape(orange, Poly(150, 480, 200, 90, 440, 300), Poly(850, 480, 800, 90, 560, 300));
        // The dark tips follow the ears without a clip: they share the apex, and their other two
        // points lie on the ear's edges. On the left ear the outer edge passes y = 250 at about x
        // = 180.
        p.Flat(Ink, Poly(180, 250, 200, 90, 290, 170), Poly(820, 250, 800, 90, 710, 170));
        // Four curves mirrored about x = 500 that meet in a pointed chin at (500, 860). The head
        // comes after the ears to cover their bases.
        var head = new SKPath();
        head.MoveTo(120, 440);
        head.QuadTo(180, 250, 500, 250);
        head.QuadTo(820, 250, 880, 440);
        head.QuadTo(900, 560, 500, 860);
        head.QuadTo(100, 560, 120, 440);
        head.Close();
        p.Shape(orange, head);
        // The white face mask starts on the head's edge near (130, 500), dips to (500, 660)
        // between the eyes and ends 10 units above the chin. Nothing clips it, so a change to the
        // head's curves has to be repeated here.
        var muzzle = new SKPath();
        muzzle.MoveTo(130, 500);
        muzzle.QuadTo(380, 540, 500, 660);
        muzzle.QuadTo(620, 540, 870, 500);
        muzzle.QuadTo(820, 640, 500, 850);
        muzzle.QuadTo(180, 640, 130, 500);
        muzzle.Close();
        p.Flat(White, muzzle);
        p.Eyes(470, 150, 42);
        p.Shape(Ink, Oval(500, 760, 48, 34));
    }

    private static void Owl(Painter p)
    {
        var brown = C(0x9B6B43);
        // The feet reach y = 940 and the body 930, so only their lower rims show once the body is
        // drawn.
        p.Shape(Beak, Oval(420, 910, 60, 30), Oval(580, 910, 60, 30));
        p.Shape(brown, Poly(200, 330, 210, 120, 380, 240), Poly(800, 330, 790, 120, 620, 240), Oval(500, 570, 310, 360));
        p.Flat(C(0xE8C9A0), Oval(500, 700, 200, 190));
        // Feather marks in staggered rows of two, one and two. Each is a curve 70 units wide that
        // sags from its end points; the outer ones span x = 405 to 595, inside the belly patch of
        // 300 to 700.
        foreach (var (x, y) in new[] { (440f, 650f), (560f, 650f), (500f, 720f), (440f, 790f), (560f, 790f) })
        {
            p.Curve(C(0xC79E70), 12, x - 35, y, x, y + 35, x + 35, y);
        }

        p.Shape(C(0x7A5232), Oval(210, 620, 70, 170, 10), Oval(790, 620, 70, 170, -10));
        // The two discs just touch: 380 + 120 and 620 - 120 are both 500. The beak is drawn last,
        // below that meeting point.
        p.Shape(White, Circle(380, 420, 120), Circle(620, 420, 120));
        p.Flat(C(0xFFC93C), Circle(380, 420, 80), Circle(620, 420, 80));
        p.Eye(380, 420, 48);
        p.Eye(620, 420, 48);
        p.Shape(Beak, Poly(455, 510, 545, 510, 500, 590));
    }

    private static void Rabbit(Painter p)
    {
        var fur = C(0xF4F1FA);
        p.Shape(fur, Oval(370, 230, 75, 200, -8), Oval(630, 230, 75, 200, 8));
        // The inner ears use the same tilt as the ears, so they stay parallel to them. Both are
        // drawn before the head, which hides their lower ends.
        p.Flat(PinkInner, Oval(370, 240, 38, 150, -8), Oval(630, 240, 38, 150, 8));
        p.Shape(fur, Oval(500, 620, 340, 290));
        p.Eyes(580, 130, 42);
        p.Cheeks(680, 230);
        p.Shape(PinkInner, Oval(500, 670, 38, 28));
        p.Shape(White, RoundRect(470, 730, 530, 800, 12));
        // Splits the single tooth block, x = 470 to 530, into two equal teeth.
        p.Line(Ink, 10, 500, 730, 500, 800);
        p.Mouth(720, 40);
    }

    private static void Penguin(Painter p)
    {
        var navy = C(0x2F3E5C);
        p.Shape(Beak, Oval(400, 915, 80, 35), Oval(600, 915, 80, 35));
        p.Shape(navy, Oval(200, 620, 70, 180, 20), Oval(800, 620, 70, 180, -20), Oval(500, 560, 310, 370));
        // Two overlapping ovals, head and belly, in one path so they fill as a single white area.
        // Both are added in the same direction, so with Skia's default winding fill their overlap
        // from y = 480 to 640 stays solid.
        var face = new SKPath();
        face.AddOval(new SKRect(300, 300, 700, 640));
        face.AddOval(new SKRect(290, 480, 710, 910));
        p.Flat(White, face);
        p.Eyes(430, 100, 38);
        p.Cheeks(520, 170, 40);
        p.Shape(Beak, Poly(440, 500, 560, 500, 500, 580));
    }

    private static void Turtle(Painter p)
    {
        var skin = C(0x8BD65A);
        var shell = C(0x2FA35A);
        // Legs, head and tail come before the shell, which covers the places where they join. The
        // turtle faces right, so its features sit around the head circle at x = 850.
        p.Shape(skin, Oval(270, 760, 70, 90), Oval(730, 760, 70, 90), Circle(850, 520, 130), Poly(90, 640, 150, 600, 170, 680));
        p.Eye(880, 490, 34);
        p.Curve(Ink, 12, 840, 570, 880, 600, 920, 560);
        p.Flat(Cheek, Circle(900, 560, 26));
        var dome = new SKPath();
        dome.MoveTo(130, 690);
        dome.QuadTo(150, 230, 480, 230);
        dome.QuadTo(810, 230, 830, 690);
        dome.Close();
        p.Shape(shell, dome);
        // ShellClip repeats the dome's points, so the plates are cut to the shell. The lowest
        // plate reaches y = 640 + 70 = 710, past the dome's base at 690.
        p.Clipped(ShellClip(), C(0x61C46D), Hex(480, 420, 95), Hex(310, 560, 80), Hex(650, 560, 80), Hex(480, 640, 70));
        // The rim comes last, from y = 660 to 720, to hide the dome's straight base and the cut
        // plates. It sticks out 20 units on each side.
        p.Shape(C(0x1F7F45), RoundRect(110, 660, 850, 720, 30));
    }

    /// <summary>
    /// Builds the same outline as dome in Turtle, symmetric about x = 480 rather than 500. Edit the
    /// two together, or the plates will spill over the shell or stop short of its edge.
    /// </summary>
    private static SKPath ShellClip()
    {
        var dome = new SKPath();
        dome.MoveTo(130, 690);
        dome.QuadTo(150, 230, 480, 230);
        dome.QuadTo(810, 230, 830, 690);
        dome.Close();
        return dome;
    }

    /// <summary>
    /// Builds a hexagon with a corner straight above and below the centre, by starting at 30
    /// degrees and stepping by 60. r is the distance from centre to corner: for (310, 560, 80) the
    /// first corner is about (379, 600) and the second (310, 640). Poly takes the corners as x, y
    /// pairs in one array, hence twelve numbers.
    /// </summary>
    private static SKPath Hex(float x, float y, float r)
    {
        var pts = new float[12];
        for (var i = 0; i < 6; i++)
        {
            var a = (Math.PI / 3 * i) + (Math.PI / 6);
            pts[i * 2] = x + (r * (float)Math.Cos(a));
            pts[(i * 2) + 1] = y + (r * (float)Math.Sin(a));
        }

        return Poly(pts);
    }

    private static void Lion(Painter p)
    {
        var mane = C(0xE8702A);
        var petals = new List<SKPath>();
        // Rings the face with 14 circles of radius 110. Neighbouring centres are about 145 units
        // apart, less than the 220 of a diameter, so the scalloped edge has no gaps. Fewer petals
        // or a smaller radius can open them.
        for (var i = 0; i < 14; i++)
        {
            var a = Math.PI * 2 * i / 14;
            petals.Add(Circle(500 + (330 * (float)Math.Cos(a)), 540 + (320 * (float)Math.Sin(a)), 110));
        }

        // Fills the middle, since the petals reach inwards only to about 210 to 220 units from the
        // centre.
        petals.Add(Circle(500, 540, 340));
        p.Shape(mane, [.. petals]);
        p.Shape(C(0xFFC94D), Circle(300, 330, 70), Circle(700, 330, 70), Oval(500, 560, 280, 260));
        p.Eyes(500, 110, 38);
        p.Shape(White, Oval(450, 660, 80, 65), Oval(550, 660, 80, 65));
        p.Shape(C(0xB8502A), Poly(450, 590, 550, 590, 500, 640));
        p.Cheeks(610, 190, 40);
    }

    private static void Mouse(Painter p)
    {
        var grey = C(0xAAA9C9);
        p.Shape(grey, Circle(250, 300, 170), Circle(750, 300, 170));
        // Drawn before the head, so the head overlaps ear and inner ear alike.
        p.Flat(PinkInner, Circle(250, 300, 110), Circle(750, 300, 110));
        p.Shape(grey, Oval(500, 620, 290, 260));
        p.Eyes(580, 110, 40);
        p.Cheeks(680, 200, 40);
        p.Shape(C(0xFF6F91), Circle(500, 690, 36));
        p.Mouth(740, 35);
        p.Whiskers(700, 120, 320, 9, -15, 30, 2);
    }

    private static void Octopus(Painter p)
    {
        var purple = C(0xA066E8);
        // Each row gives a tentacle's start x, bend x and end point; the start and bend heights
        // are fixed at 560 and 800. The six form three mirrored pairs, such as 280, 150, 120
        // against 720, 850, 880. Their starts lie inside the head, which is drawn afterwards and
        // hides them.
        foreach (var (x0, cx, x1, y1) in new[] { (280f, 150f, 120f, 860f), (380f, 330f, 280f, 930f), (460f, 480f, 430f, 960f), (540f, 520f, 570f, 960f), (620f, 670f, 720f, 930f), (720f, 850f, 880f, 860f) })
        {
            p.Limb(purple, 80, x0, 560, cx, 800, x1, y1);
        }

        p.Shape(purple, Oval(500, 430, 320, 310));
        p.Flat(C(0xC39BF5), Circle(380, 280, 40), Circle(620, 250, 28), Circle(520, 200, 20));
        p.Eyes(470, 120, 48);
        p.Cheeks(560, 220, 44);
        p.Smile(570, 60);
    }

    private static void Koala(Painter p)
    {
        var grey = C(0x9CA3B8);
        p.Shape(grey, Circle(200, 360, 160), Circle(800, 360, 160));
        // The pale inner ears sit 10 units nearer the head than the ears do, and the head then
        // covers their inner sides.
        p.Flat(C(0xE9ECF3), Circle(210, 370, 95), Circle(790, 370, 95));
        p.Shape(grey, Oval(500, 580, 330, 300));
        p.Eyes(520, 150, 38);
        p.Shape(Ink, Oval(500, 620, 75, 100));
        p.Flat(C(0x6A6A80), Oval(475, 580, 20, 30));
        p.Cheeks(660, 230);
        p.Mouth(760, 35);
    }

    private static void Butterfly(Painter p)
    {
        var pink = C(0xFF5FA2);
        var orange = C(0xFFA53D);
        p.Shape(pink, Oval(320, 340, 210, 190, -20), Oval(680, 340, 210, 190, 20));
        p.Shape(orange, Oval(340, 700, 160, 150, 25), Oval(660, 700, 160, 150, -25));
        p.Flat(C(0xFFE066), Circle(300, 340, 80), Circle(700, 340, 80), Circle(340, 710, 60), Circle(660, 710, 60));
        p.Flat(White, Circle(230, 260, 30), Circle(770, 260, 30));
        // The upper wings cross the centre line by nearly 30 units on each side. The body, 55
        // units to either side of x = 500, is drawn after them to hide the crossing.
        p.Shape(C(0x4A3A6A), Oval(500, 520, 55, 300));
        p.Curve(Ink, 14, 480, 230, 430, 120, 370, 110);
        p.Curve(Ink, 14, 520, 230, 570, 120, 630, 110);
        p.Flat(Ink, Circle(370, 110, 24), Circle(630, 110, 24));
        p.Flat(White, Circle(480, 330, 14), Circle(520, 330, 14));
    }

    private static void Tiger(Painter p)
    {
        var orange = C(0xFF9A3C);
        p.Shape(orange, Circle(250, 290, 100), Circle(750, 290, 100));
        p.Flat(C(0xFFE3C2), Circle(250, 290, 50), Circle(750, 290, 50));
        p.Shape(orange, Oval(500, 570, 370, 320));
        // The clip repeats the head oval above. The cheek stripes start at or beyond the head's
        // left and right edges, x = 130 and 870, and taper inwards, so the clip gives them ends
        // that follow the face.
        p.Clipped(Oval(500, 570, 370, 320), Ink,
            Poly(130, 470, 260, 500, 130, 530), Poly(120, 600, 240, 620, 120, 660), Poly(870, 470, 740, 500, 870, 530), Poly(880, 600, 760, 620, 880, 660),
            Poly(460, 250, 540, 250, 500, 360), Poly(380, 260, 420, 255, 410, 330), Poly(620, 260, 580, 255, 590, 330));
        p.Shape(White, Oval(430, 690, 100, 80), Oval(570, 690, 100, 80));
        p.Eyes(500, 140, 42);
        p.Shape(PinkInner, Poly(455, 620, 545, 620, 500, 670));
        p.Mouth(700, 40);
    }

    private static void Snail(Painter p)
    {
        var body = C(0xB9E36A);
        // One outline for neck and foot: up the neck to a rounded top near y = 395, down again,
        // then along the foot to x = 920 and back. The eye stalks are drawn before it and start at
        // 420, so the neck hides their lower ends.
        var body2 = new SKPath();
        body2.MoveTo(80, 800);
        body2.QuadTo(100, 720, 200, 700);
        body2.LineTo(230, 430);
        body2.QuadTo(300, 360, 360, 430);
        body2.LineTo(380, 700);
        body2.LineTo(920, 720);
        body2.QuadTo(960, 800, 900, 820);
        body2.LineTo(120, 830);
        body2.Close();
        p.Line(Ink, 14, 260, 420, 220, 250);
        p.Line(Ink, 14, 320, 420, 340, 250);
        p.Flat(Ink, Circle(220, 250, 30), Circle(340, 250, 30));
        p.Shape(body, body2);
        p.Eye(265, 500, 30);
        p.Eye(325, 500, 30);
        p.Curve(Ink, 12, 250, 600, 290, 640, 330, 600);
        p.Shape(C(0xFF9F43), Circle(620, 500, 260));
        using var spiral = new SKPath();
        spiral.MoveTo(620, 500);
        // Approximates a spiral with 60 straight segments of 0.2 radians, nearly two turns in all.
        // The radius grows from 7.6 to 220; with half the stroke width of 22 added it reaches 231,
        // inside the shell's radius of 260.
        for (var i = 1; i <= 60; i++)
        {
            var a = i * 0.2;
            var r = 4 + (i * 3.6);
            spiral.LineTo(620 + (float)(r * Math.Cos(a)), 500 + (float)(r * Math.Sin(a)));
        }

        using var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 22, Color = C(0xC96A1B), StrokeCap = SKStrokeCap.Round };
        // Drawn straight on the canvas with its own round-capped stroke, because the spiral is an
        // open line of many points. It must follow the shell, which would otherwise cover it.
        p.Canvas.DrawPath(spiral, ink);
    }

    private static void Monkey(Painter p)
    {
        var brown = C(0xA8663C);
        var tan = C(0xF2C99A);
        p.Shape(brown, Circle(160, 540, 110), Circle(840, 540, 110), Oval(500, 560, 340, 320));
        p.Flat(tan, Circle(160, 540, 60), Circle(840, 540, 60));
        // Two circles and an oval in one colour merge into a single face patch with a dip between
        // the brows. The eyes, nostrils and smile all go on top.
        p.Flat(tan, Circle(400, 500, 130), Circle(600, 500, 130), Oval(500, 680, 230, 170));
        p.Eyes(500, 100, 40);
        p.Flat(Ink, Circle(470, 620, 14), Circle(530, 620, 14));
        p.Smile(700, 90);
        p.Flat(C(0x8A5030), Poly(440, 250, 500, 300, 560, 250, 500, 330));
    }

    private static void Cow(Painter p)
    {
        var horn = C(0xFFE9B0);
        p.Shape(horn, Poly(280, 300, 230, 130, 360, 250), Poly(720, 300, 770, 130, 640, 250));
        p.Shape(White, Oval(150, 420, 120, 60, 20), Oval(850, 420, 120, 60, -20), Oval(500, 530, 320, 330));
        // Clipped to the head oval alone, so the patch at the upper left, which reaches out to x =
        // 140, does not run onto the ear.
        p.Clipped(Oval(500, 530, 320, 330), Ink, Circle(260, 350, 120), Circle(720, 560, 90), Circle(560, 260, 60));
        p.Flat(PinkInner, Oval(150, 420, 70, 30, 20), Oval(850, 420, 70, 30, -20));
        p.Eyes(480, 130, 40);
        p.Shape(C(0xFFB3C6), Oval(500, 720, 250, 150));
        p.Flat(C(0xE0708F), Oval(420, 710, 30, 42), Oval(580, 710, 30, 42));
        p.Smile(790, 50);
    }

    private static void Dog(Painter p)
    {
        var tan = C(0xE8B070);
        var ear = C(0x8B5A3C);
        p.Shape(tan, Oval(500, 560, 320, 320));
        p.Shape(ear, Oval(190, 520, 90, 210, 20), Oval(810, 520, 90, 210, -20));
        // A patch in the ear colour, placed before the eyes so that one of them shows on top of
        // it.
        p.Flat(ear, Oval(640, 470, 90, 90));
        p.Shape(White, Oval(500, 690, 170, 130));
        p.Eyes(480, 130, 40);
        p.Shape(Ink, Oval(500, 620, 70, 50));
        p.Shape(C(0xFF6F8E), RoundRect(460, 720, 540, 830, 40));
        // Joins the nose, whose lowest point is 620 + 50 = 670, to the mouth at 720. The smile
        // follows the tongue so that its line lies over the tongue's top.
        p.Line(Ink, 14, 500, 670, 500, 720);
        p.Smile(720, 60);
    }

    private static void Sheep(Painter p)
    {
        var wool = new List<SKPath>();
        // Twelve circles at 30 degree steps make the fleece's bumpy edge. Neighbours are at most
        // about 155 units apart with a diameter of 220, so they overlap; the large circle added
        // after the loop fills the centre.
        for (var i = 0; i < 12; i++)
        {
            var a = Math.PI * 2 * i / 12;
            wool.Add(Circle(500 + (300 * (float)Math.Cos(a)), 520 + (280 * (float)Math.Sin(a)), 110));
        }

        wool.Add(Circle(500, 520, 300));
        // The legs precede the wool, which hides their tops, and stick out below it down to y =
        // 940.
        p.Shape(Ink, Oval(400, 860, 30, 80), Oval(600, 860, 30, 80));
        p.Shape(C(0xFBFAFF), [.. wool]);
        p.Shape(C(0x4A4060), Oval(250, 480, 90, 40, -20), Oval(750, 480, 90, 40, 20));
        p.Shape(C(0x4A4060), Oval(500, 560, 170, 200));
        p.Flat(C(0xFBFAFF), Circle(450, 390, 60), Circle(550, 390, 60), Circle(500, 360, 60));
        p.Flat(White, Circle(440, 540, 36), Circle(560, 540, 36));
        p.Flat(Ink, Circle(445, 545, 20), Circle(555, 545, 20));
        p.Flat(Cheek, Circle(400, 640, 30), Circle(600, 640, 30));
        // The mouth is drawn in white to stand out from the dark face.
        p.Curve(White, 12, 460, 680, 500, 710, 540, 680);
    }

    private static void Raccoon(Painter p)
    {
        var grey = C(0x9C9CB0);
        p.Shape(grey, Poly(190, 420, 230, 140, 420, 290), Poly(810, 420, 770, 140, 580, 290), Oval(500, 570, 360, 310));
        p.Flat(Ink, Poly(250, 340, 265, 220, 360, 290), Poly(750, 340, 735, 220, 640, 290));
        p.Flat(White, Oval(500, 650, 260, 170), Oval(500, 380, 60, 90));
        // One band across both eyes, narrowing to 60 units over the nose, from y = 480 to 540. It
        // comes after the white muzzle to cover its top, and the eyes need white discs because Ink
        // pupils would not show on it.
        var mask = new SKPath();
        mask.MoveTo(160, 520);
        mask.QuadTo(330, 380, 500, 480);
        mask.QuadTo(670, 380, 840, 520);
        mask.QuadTo(680, 620, 500, 540);
        mask.QuadTo(320, 620, 160, 520);
        p.Flat(Ink, mask);
        p.Flat(White, Circle(360, 500, 32), Circle(640, 500, 32));
        p.Flat(Ink, Circle(364, 505, 16), Circle(636, 505, 16));
        p.Shape(Ink, Oval(500, 640, 50, 34));
        p.Mouth(700, 40);
    }

    private static void Elephant(Painter p)
    {
        var blue = C(0x8FA8D8);
        p.Shape(blue, Oval(200, 500, 190, 240, -10), Oval(800, 500, 190, 240, 10));
        p.Flat(C(0xF6B3CC), Oval(210, 510, 120, 170, -10), Oval(790, 510, 120, 170, 10));
        p.Shape(blue, Oval(500, 480, 260, 260));
        // The trunk starts at (500, 600), inside the head and in the same blue, so it grows out of
        // the face. It hangs down and then turns right to end at x = 650.
        p.Limb(blue, 110, 500, 600, 500, 860, 650, 860);
        p.Eyes(440, 110, 36);
        p.Cheeks(540, 180, 40);
        // The creases have to follow the trunk, or it would cover them.
        p.Line(C(0x7088B8), 8, 470, 700, 530, 700);
        p.Line(C(0x7088B8), 8, 470, 770, 530, 770);
    }
}
