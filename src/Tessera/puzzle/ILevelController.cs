namespace Tessera.Puzzle;

/// <summary>What the level builder asks of the level controller that runs it.</summary>
public interface ILevelController
{
    /// <summary>Shows a hint; <paramref name="isFree"/> spends nothing (level 1 asks after every tray layout).</summary>
    void _hint(bool isFree, int id);
}
