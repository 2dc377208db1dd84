namespace Tessera.Platform;

/// <summary>How an image is cut by its <see cref="Image.FillAmount"/> (bars and rings).</summary>
public enum FillMethod
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Radial360 = 3,
}

/// <summary>
/// Draws the node's rectangle: a texture (or sprite) with a normalised texture rectangle, or a plain colour
/// when it has neither; tinted, optionally greyed by a material, optionally cut by a fill amount, optionally
/// drawn as nine slices so a panel or button picture fits any rectangle with its corners unstretched.
/// </summary>
public sealed class Image : Component
{
    private Sprite? _sprite;

    public Texture? Texture { get; set; }

    /// <summary>Setting a sprite shows its texture region; the node keeps its own size.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            if (value != null)
            {
                Texture = value.Texture;
                UvRect = value.UvRect;
            }
        }
    }

    /// <summary>Part of the texture shown, normalised, origin bottom left.</summary>
    public Rect UvRect { get; set; } = Rect.Unit;

    public Color Color { get; set; } = Color.White;

    /// <summary>None draws with the default look.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether the image takes pointer events (the UI raycast only hits targets).</summary>
    public bool RaycastTarget { get; set; } = true;

    public FillMethod FillMethod { get; set; }

    /// <summary>0..1, the shown part for a fill method other than none.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Corner radius in design units for plain-colour rectangles.</summary>
    public float CornerRadius { get; set; }

    /// <summary>
    /// Nine-slice edges of the texture in pixels (zero: plain stretch). The corners are drawn at their pixel
    /// size in design units, all scaled down alike when the rectangle is smaller than two borders. A
    /// horizontal or vertical fill cuts the sliced picture straight; a radial fill draws it unsliced.
    /// Ignored when there is no texture.
    /// </summary>
    public SliceBorder SliceBorder { get; set; }

    /// <summary>
    /// Whether a sliced image draws its middle piece (true by default). A layer under a face that always covers
    /// its middle (a panel's shadow, its depth) leaves it out: only its rim shows, so only its rim is shaded.
    /// </summary>
    public bool SliceCenter { get; set; } = true;

    /// <summary>Sizes the node to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (_sprite != null)
        {
            Node.Size = _sprite.Size;
        }
        else if (Texture != null)
        {
            Node.Size = new System.Numerics.Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
        }
    }
}
