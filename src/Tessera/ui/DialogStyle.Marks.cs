using System.Numerics;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>The look's smaller parts: bars, the countdown ring, badges, pictures, focus and more marks, the gold counter, the video mark and price tags.</summary>
public static partial class DialogStyle
{
    /// <summary>
    /// A horizontal bar (the countdown's time bar): a dark track and a green fill inside it, cut straight at
    /// <paramref name="fill"/> (0..1). Returns the fill image, whose <see cref="Image.FillAmount"/> moves the cut.
    /// </summary>
    public static Image Bar(Node parent, string name, Vector2 position, Vector2 size, float fill)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        var inner = size - new Vector2(12, 12);
        Node fillNode;
        if (DialogArt.BarTrack is { } track && DialogArt.BarFill is { } bar)
        {
            Sliced(node, "Track", Vector2.Zero, size, track, DialogArt.BarBorder, Color.White);
            fillNode = Sliced(node, "Fill", Vector2.Zero, inner, bar, DialogArt.BarBorder, Color.White);
        }
        else
        {
            Shape(node, "Track", Vector2.Zero, size, Outline, size.Y * 0.5f);
            fillNode = Shape(node, "Fill", Vector2.Zero, inner, Primary.Face, inner.Y * 0.5f);
        }
        var image = fillNode.GetComponent<Image>()!;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = fill;
        return image;
    }

    /// <summary>
    /// A round countdown ring of <paramref name="diameter"/>: a light track and a fill over it that runs round
    /// by <see cref="Image.FillAmount"/> (0..1). Returns the fill image.
    /// </summary>
    public static Image Ring(Node parent, string name, Vector2 position, float diameter)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = new Vector2(diameter, diameter);
        Shape(node, "Track", Vector2.Zero, node.Size, RingTrack, diameter * 0.5f);
        var fill = Shape(node, "Fill", Vector2.Zero, node.Size, RingFill, diameter * 0.5f).GetComponent<Image>()!;
        fill.FillMethod = FillMethod.Radial360;
        Shape(node, "Hole", Vector2.Zero, node.Size * 0.78f, PanelFace, diameter * 0.39f);
        return fill;
    }

    /// <summary>
    /// A small round badge (a count, or "+") at <paramref name="position"/> on a button: returns its label.
    /// </summary>
    public static Label Badge(Node parent, string name, Vector2 position, string text, float diameter = 64f)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = new Vector2(diameter, diameter);
        Shape(node, "Rim", Vector2.Zero, node.Size, Outline, diameter * 0.5f);
        Shape(node, "Face", Vector2.Zero, node.Size - new Vector2(8, 8), BadgeColor, (diameter * 0.5f) - 4);
        return Text(node, "Text", Vector2.Zero, node.Size, text, diameter * 0.6f, Color.White, shadow: false);
    }

    /// <summary>A picture of the UI art (an icon, the alarm clock) at its place, or a plain disc without it; does not take the pointer.</summary>
    public static Node Picture(Node parent, string name, Vector2 position, Vector2 size, Sprite? art, Color fallback)
    {
        if (art == null)
        {
            return Shape(parent, name, position, size, fallback, MathF.Min(size.X, size.Y) * 0.5f);
        }
        var image = Passive(parent, name, position, size, Color.White);
        image.Sprite = art;
        return image.Node;
    }

    /// <summary>The keyboard's focus mark: a bright frame with a dark rim, plain on light and dark ground alike.</summary>
    public static readonly Color Focus = Color.FromBytes(255, 214, 64);

    /// <summary>Width of the focus mark's frame, its dark rim included.</summary>
    public const float FocusMarkWidth = 16f;

    /// <summary>Name of the focus mark's node.</summary>
    public const string FocusMarkName = "FocusMark";

    /// <summary>
    /// The frame that shows what the keyboard holds (a piece, a button): drawn round a box of
    /// <paramref name="size"/> centred on <paramref name="parent"/>'s pivot, just outside it. It does not take
    /// the pointer. <see cref="FitFocusMark"/> fits it to another size.
    /// </summary>
    public static Node FocusMark(Node parent, Vector2 size)
    {
        var mark = parent.AddChild(FocusMarkName);
        for (var i = 0; i < 4; i++)
        {
            Shape(mark, "Rim" + i, Vector2.Zero, Vector2.One, Outline, FocusMarkWidth * 0.5f);
        }
        for (var i = 0; i < 4; i++)
        {
            Shape(mark, "Bar" + i, Vector2.Zero, Vector2.One, Focus, FocusMarkWidth * 0.3f);
        }
        FitFocusMark(mark, size);
        return mark;
    }

    /// <summary>Lays the focus mark's frame round a box of <paramref name="size"/>.</summary>
    public static void FitFocusMark(Node mark, Vector2 size)
    {
        var outer = size + new Vector2(FocusMarkWidth * 2, FocusMarkWidth * 2);
        mark.Size = outer;
        var children = mark.Children;
        for (var i = 0; i < children.Count && i < 8; i++)
        {
            // Rims first, bars over them and a little thinner: left, right, bottom, top.
            var inset = i < 4 ? 0f : FocusMarkWidth * 0.25f;
            var w = FocusMarkWidth - (inset * 2);
            var side = i % 4;
            var vertical = side < 2;
            var along = (vertical ? outer.Y : outer.X) - (inset * 2);
            var offset = ((vertical ? outer.X : outer.Y) * 0.5f) - inset - (w * 0.5f);
            var sign = side % 2 == 0 ? -1f : 1f;
            var bar = children[i];
            bar.Size = vertical ? new Vector2(w, along) : new Vector2(along, w);
            bar.LocalPosition = vertical ? new Vector2(sign * offset, 0) : new Vector2(0, sign * offset);
        }
    }

    /// <summary>Diameter of the marks that say more lies beyond the end of a scrolling strip.</summary>
    public const float MoreMarkSize = 56f;

    /// <summary>
    /// A round mark with an arrow pointing right (<paramref name="pointsRight"/>) or left, which says more lies
    /// beyond that end of a scrolling strip (the piece tray); it does not take the pointer.
    /// </summary>
    public static Node MoreMark(Node parent, string name, Vector2 position, bool pointsRight)
    {
        var mark = Shape(parent, name, position, new Vector2(MoreMarkSize, MoreMarkSize), Round.Face, MoreMarkSize / 2);
        var side = pointsRight ? 1f : -1f;
        for (var i = 0; i < 2; i++)
        {
            // Two short bars that meet at the tip.
            var up = i == 0 ? 1f : -1f;
            var bar = Shape(mark, "Arrow" + i, new Vector2(-3 * side, 8 * up), new Vector2(28, 9), Round.Text, 4.5f);
            bar.LocalRotation = -45f * side * up;
        }
        return mark;
    }

    /// <summary>
    /// The gold counter of a scene's top bar: a dark pill with the coin at its left end and the amount
    /// beside it. Returns the amount's label.
    /// </summary>
    public static Label GoldCounter(Node parent, string name, Vector2 position)
    {
        var size = new Vector2(320, 96);
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        Shape(node, "Pill", new Vector2(20, 0), size - new Vector2(40, 20), new Color(Outline.R, Outline.G, Outline.B, 0.85f), (size.Y - 20) * 0.5f);
        var coin = new Vector2(-size.X * 0.5f + 48, 0);
        if (DialogArt.Icon("gold") is { } art)
        {
            Sliced(node, "Coin", coin, new Vector2(96, 96), art, default, Color.White);
        }
        else
        {
            Shape(node, "Coin", coin, new Vector2(80, 80), Round.Face, 40);
        }
        return Text(node, "Text", new Vector2(40, 2), new Vector2(200, 90), "0", BodyFontSize, PanelFace, shadow: false);
    }

    private static readonly string[] ButtonTextNames = ["Text", "TextShadow"];

    /// <summary>Side of the video mark on a button that plays an advert.</summary>
    public const float VideoMarkSize = 72f;

    /// <summary>
    /// The mark of a button that plays a video advert for its reward: the video icon at the left end of the
    /// button's face (a red screen with a light arrow drawn without the icon).
    /// </summary>
    public static Node VideoMark(MButton button, float size = VideoMarkSize)
    {
        var node = button.Node;
        var at = new Vector2((-node.Size.X * 0.5f) + (size * 0.5f) + 30, 5);
        // The text makes room for the mark.
        foreach (var name in ButtonTextNames)
        {
            if (node.FindChildByName(name) is { } text)
            {
                text.LocalPosition += new Vector2(size * 0.4f, 0);
            }
        }
        if (DialogArt.Icon("video") is { } art)
        {
            return Sliced(node, "VideoMark", at, new Vector2(size, size), art, default, Color.White);
        }
        var mark = Shape(node, "VideoMark", at, new Vector2(size, size * 0.72f), Close.Face, size * 0.16f);
        Shape(mark, "Play", new Vector2(size * 0.04f, 0), new Vector2(size * 0.3f, size * 0.3f), Color.White, size * 0.06f);
        return mark;
    }

    /// <summary>
    /// A price in gold on what spends it: a gold pill <paramref name="height"/> tall with the coin and the
    /// amount, centred at <paramref name="position"/>. Returns the amount's label.
    /// </summary>
    public static Label PriceTag(Node parent, string name, Vector2 position, int price, float height = 56f)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        var size = new Vector2(height * 2.4f, height);
        node.Size = size;
        Shape(node, "Rim", Vector2.Zero, size, Outline, height * 0.5f);
        Shape(node, "Face", Vector2.Zero, size - new Vector2(8, 8), AmountPlate.Face, (height * 0.5f) - 4);
        Picture(node, "Coin", new Vector2((-size.X * 0.5f) + (height * 0.5f), 0), new Vector2(height * 0.9f, height * 0.9f), DialogArt.Icon("gold"), Gold);
        return Text(node, "Text", new Vector2(height * 0.42f, 1), new Vector2(size.X - height, height), price.ToString(System.Globalization.CultureInfo.InvariantCulture), height * 0.6f, AmountPlate.Text, shadow: false);
    }
}
