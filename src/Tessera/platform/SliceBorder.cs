namespace Tessera.Platform;

/// <summary>
/// The unstretched edges of a nine-slice image, in texture pixels from each side of its sprite: the corners
/// keep their size (one pixel per design unit), the edges stretch along their length, the middle both ways.
/// All zero means the image stretches as a whole.
/// </summary>
public readonly record struct SliceBorder(float Left, float Bottom, float Right, float Top)
{
    public static SliceBorder All(float pixels) => new(pixels, pixels, pixels, pixels);

    public bool IsZero => Left <= 0f && Bottom <= 0f && Right <= 0f && Top <= 0f;
}
