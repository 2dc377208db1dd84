using System.Numerics;
using Tessera.Frame;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>The colours of one kind of button: its face, the darker edge below it, and its text.</summary>
public readonly record struct ButtonColors(Color Face, Color Edge, Color Text);

/// <summary>
/// The look of every dialog, in one place: a dimming mask over the whole screen, a rounded cream panel with
/// an amber rim and a soft drop shadow, a ribbon title on the panel's top edge, body text, chunky primary
/// and secondary buttons with a darker lower edge and a shine, and round icon buttons (the close cross among
/// them). Dialog templates are built from these calls; each returns the node it made, placed in its
/// parent's local space (design units, y up).
/// </summary>
public static class DialogStyle
{
    /// <summary>Opacity of a dialog's mask when shown.</summary>
    public const float MaskAlpha = 0.72f;

    public const float PanelRadius = 56f;

    public const float TitleFontSize = 64f;

    public const float BodyFontSize = 54f;

    public const float ButtonFontSize = 58f;

    public static readonly Vector2 ButtonSize = new(420, 132);

    public const float IconButtonSize = 120f;

    /// <summary>The mask covers several screens, so no window shape ever shows the scene undimmed at its edges.</summary>
    public static readonly Vector2 MaskSize = Camera.DesignSize * 4f;

    public static readonly Color Mask = Color.FromBytes(22, 14, 44);

    public static readonly Color PanelFace = Color.FromBytes(255, 248, 234);

    public static readonly Color PanelRim = Color.FromBytes(247, 190, 104);

    public static readonly Color PanelDepth = Color.FromBytes(206, 138, 62);

    public static readonly Color Shadow = new(0.05f, 0.02f, 0.12f, 0.35f);

    public static readonly Color Well = Color.FromBytes(250, 234, 208);

    public static readonly Color BodyText = Color.FromBytes(102, 68, 44);

    public static readonly Color TextShadow = new(0.18f, 0.08f, 0.02f, 0.28f);

    public static readonly ButtonColors TitleRibbon = new(Color.FromBytes(255, 120, 92), Color.FromBytes(206, 78, 58), Color.White);

    public static readonly ButtonColors Primary = new(Color.FromBytes(112, 204, 66), Color.FromBytes(64, 150, 40), Color.White);

    public static readonly ButtonColors Secondary = new(Color.FromBytes(74, 172, 246), Color.FromBytes(40, 116, 200), Color.White);

    public static readonly ButtonColors Close = new(Color.FromBytes(255, 104, 96), Color.FromBytes(204, 64, 64), Color.White);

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
        Shape(panel, "Shadow", new Vector2(0, -30), size + new Vector2(28, 28), Shadow, PanelRadius + 14);
        Shape(panel, "Depth", new Vector2(0, -16), size + new Vector2(16, 16), PanelDepth, PanelRadius + 8);
        Shape(panel, "Rim", Vector2.Zero, size + new Vector2(16, 16), PanelRim, PanelRadius + 8);
        var face = Shape(panel, "Face", Vector2.Zero, size, PanelFace, PanelRadius);
        // The panel takes the pointer itself, so a tap on it never reaches the mask behind.
        face.GetComponent<Image>()!.RaycastTarget = true;
        return panel;
    }

    /// <summary>A ribbon with <paramref name="text"/> across the top edge of a panel of <paramref name="panelSize"/>.</summary>
    public static Label Title(Node panel, Vector2 panelSize, string text, float width = 520f)
    {
        var ribbon = panel.AddChild("Title");
        ribbon.LocalPosition = new Vector2(0, panelSize.Y * 0.5f);
        ribbon.Size = new Vector2(width, 124);
        Shape(ribbon, "Shadow", new Vector2(0, -18), ribbon.Size + new Vector2(12, 12), Shadow, 68);
        Shape(ribbon, "Edge", new Vector2(0, -10), ribbon.Size, TitleRibbon.Edge, 62);
        Shape(ribbon, "Face", Vector2.Zero, ribbon.Size, TitleRibbon.Face, 62);
        Shape(ribbon, "Shine", new Vector2(0, 30), new Vector2(width - 60, 36), new Color(1, 1, 1, 0.22f), 18);
        return Text(ribbon, "Text", Vector2.Zero, ribbon.Size, text, TitleFontSize, TitleRibbon.Text, shadow: true);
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

    public static MButton PrimaryButton(Node parent, string name, string text, Vector2 position, Vector2? size = null) =>
        Button(parent, name, text, position, size ?? ButtonSize, Primary);

    public static MButton SecondaryButton(Node parent, string name, string text, Vector2 position, Vector2? size = null) =>
        Button(parent, name, text, position, size ?? ButtonSize, Secondary);

    /// <summary>A chunky button in <paramref name="colors"/>: the node carries the <see cref="MButton"/>; its face takes the pointer.</summary>
    public static MButton Button(Node parent, string name, string text, Vector2 position, Vector2 size, ButtonColors colors)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        var radius = size.Y * 0.42f;
        Shape(node, "Shadow", new Vector2(0, -20), size + new Vector2(8, 4), Shadow, radius + 4);
        Shape(node, "Edge", new Vector2(0, -10), size, colors.Edge, radius);
        var face = Shape(node, "Face", Vector2.Zero, size, colors.Face, radius);
        face.GetComponent<Image>()!.RaycastTarget = true;
        Shape(node, "Shine", new Vector2(0, size.Y * 0.24f), new Vector2(size.X - (radius * 1.2f), size.Y * 0.26f), new Color(1, 1, 1, 0.26f), size.Y * 0.13f);
        Text(node, "Text", new Vector2(0, 2), size, text, ButtonFontSize, colors.Text, shadow: true);
        return node.AddComponent<MButton>();
    }

    /// <summary>
    /// A round button of <paramref name="diameter"/> showing <paramref name="icon"/> (the content's icon art),
    /// or <paramref name="glyph"/> as text when there is no icon.
    /// </summary>
    public static MButton IconButton(Node parent, string name, Vector2 position, ButtonColors colors, Sprite? icon = null, string glyph = "", float diameter = IconButtonSize)
    {
        var node = RoundBase(parent, name, position, colors, diameter);
        if (icon != null)
        {
            var art = node.AddChild("Icon");
            art.Size = new Vector2(diameter * 0.62f, diameter * 0.62f);
            var image = art.AddComponent<Image>();
            image.Sprite = icon;
            image.RaycastTarget = false;
        }
        else if (glyph.Length > 0)
        {
            Text(node, "Icon", new Vector2(0, 2), new Vector2(diameter, diameter), glyph, diameter * 0.5f, colors.Text, shadow: true);
        }
        return node.AddComponent<MButton>();
    }

    /// <summary>The round close button with a white cross, on the top-right corner of a panel of <paramref name="panelSize"/>.</summary>
    public static MButton CloseButton(Node panel, Vector2 panelSize)
    {
        var position = new Vector2((panelSize.X * 0.5f) - 26, (panelSize.Y * 0.5f) - 26);
        var node = RoundBase(panel, "BtnClose", position, Close, IconButtonSize * 0.9f);
        var bar = new Vector2(IconButtonSize * 0.5f, 16);
        Shape(node, "CrossShadow1", new Vector2(0, -4), bar, TextShadow, 8).LocalRotation = 45;
        Shape(node, "CrossShadow2", new Vector2(0, -4), bar, TextShadow, 8).LocalRotation = -45;
        Shape(node, "Cross1", Vector2.Zero, bar, Close.Text, 8).LocalRotation = 45;
        Shape(node, "Cross2", Vector2.Zero, bar, Close.Text, 8).LocalRotation = -45;
        return node.AddComponent<MButton>();
    }

    private static Node RoundBase(Node parent, string name, Vector2 position, ButtonColors colors, float diameter)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        var size = new Vector2(diameter, diameter);
        node.Size = size;
        var radius = diameter * 0.5f;
        Shape(node, "Shadow", new Vector2(0, -16), size + new Vector2(6, 6), Shadow, radius + 3);
        Shape(node, "Rim", Vector2.Zero, size + new Vector2(14, 14), Color.White, radius + 7);
        Shape(node, "Edge", new Vector2(0, -8), size, colors.Edge, radius);
        var face = Shape(node, "Face", Vector2.Zero, size, colors.Face, radius);
        face.GetComponent<Image>()!.RaycastTarget = true;
        Shape(node, "Shine", new Vector2(0, diameter * 0.22f), new Vector2(diameter * 0.56f, diameter * 0.2f), new Color(1, 1, 1, 0.3f), diameter * 0.1f);
        return node;
    }

    /// <summary>A plain rounded rectangle that does not take the pointer.</summary>
    public static Node Shape(Node parent, string name, Vector2 position, Vector2 size, Color color, float radius)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = size;
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return node;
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
