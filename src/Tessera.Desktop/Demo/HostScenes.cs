using Tessera.Platform;
using Tessera.Templates;

namespace Tessera.Desktop.Demo;

/// <summary>The scenes the host can open by name (--scene) until the game's own scenes take over.</summary>
internal static class HostScenes
{
    public static void Open(string? name, Node root, Action<string> log)
    {
        GameScenes.Register();
        if (GameScenes.Has(name))
        {
            GameScenes.Open(name!, root);
            return;
        }
        switch (name)
        {
            case null or DemoScene.Name:
                DemoScene.Build(root);
                break;
            case BenchScene.Name:
                BenchScene.Build(root);
                break;
            default:
                log($"scene: there is no scene named '{name}'; opening '{DemoScene.Name}' (scenes: {DemoScene.Name}, {BenchScene.Name}, {DevScenes.TipDemo}, {DevScenes.WaitingDemo}, {DevScenes.DialogDemo})");
                DemoScene.Build(root);
                break;
        }
    }
}
