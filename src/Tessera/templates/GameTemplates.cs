using Tessera.Platform;

namespace Tessera.Templates;

/// <summary>Registers the game's scene and dialog templates with <see cref="TemplateRegistry"/> under their resource paths.</summary>
public static class GameTemplates
{
    /// <summary>Registers every template of the game; called once at start-up.</summary>
    public static void RegisterAll()
    {
        TemplateRegistry.Register(TipDialogTemplate.Path, TipDialogTemplate.Build);
        TemplateRegistry.Register(WaitingDialogTemplate.Path, WaitingDialogTemplate.Build);
        TemplateRegistry.Register(GameSceneTemplate.Path, GameSceneTemplate.Build);
        TemplateRegistry.Register(SudokuSceneTemplate.Path, SudokuSceneTemplate.Build);
        TemplateRegistry.Register(LoadingSceneTemplate.Path, LoadingSceneTemplate.Build);
        TemplateRegistry.Register(MainSceneTemplate.Path, MainSceneTemplate.Build);
        TemplateRegistry.Register(DailyRewardDialogTemplate.Path, DailyRewardDialogTemplate.Build);
        TemplateRegistry.Register(NoviceUITemplate.Path, NoviceUITemplate.Build);
    }
}
