namespace Tessera.Puzzle;

/// <summary>What the level builder and the level's bots ask of the level controller that runs it.</summary>
public interface ILevelController
{
    /// <summary>The scene's level builder: its pieces, cells and rules (<see cref="PartMgr_puzzle.Board"/>).</summary>
    PartMgr_puzzle Pieces { get; }

    /// <summary>Shows a hint; <paramref name="isFree"/> spends nothing (level 1 asks after every tray layout).</summary>
    void _hint(bool isFree, int id);
}
