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

    public static void Open(string name, Node root)
    {
        var canvas = root.AddChild("MainCanvas");
        canvas.Size = Camera.DesignSize;
        SceneMgr.tfMainRoot = canvas.AddChild("MainRoot");
        SceneMgr.tfTopRoot = canvas.AddChild("TopRoot");
        SceneMgr.SetBasicValues(canvas);
        SceneMgr.LoadScene(name);
    }
}
