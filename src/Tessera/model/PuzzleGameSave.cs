namespace Tessera.Model;

/// <summary>Saved state of a level-mode game (levels always start from their layout, so nothing fills it).</summary>
public sealed class PuzzleGameSave
{
    public int partIndex;
}
