using System.Numerics;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>The colours of one kind of button: its face, the darker edge below it, and its text.</summary>
public readonly record struct ButtonColors(Color Face, Color Edge, Color Text);

/// <summary>
/// The look of every dialog, in one place: a dimming mask over the whole screen, the content's cream panel
/// (dark outline, round corners) on a darker slab with a soft drop shadow, a title plaque on the panel's top
/// edge, body text in a light well, the green and blue pill buttons, round orange icon buttons with the
/// icon art, and the red close button. Panels and buttons are nine-slice pictures, so they fit any size
/// with crisp corners. Dialog templates are built from these calls; each returns the node it made, placed
/// in its parent's local space (design units, y up).
/// <para>
/// Every picture comes from <see cref="DialogArt"/>. Where one is missing (no content configured, as in
/// headless tests, or a broken install) the same piece is drawn from plain rounded colour shapes in the
/// art's palette instead, so a dialog always works and looks close to the real thing.
/// </para>
/// </summary>
public static class DialogStyle
{
    /// <summary>Opacity of a dialog's mask when shown.</summary>
    public const float MaskAlpha = 0.72f;

    public const float PanelRadius = 56f;

    public const float TitleFontSize = 64f;

    public const float BodyFontSize = 54f;

    public const float ButtonFontSize = 58f;

    /// <summary>Height of the advert banner along the bottom of the window, when the layout leaves that much room below its controls.</summary>
    public const float BannerHeight = 150f;

    /// <summary>The game's name on the loading scene and the main menu.</summary>
    public const float SceneTitleFontSize = 150f;

    public static readonly Vector2 ButtonSize = new(420, 132);

    public const float IconButtonSize = 120f;

    /// <summary>The mask covers several screens, so no window shape ever shows the scene undimmed at its edges.</summary>
    public static readonly Vector2 MaskSize = Camera.DesignSize * 4f;

    public static readonly Color Mask = Color.FromBytes(22, 14, 44);

    /// <summary>Behind the loading scene and the main menu.</summary>
    public static readonly Color SceneBackground = Color.FromBytes(250, 241, 226);

    /// <summary>The art's outline ink.</summary>
    public static readonly Color Outline = Color.FromBytes(45, 36, 64);

    public static readonly Color PanelFace = Color.FromBytes(255, 246, 230);

    /// <summary>The rim of the plain panel (the art draws its own outline).</summary>
    public static readonly Color PanelRim = Outline;

    /// <summary>The slab under the panel that gives it thickness.</summary>
    public static readonly Color PanelDepth = Color.FromBytes(226, 186, 140);

    public static readonly Color Shadow = new(0.05f, 0.02f, 0.12f, 0.35f);

    public static readonly Color Well = Color.FromBytes(246, 230, 204);

    public static readonly Color BodyText = Color.FromBytes(96, 66, 48);

    public static readonly Color TextShadow = new(0.1f, 0.06f, 0.16f, 0.35f);

    public static readonly ButtonColors TitleRibbon = new(Color.FromBytes(255, 122, 90), Color.FromBytes(196, 80, 60), Color.White);

    public static readonly ButtonColors Primary = new(Color.FromBytes(76, 209, 106), Color.FromBytes(54, 150, 76), Color.White);

    public static readonly ButtonColors Secondary = new(Color.FromBytes(58, 160, 255), Color.FromBytes(41, 115, 183), Color.White);

    /// <summary>The round icon buttons.</summary>
    public static readonly ButtonColors Round = new(Color.FromBytes(255, 154, 46), Color.FromBytes(183, 110, 33), Color.White);

    public static readonly ButtonColors Close = new(Color.FromBytes(255, 77, 94), Color.FromBytes(183, 55, 67), Color.White);

    /// <summary>Big numbers: the revive countdown, the won level.</summary>
    public const float NumberFontSize = 130f;

    /// <summary>Small print under a button or beside an icon (prices, counts).</summary>
    public const float SmallFontSize = 40f;

    /// <summary>Side of one button of the level list.</summary>
    public const float LevelButtonSize = 180f;

    /// <summary>Level buttons: picture levels, block levels, and locked ones of either kind.</summary>
    public static readonly ButtonColors PictureLevel = Round;

    public static readonly ButtonColors BlockLevel = Secondary;

    public static readonly ButtonColors LockedLevel = new(Color.FromBytes(176, 168, 186), Color.FromBytes(120, 112, 132), Color.FromBytes(236, 232, 240));

    /// <summary>The ring around the level to play next in the level list.</summary>
    public static readonly Color Current = Color.FromBytes(255, 214, 64);

    /// <summary>The revive countdown ring.</summary>
    public static readonly Color RingTrack = Color.FromBytes(226, 206, 180);

    public static readonly Color RingFill = Color.FromBytes(255, 122, 90);

    /// <summary>The gold amount in the game's top bar, and prices in gold.</summary>
    public static readonly Color Gold = Color.FromBytes(255, 196, 40);

    /// <summary>Labels that sit straight on a scene's background (level name, counters).</summary>
    public static readonly Color SceneText = Color.FromBytes(96, 66, 48);

    /// <summary>The badge on a prop button: a count, or "+" when the prop must be bought.</summary>
    public static readonly Color BadgeColor = Color.FromBytes(255, 77, 94);

    /// <summary>The dim laid around a tutorial's cut-out.</summary>
    public static readonly Color TutorialDim = new(0.05f, 0.02f, 0.12f, 0.55f);

    /// <summary>Soft warm light: press ripples, the rays behind a prize.</summary>
    public static readonly Color Glow = new(1f, 0.96f, 0.78f, 0.45f);

    /// <summary>The turning rays behind the gift boxes.</summary>
    public static readonly Color Rays = Color.FromBytes(255, 196, 64).WithAlpha(0.28f);

    /// <summary>The gift boxes drawn without their art, in row order.</summary>
    public static readonly Color[] GiftBoxColors = [Color.FromBytes(255, 90, 110), Color.FromBytes(58, 160, 255), Color.FromBytes(170, 110, 240)];

    /// <summary>The plate under a gift box that shows its gold.</summary>
    public static readonly ButtonColors AmountPlate = new(Color.FromBytes(255, 200, 60), Color.FromBytes(196, 140, 30), Color.FromBytes(96, 56, 20));

    public const float AmountFontSize = 60f;

    /// <summary>Block sudoku's scores that rise from what they scored ("+15"), on their dark shadow.</summary>
    public static readonly Color ScorePop = Current;

    public const float ScorePopFontSize = 84f;

    /// <summary>The word of a clear of several groups at once ("Double!").</summary>
    public static readonly Color ClearWord = TitleRibbon.Face;

    public const float ClearWordFontSize = 120f;

    /// <summary>
    /// The root of a dialog template: a node named <paramref name="name"/> whose own image is the mask (it
    /// takes the pointer, so nothing under an open dialog can be touched), and its dialog component.
    /// </summary>
    public static T DialogRoot<T>(string name, float maskAlpha = MaskAlpha) where T : DialogBase, new()
    {
        var root = new Node(name) { Size = MaskSize };
        root.AddComponent<Image>().Color = Mask;
        var dialog = root.AddComponent<T>();
        dialog.fMaskAlpha = maskAlpha;
        return dialog;
    }

    /// <summary>
    /// A panel of <paramref name="size"/> centred at <paramref name="position"/>: returns the panel node (the
    /// dialog's animated <see cref="DialogBase.tfRoot"/>); put the content under it, centred at its origin.
    /// </summary>
    public static Node Panel(Node parent, Vector2 size, Vector2 position = default)
    {
        var panel = parent.AddChild("Panel");
        panel.LocalPosition = position;
        panel.Size = size;
        Node face;
        if (DialogArt.Panel is { } art)
        {
            // The face covers the middles of the shadow and the depth below it: only their rims are drawn.
            Sliced(panel, "Shadow", new Vector2(0, -34), size + new Vector2(12, 12), art, DialogArt.PanelBorder, Shadow, center: false);
            Sliced(panel, "Depth", new Vector2(0, -18), size, art, DialogArt.PanelBorder, PanelDepth, center: false);
            face = Sliced(panel, "Face", Vector2.Zero, size, art, DialogArt.PanelBorder, Color.White);
        }
        else
        {
            Shape(panel, "Shadow", new Vector2(0, -34), size + new Vector2(12, 12), Shadow, PanelRadius + 6);
            Shape(panel, "Depth", new Vector2(0, -18), size, Outline, PanelRadius);
            Shape(panel, "Rim", Vector2.Zero, size, PanelRim, PanelRadius);
            face = Shape(panel, "Face", Vector2.Zero, size - new Vector2(20, 20), PanelFace, PanelRadius - 10);
        }
        // The panel takes the pointer itself, so a tap on it never reaches the mask behind.
        face.GetComponent<Image>()!.RaycastTarget = true;
        return panel;
    }

    /// <summary>A plaque with <paramref name="text"/> across the top edge of a panel of <paramref name="panelSize"/>.</summary>
    public static Label Title(Node panel, Vector2 panelSize, string text, float width = 520f)
    {
        var ribbon = panel.AddChild("Title");
        ribbon.LocalPosition = new Vector2(0, panelSize.Y * 0.5f);
        ribbon.Size = new Vector2(width, 124);
        if (DialogArt.Panel is { } art)
        {
            // The panel picture tinted: the cream face takes the plaque's colour, the outline stays dark.
            Sliced(ribbon, "Shadow", new Vector2(0, -20), ribbon.Size + new Vector2(8, 8), art, DialogArt.PanelBorder, Shadow, center: false);
            Sliced(ribbon, "Edge", new Vector2(0, -10), ribbon.Size, art, DialogArt.PanelBorder, TitleRibbon.Edge, center: false);
            Sliced(ribbon, "Face", Vector2.Zero, ribbon.Size, art, DialogArt.PanelBorder, TitleRibbon.Face);
        }
        else
        {
            Shape(ribbon, "Shadow", new Vector2(0, -20), ribbon.Size + new Vector2(8, 8), Shadow, 62);
            Shape(ribbon, "Edge", new Vector2(0, -10), ribbon.Size, Outline, 62);
            Shape(ribbon, "Rim", Vector2.Zero, ribbon.Size, Outline, 62);
            Shape(ribbon, "Face", Vector2.Zero, ribbon.Size - new Vector2(20, 20), TitleRibbon.Face, 52);
        }
        Shape(ribbon, "Shine", new Vector2(0, 30), new Vector2(width - 100, 22), new Color(1, 1, 1, 0.3f), 11);
        return Text(ribbon, "Text", new Vector2(0, 2), ribbon.Size, text, TitleFontSize, TitleRibbon.Text, shadow: true);
    }

    /// <summary>Body text centred at <paramref name="position"/>, in a box <paramref name="size"/> wide (text wider than that is wrapped by the dialog).</summary>
    public static Label Body(Node panel, Vector2 position, Vector2 size, string text, float fontSize = BodyFontSize)
    {
        Shape(panel, "Well", position, size + new Vector2(60, 40), Well, 36);
        var label = Text(panel, "Body", position, size, string.Empty, fontSize, BodyText, shadow: false);
        SetText(label, text);
        return label;
    }

    /// <summary>Sets a label's text, broken into lines that fit the label's width as the host draws text.</summary>
    public static void SetText(Label label, string text)
    {
        var measure = (label.Game ?? Game.Current)?.Services.TextMeasure;
        label.Text = measure == null ? text : TextWrap.Wrap(text, label.FontSize, label.Node.Size.X, measure);
    }

    /// <summary>A button in the primary look; in a dialog, the lowest one is what Enter presses (<see cref="MButton.bPrimary"/>).</summary>
    public static MButton PrimaryButton(Node parent, string name, string text, Vector2 position, Vector2? size = null)
    {
        var button = Button(parent, name, text, position, size ?? ButtonSize, Primary, DialogArt.PrimaryButton);
        button.bPrimary = true;
        return button;
    }

    public static MButton SecondaryButton(Node parent, string name, string text, Vector2 position, Vector2? size = null) =>
        Button(parent, name, text, position, size ?? ButtonSize, Secondary, DialogArt.SecondaryButton);

    /// <summary>
    /// A chunky pill button showing <paramref name="art"/> (a button picture, sliced to the size), or drawn
    /// in <paramref name="colors"/> without one: the node carries the <see cref="MButton"/>; its face takes
    /// the pointer.
    /// </summary>
    public static MButton Button(Node parent, string name, string text, Vector2 position, Vector2 size, ButtonColors colors, Sprite? art = null)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        Node face;
        if (art != null)
        {
            Sliced(node, "Shadow", new Vector2(0, -14), size + new Vector2(4, 0), art, DialogArt.ButtonBorder, Shadow, center: false);
            face = Sliced(node, "Face", Vector2.Zero, size, art, DialogArt.ButtonBorder, Color.White);
        }
        else
        {
            var radius = size.Y * 0.5f;
            Shape(node, "Shadow", new Vector2(0, -14), size + new Vector2(4, 0), Shadow, radius);
            Shape(node, "Rim", Vector2.Zero, size, Outline, radius);
            Shape(node, "Edge", Vector2.Zero, size - new Vector2(12, 12), colors.Edge, radius - 6);
            face = Shape(node, "Face", new Vector2(0, 5), size - new Vector2(12, 22), colors.Face, radius - 11);
            Shape(node, "Shine", new Vector2(0, size.Y * 0.3f), new Vector2(size.X - (radius * 1.6f), size.Y * 0.14f), new Color(1, 1, 1, 0.3f), size.Y * 0.07f);
        }
        face.GetComponent<Image>()!.RaycastTarget = true;
        // The art's face sits above its lower lip: the text is centred on the face.
        Text(node, "Text", new Vector2(0, 5), size, text, ButtonFontSize, colors.Text, shadow: true);
        return node.AddComponent<MButton>();
    }

    /// <summary>
    /// A round button of <paramref name="diameter"/> showing <paramref name="icon"/> (the content's icon art,
    /// see <see cref="DialogArt.Icon"/>), or <paramref name="glyph"/> as text when there is no icon. With the
    /// round button picture the base is the art's orange; <paramref name="colors"/> colour the plain base
    /// drawn without it, and the glyph.
    /// </summary>
    public static MButton IconButton(Node parent, string name, Vector2 position, ButtonColors colors, Sprite? icon = null, string glyph = "", float diameter = IconButtonSize)
    {
        var node = RoundBase(parent, name, position, colors, diameter);
        if (icon != null)
        {
            var art = node.AddChild("Icon");
            art.LocalPosition = new Vector2(0, diameter * 0.03f);
            art.Size = new Vector2(diameter * 0.66f, diameter * 0.66f);
            var image = art.AddComponent<Image>();
            image.Sprite = icon;
            image.RaycastTarget = false;
        }
        else if (glyph.Length > 0)
        {
            Text(node, "Icon", new Vector2(0, diameter * 0.03f), new Vector2(diameter, diameter), glyph, diameter * 0.5f, colors.Text, shadow: true);
        }
        return node.AddComponent<MButton>();
    }

    /// <summary>The round red close button with a white cross, on the top-right corner of a panel of <paramref name="panelSize"/>.</summary>
    public static MButton CloseButton(Node panel, Vector2 panelSize)
    {
        var position = new Vector2((panelSize.X * 0.5f) - 30, (panelSize.Y * 0.5f) - 30);
        var diameter = IconButtonSize;
        if (DialogArt.Icon("close") is not { } art)
        {
            var node = RoundBase(panel, "BtnClose", position, Close, diameter * 0.9f);
            var bar = new Vector2(diameter * 0.5f, 16);
            Shape(node, "Cross1", Vector2.Zero, bar, Close.Text, 8).LocalRotation = 45;
            Shape(node, "Cross2", Vector2.Zero, bar, Close.Text, 8).LocalRotation = -45;
            return node.AddComponent<MButton>();
        }
        // The close icon is a whole button: a red disc with its outline and the cross.
        var button = panel.AddChild("BtnClose");
        button.LocalPosition = position;
        var size = new Vector2(diameter, diameter);
        button.Size = size;
        Sliced(button, "Shadow", new Vector2(0, -10), size, art, default, Shadow);
        Sliced(button, "Face", Vector2.Zero, size, art, default, Color.White).GetComponent<Image>()!.RaycastTarget = true;
        return button.AddComponent<MButton>();
    }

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

    private static Node RoundBase(Node parent, string name, Vector2 position, ButtonColors colors, float diameter)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        var size = new Vector2(diameter, diameter);
        node.Size = size;
        var radius = diameter * 0.5f;
        Node face;
        if (DialogArt.RoundButton is { } art)
        {
            Sliced(node, "Shadow", new Vector2(0, -10), size, art, default, Shadow);
            face = Sliced(node, "Face", Vector2.Zero, size, art, default, Color.White);
        }
        else
        {
            Shape(node, "Shadow", new Vector2(0, -10), size, Shadow, radius);
            Shape(node, "Rim", Vector2.Zero, size, Outline, radius);
            Shape(node, "Edge", Vector2.Zero, size - new Vector2(8, 8), colors.Edge, radius - 4);
            face = Shape(node, "Face", new Vector2(0, 5), size - new Vector2(8, 18), colors.Face, radius - 9);
            Shape(node, "Shine", new Vector2(0, diameter * 0.3f), new Vector2(diameter * 0.4f, diameter * 0.14f), new Color(1, 1, 1, 0.3f), diameter * 0.07f);
        }
        face.GetComponent<Image>()!.RaycastTarget = true;
        return node;
    }

    /// <summary>
    /// A picture that does not take the pointer: <paramref name="sprite"/> tinted <paramref name="tint"/>,
    /// sliced along <paramref name="border"/> (zero: stretched whole) to <paramref name="size"/>. Without
    /// <paramref name="center"/> only the rim is drawn: for a layer whose middle a face above always covers.
    /// </summary>
    public static Node Sliced(Node parent, string name, Vector2 position, Vector2 size, Sprite sprite, SliceBorder border, Color tint, bool center = true)
    {
        var image = Passive(parent, name, position, size, tint);
        image.Sprite = sprite;
        image.SliceBorder = border;
        image.SliceCenter = center;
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

    /// <summary>
    /// A one-line text field centred at <paramref name="position"/>: a light well with a dark rim and its text
    /// in body type; a tap on it gives it the keys (<see cref="UI.TextField.Focused"/>).
    /// </summary>
    public static TextField TextField(Node parent, string name, Vector2 position, Vector2 size, string placeholder, float fontSize = BodyFontSize)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        Shape(node, "Rim", Vector2.Zero, size, Outline, 30);
        var face = Shape(node, "Face", Vector2.Zero, size - new Vector2(10, 10), Well, 26);
        face.GetComponent<Image>()!.RaycastTarget = true;
        var field = node.AddComponent<TextField>();
        field.placeholder = placeholder;
        field.label = Text(node, "Text", new Vector2(0, 2), size - new Vector2(40, 0), placeholder, fontSize, BodyText, shadow: false);
        return field;
    }

    /// <summary>A plain rounded rectangle that does not take the pointer.</summary>
    public static Node Shape(Node parent, string name, Vector2 position, Vector2 size, Color color, float radius)
    {
        var image = Passive(parent, name, position, size, color);
        image.CornerRadius = radius;
        return image.Node;
    }

    private static Image Passive(Node parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A label (with a soft drop shadow that follows its text when <paramref name="shadow"/> is set) that does not take the pointer.</summary>
    public static Label Text(Node parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color, bool shadow)
    {
        Label? shade = null;
        if (shadow)
        {
            var back = parent.AddChild(name + "Shadow");
            back.LocalPosition = position + new Vector2(0, -fontSize * 0.07f);
            back.Size = size;
            shade = back.AddComponent<Label>();
            shade.Text = text;
            shade.FontSize = fontSize;
            shade.Color = TextShadow;
        }
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        if (shade != null)
        {
            var follow = shade.Node.AddComponent<LabelShadow>();
            follow.source = label;
            follow.alpha = TextShadow.A;
        }
        return label;
    }
}
