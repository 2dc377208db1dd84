using Tessera.Platform;

namespace Tessera.Model;

/// <summary>
/// The colours of a board's cells, free and lit under a held piece: one set per board, which its builder sets
/// for the mode and level it builds and hands to every cell it makes. Kept at 8 bits per channel, as drawn.
/// </summary>
public sealed class CellColours
{
    /// <summary>The colours of a cell made by no builder.</summary>
    public static readonly Color DefaultSelect = Color.Green;

    public static readonly Color DefaultUnselect = Color.White;

    private Color _select = DefaultSelect;
    private Color _unselect = DefaultUnselect;

    /// <summary>A cell lit under a held piece.</summary>
    public Color Select
    {
        get => _select;
        set => _select = value.Quantized;
    }

    /// <summary>A free cell.</summary>
    public Color Unselect
    {
        get => _unselect;
        set => _unselect = value.Quantized;
    }
}
