using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Model;

/// <summary>
/// One square of the grid: a board cell (a slot a piece can cover) or one block of a piece. Operations on
/// the node do nothing while it has none.
/// </summary>
public sealed class BlockInfo
{
    /// <summary>The cell's coordinate, or the block's own coordinate.</summary>
    public CellCoord coord;

    /// <summary>Piece block: the board cell it was last found over during a drag.</summary>
    public CellCoord gradBlockCoord;

    public Node? tranform;

    public Image? rawImage;

    public bool bisSelect;

    /// <summary>Board cell: the piece it was made from (-1 for none); piece block: its piece.</summary>
    public int partID = -100;

    /// <summary>Board cell: the piece covering it, -1 when free.</summary>
    public int placePartID = -1;

    /// <summary>The number of the last drop test that found this cell under a block (<see cref="DropTest"/>).</summary>
    internal int dropTest;

    private int _effectId;

    /// <summary>Board cell in block sudoku: the piece block lying on it.</summary>
    public BlockInfo? putBlock;

    /// <summary>Board cell: its board's colours, free and lit (the defaults when none).</summary>
    public CellColours? colours;

    /// <summary>Board cell in block sudoku: its 3 x 3 area.</summary>
    public CellCoord sudokuAreaCoord;

    /// <summary>Block-sudoku colour index (0 to 5) of the block's piece.</summary>
    public int EffectId
    {
        get => _effectId;
        set => _effectId = value;
    }

    public void setSlectColor()
    {
        if (bisSelect)
        {
            return;
        }
        var image = getRawImage();
        if (image != null)
        {
            image.Color = colours?.Select ?? CellColours.DefaultSelect;
        }
        bisSelect = true;
    }

    public void setUnSelectColor()
    {
        if (!bisSelect)
        {
            return;
        }
        var image = getRawImage();
        if (image != null)
        {
            image.Color = colours?.Unselect ?? CellColours.DefaultUnselect;
        }
        bisSelect = false;
    }

    public bool isSelect() => bisSelect;

    public void clearAndreset()
    {
        setUnSelectColor();
        bisSelect = false;
        placePartID = -1;
        putBlock = null;
    }

    public void clearAndRemoveBlock()
    {
        tranform?.Destroy();
        tranform = null;
        rawImage = null;
    }

    public bool isPlace() => placePartID != -1;

    public void setPlacedPartID(int id) => placePartID = id;

    public int getPlacedPartID() => placePartID;

    public void setPlacedBlock(BlockInfo? putbk)
    {
        if (putbk == null)
        {
            placePartID = -1;
            putBlock = null;
            return;
        }
        if (putBlock != null)
        {
            MDebug.LogError("error 放置槽 已经放置了方块");
        }
        putBlock = putbk;
    }

    public BlockInfo? getPlacedBlock() => putBlock;

    public void setParent(Node? parent, bool samePost) => tranform?.SetParent(parent, samePost);

    public Image? getRawImage()
    {
        if (rawImage == null && tranform != null)
        {
            rawImage = tranform.GetComponent<Image>();
        }
        return rawImage;
    }
}
