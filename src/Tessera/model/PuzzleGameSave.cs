namespace Tessera.Model;

/// <summary>Saved state of a level in progress: which pieces lie where on the board, and the clock.</summary>
public sealed class PuzzleGameSave
{
    /// <summary>The level number (0 for a level made of the player's picture).</summary>
    public int level;

    /// <summary>The key of the level made of the player's picture, or empty for a numbered level.</summary>
    public string picture = "";

    /// <summary>
    /// The layout number that stood in for a level absent from the level list (drawn at random once per level and
    /// run), so the level continues on it; 0 for a level with a layout of its own.
    /// </summary>
    public int standIn;

    /// <summary>The print of the level's layout (<c>LayoutPrint</c>); a different one makes the save stale.</summary>
    public int layout;

    /// <summary>Seconds left on the countdown (ignored for a level without one).</summary>
    public float timeLeft;

    /// <summary>Seconds played.</summary>
    public float duration;

    /// <summary>The pieces on the board.</summary>
    public List<PuzzleSavedPart> placed = new();
}

/// <summary>A piece on the board: the cell under each of its blocks, in the piece's block order.</summary>
public sealed class PuzzleSavedPart
{
    public int partID;

    public List<CellCoord> cells = new();
}
