using System.Numerics;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>The look's buttons: primary, secondary, round icon and close buttons.</summary>
public static partial class DialogStyle
{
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
}
