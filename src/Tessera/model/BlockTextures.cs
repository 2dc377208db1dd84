using Tessera.Platform;

namespace Tessera.Model;

/// <summary>
/// The block textures of the application: entries 0 to 5 are the six piece colours of block levels and
/// block sudoku, entry 6 the texture of the shown-only cells of block levels. Filled at start-up.
/// </summary>
public static class BlockTextures
{
    /// <summary>Number of piece colours.</summary>
    public const int ColorCount = 6;

    /// <summary>Index of the shown-only cell texture.</summary>
    public const int ExtraCellIndex = 6;

    public static readonly List<Texture> colorTexture2D = new();
}
