using Tessera.Core;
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

    /// <summary>Path format of the packaged block textures; {0} is the entry.</summary>
    public const string PathFormat = "Textures/block{0}";

    public static readonly List<Texture> colorTexture2D = new();

    /// <summary>Fills the list from the packaged textures when it is empty; a missing one ends the list there.</summary>
    public static void LoadPackaged()
    {
        if (colorTexture2D.Count > 0)
        {
            return;
        }
        for (var i = 0; i <= ExtraCellIndex; i++)
        {
            var texture = LoadMgr.Load<Texture>(string.Format(System.Globalization.CultureInfo.InvariantCulture, PathFormat, i));
            if (texture == null)
            {
                return;
            }
            colorTexture2D.Add(texture);
        }
    }
}
