namespace Tessera.Model;

/// <summary>What a cell of a layout is. Carried by the files; the board builder does not read it.</summary>
public enum BlockType
{
    None = 0,

    /// <summary>A cell that a piece block fills.</summary>
    CanPutPart = 1,

    /// <summary>A cell that is only shown.</summary>
    JustLook = 2,
}
