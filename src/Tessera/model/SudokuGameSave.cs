namespace Tessera.Model;

/// <summary>
/// Saved state of a block-sudoku game in progress: the pieces on offer and in the deposit box, the covered
/// cells with their colours, the score, the rotation prop's state and whether the revive was used.
/// </summary>
public sealed class SudokuGameSave
{
    /// <summary>The print of layout 999 the game was played on (<c>LayoutPrint</c>); a different one makes the save stale.</summary>
    public int layout;

    public int curSocre;

    /// <summary>Seconds played.</summary>
    public float duration;

    /// <summary>The tray pieces and the parked one, in the order they were made.</summary>
    public List<SudokuSavedPart> parts = new();

    /// <summary>Every covered cell with the colour of its block.</summary>
    public List<SavedCell> placeBlockCoords = new();

    /// <summary>The rotate prop is on: every unplaced piece turns on a tap.</summary>
    public bool rotationState;

    /// <summary>The revive has been taken (or its offer declined) in this game: a later loss is final.</summary>
    public bool reviveUsed;
}

/// <summary>One piece of a saved block-sudoku game.</summary>
public sealed class SudokuSavedPart
{
    public int partID;

    /// <summary>The key of its shape in the catalogue.</summary>
    public int partIndex;

    /// <summary>The colour (and clear effect) of its blocks.</summary>
    public int colour;

    /// <summary>Quarter turns counter-clockwise, 0 to 3.</summary>
    public int turns;

    /// <summary>Its place in the tray (tray-local), or the deposit box's.</summary>
    public float slotX;

    public float slotY;

    public bool deposit;
}

/// <summary>A covered board cell and the colour of the block on it.</summary>
public sealed class SavedCell
{
    public int x;

    public int y;

    public int colour;
}
