/*
 * Pairs each resource path with the builder method that makes its template, so the rest of the
 * game can ask for a screen by path alone. The builders are handed over as delegates and none is
 * called here. IdleWarmup later fetches several of these same paths through TemplateRegistry.Get,
 * and passes over a path that yields null without reporting it.
 */
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Templates;

namespace Tessera.App;

/// <summary>Registers the game's scene and dialog templates with <see cref="TemplateRegistry"/> under their resource paths.</summary>
public static class GameTemplates
{
    /// <summary>Registers every template of the game; called once at start-up.</summary>
    public static void RegisterAll()
    {
        TemplateRegistry.Register(TipDialogTemplate.Path, TipDialogTemplate.Build);
        TemplateRegistry.Register(WaitingDialogTemplate.Path, WaitingDialogTemplate.Build);
        // The path and the builder come from differently named classes: whoever asks for
        // GameSceneTemplate.Path gets what LevelSceneTemplate builds.
        TemplateRegistry.Register(GameSceneTemplate.Path, LevelSceneTemplate.Build);
        TemplateRegistry.Register(SudokuSceneTemplate.Path, SudokuSceneTemplate.Build);
        TemplateRegistry.Register(LoadingSceneTemplate.Path, LoadingSceneTemplate.Build);
        TemplateRegistry.Register(MainSceneTemplate.Path, MainSceneTemplate.Build);
        TemplateRegistry.Register(VictoryDialog.Path, VictoryDialogTemplate.Build);
        TemplateRegistry.Register(FailureDialog.Path, FailureDialogTemplate.Build);
        // FailureDialog has a second path with its own builder, so the caller picks the block
        // sudoku form by path; SettingDialog does the same.
        TemplateRegistry.Register(FailureDialog.SudokuPath, FailureDialogTemplate.BuildSudoku);
        TemplateRegistry.Register(ResurgenceDialog.Path, ResurgenceDialogTemplate.Build);
        TemplateRegistry.Register(SettingDialog.Path, SettingDialogTemplate.Build);
        TemplateRegistry.Register(SettingDialog.SudokuPath, SettingDialogTemplate.BuildSudoku);
        TemplateRegistry.Register(BugPropDialog.Path, BugPropDialogTemplate.Build);
        TemplateRegistry.Register(LevelSelect_puzzle.Path, LevelSelectTemplate.Build);
        TemplateRegistry.Register(Pictures.PictureCropDialog.Path, PictureCropDialogTemplate.Build);
        TemplateRegistry.Register(StatsDialog.Path, StatsDialogTemplate.Build);
        TemplateRegistry.Register(SyncDialog.Path, SyncDialogTemplate.Build);
        TemplateRegistry.Register(DailyRewardDialogTemplate.Path, DailyRewardDialogTemplate.Build);
        TemplateRegistry.Register(NoviceUITemplate.Path, NoviceUITemplate.Build);
        // The Sudoku prefix resolves through the enclosing Tessera namespace, so no using is
        // needed.
        TemplateRegistry.Register(Sudoku.ChallengeEntryDialog.Path, ChallengeDialogTemplate.BuildEntry);
        TemplateRegistry.Register(Sudoku.ChallengeResultsDialog.Path, ChallengeDialogTemplate.BuildResults);
    }
}
