namespace Tessera.Core;

/// <summary>
/// The names of the game's scenes, as <see cref="SceneMgr.LoadScene"/> takes them (the template of each is
/// "_ScenePrefab/" + its name). Here, below every screen, so that a mode can go to another scene without
/// knowing what builds it.
/// </summary>
public static class SceneNames
{
    public const string Loading = "LoadingScene";
    public const string Main = "MainScene";

    /// <summary>The level scene.</summary>
    public const string Level = "GameScene";

    /// <summary>The block-sudoku scene.</summary>
    public const string Sudoku = "sudokuGameScene";
}
