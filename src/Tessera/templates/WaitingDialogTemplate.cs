using System.Numerics;
using Tessera.Core;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// "Prefab/WaitingDialog": the waiting overlay, a screen-wide mask that catches the pointer, a ring of dots
/// on a round dark card (the spinner, which turns) and the progress percentage in the ring's middle.
/// </summary>
public static class WaitingDialogTemplate
{
    public const string Path = SceneMgr.WaitingPath;

    public const int DotCount = 12;

    public const float RingRadius = 84f;

    public static readonly Color Card = new(0.09f, 0.06f, 0.2f, 0.88f);

    public static Node Build()
    {
        var dialog = DialogStyle.DialogRoot<WaitingDialog>("WaitingDialog", maskAlpha: 0.5f);
        var root = dialog.Node;

        var spinner = root.AddChild("Spinner");
        spinner.Size = new Vector2(300, 300);
        DialogStyle.Shape(spinner, "Card", Vector2.Zero, spinner.Size, Card, 150);
        for (var i = 0; i < DotCount; i++)
        {
            // Clockwise from the top, fading towards the tail, so the turning ring reads as a chase.
            var angle = (MathF.PI * 0.5f) - (i * MathF.Tau / DotCount);
            var size = 30f - (i * 1.2f);
            var dot = DialogStyle.Shape(spinner, "Dot" + i, RingRadius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)), new Vector2(size, size), Color.White, size * 0.5f);
            dot.GetComponent<Image>()!.Color = Color.Lerp(Color.FromBytes(255, 206, 84), Color.White, i / (float)DotCount).WithAlpha(1f - (i * 0.07f));
        }

        var value = root.AddChild("Value");
        value.Size = new Vector2(200, 80);
        var text = value.AddComponent<Label>();
        text.FontSize = 44;
        text.Color = Color.White;

        dialog.tfRoot = spinner;
        dialog.valueObj = value;
        dialog.valueTex = text;
        return root;
    }
}
