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
public static partial class DialogStyle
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
