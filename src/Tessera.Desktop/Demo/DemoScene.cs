using System.Numerics;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Desktop.Demo;

/// <summary>
/// A small scene that shows every drawing and input path of the host: rounded plain-colour images, a grey
/// image, fill bars and a ring, a faded group, a clipped panel, labels with full-width punctuation and one
/// block to drag.
/// </summary>
internal static class DemoScene
{
    public const string Name = "demo";

    /// <summary>Where the draggable block starts, in world units.</summary>
    public static readonly Vector2 BlockStart = new(0, -620);

    public static readonly Vector2 BlockSize = new(200, 200);

    public static readonly Color BlockColor = Color.FromBytes(255, 140, 0);

    public static readonly Color Background = Color.FromBytes(246, 238, 222);

    public static void Build(Node root)
    {
        var scene = root.AddChild("DemoScene");
        Box(scene, "Background", Vector2.Zero, Camera.DesignSize, Background, 0);

        Text(scene, "Title", new Vector2(0, 780), "Tessera", 120, Color.FromBytes(60, 48, 90));
        Text(scene, "AdsUsedUp", new Vector2(0, 600), "Today’s ads have been used up！", 56, Color.FromBytes(40, 40, 40));
        Text(scene, "WatchAds", new Vector2(0, 500), "Watch Ads（0/10)", 56, Color.FromBytes(200, 60, 60));

        // A 3 x 3 patch of board cells.
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                var shade = (x + y) % 2 == 0 ? Color.FromBytes(120, 170, 220) : Color.FromBytes(90, 140, 200);
                Box(scene, $"bgBlock{x + 1}_{y + 1}", new Vector2(-170 + (x * 170), 210 - (y * 170)), new Vector2(160, 160), shade, 24);
            }
        }

        // Grey look: a red block shown through the grayscale material.
        var grey = Box(scene, "Grey", new Vector2(-380, 210), new Vector2(140, 140), Color.FromBytes(220, 40, 40), 20);
        grey.GetComponent<Image>()!.Material = new Material("material/gray", ShaderKind.Grayscale);

        // A countdown ring and a bar.
        var ring = Box(scene, "Ring", new Vector2(380, 210), new Vector2(150, 150), Color.FromBytes(60, 180, 90), 0);
        var ringImage = ring.GetComponent<Image>()!;
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.FillAmount = 0.7f;
        Box(scene, "BarBack", new Vector2(0, -270), new Vector2(700, 50), Color.FromBytes(210, 200, 185), 25);
        var bar = Box(scene, "Bar", new Vector2(0, -270), new Vector2(700, 50), Color.FromBytes(240, 180, 40), 25).GetComponent<Image>()!;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;

        // Half-faded group.
        var faded = Box(scene, "Faded", new Vector2(-300, -420), new Vector2(220, 120), Color.FromBytes(130, 80, 200), 30);
        faded.AddComponent<FadeGroup>().Alpha = 0.5f;
        Text(faded, "FadedText", Vector2.Zero, "50%", 48, Color.White);

        // A panel that clips a child larger than itself.
        var panel = Box(scene, "Clip", new Vector2(300, -420), new Vector2(220, 120), Color.FromBytes(80, 80, 90), 0);
        panel.AddComponent<RectClip>();
        var inner = Box(panel, "Clipped", new Vector2(60, 40), new Vector2(200, 200), Color.FromBytes(90, 200, 210), 0);
        inner.LocalRotation = 20;

        var block = Box(scene, "DragBlock", BlockStart, BlockSize, BlockColor, 30);
        block.AddComponent<DragBlock>();
    }

    /// <summary>A rounded box that takes the pointer (the demo's raycast and drag checks hit these).</summary>
    private static Node Box(Node parent, string name, Vector2 position, Vector2 size, Color color, float radius)
    {
        var node = DialogStyle.Shape(parent, name, position, size, color, radius);
        node.GetComponent<Image>()!.RaycastTarget = true;
        return node;
    }

    private static void Text(Node parent, string name, Vector2 position, string text, float size, Color color)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.Size = new Vector2(1000, size * 1.5f);
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
    }
}
