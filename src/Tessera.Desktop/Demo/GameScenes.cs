using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Platform;
using Tessera.Templates;

namespace Tessera.Desktop.Demo;

/// <summary>
/// Opens one of the game's scene templates by name: the main canvas with the main root and the top root,
/// handed to the scene manager, then the scene switch. Stands in for the game's own start-up until it exists.
/// </summary>
internal static class GameScenes
{
    /// <summary>Registers the game's templates and the development scenes.</summary>
    public static void Register()
    {
        GameTemplates.RegisterAll();
        DevScenes.Register();
    }

    public static bool Has(string? name) => name != null && TemplateRegistry.IsRegistered(SceneMgr.ScenePrefix + name);

    /// <summary>
    /// Opens the scene <paramref name="name"/> over the player's records, loaded first as the start-up loads them:
    /// a game scene continues the game in progress with its score, and what it saves is the player's, never a
    /// game over empty records.
    /// </summary>
    public static void Open(string name, Node root)
    {
        if (DB.User == null)
        {
            DB.Init();
            DataManager.I.LoadData(null);
        }
        var canvas = root.AddChild("MainCanvas");
        canvas.Size = Camera.DesignSize;
        SceneMgr.tfMainRoot = canvas.AddChild("MainRoot");
        SceneMgr.tfTopRoot = canvas.AddChild("TopRoot");
        SceneMgr.SetBasicValues(canvas);
        SceneMgr.LoadScene(name);
    }
}
