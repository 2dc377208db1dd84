namespace Tessera.Platform;

public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>A text label drawn inside the node's rectangle.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Letter height in design units.</summary>
    public float FontSize { get; set; } = 40f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Whether the label takes pointer events.</summary>
    public bool RaycastTarget { get; set; }
}
