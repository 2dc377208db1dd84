/*
 * Builds the loading scene as a node tree with a SceneLoading component on its root, which is
 * handed the progress bar to drive. The texts are fixed and nothing else refers to them.
 */
using System.Numerics;
using Tessera.Frame;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>The loading scene "_ScenePrefab/LoadingScene": the game's name and a progress bar.</summary>
public static class LoadingSceneTemplate
{
    public const string Name = "LoadingScene";
    public const string Path = SceneMgr.ScenePrefix + Name;

    public static Node Build()
    {
        var root = new Node(Name) { Size = Camera.DesignSize };
        root.AddComponent<Image>().Color = DialogStyle.SceneBackground;
        DialogStyle.Text(root, "Title", new Vector2(0, 300), new Vector2(1000, 200), "Tessera", DialogStyle.SceneTitleFontSize, DialogStyle.BodyText, shadow: false);
        var loading = root.AddComponent<SceneLoading>();
        // The bar starts empty at 0 and is assigned before the root is returned, so SceneLoading
        // has it once the scene is in use.
        loading.progress = DialogStyle.Bar(root, "Progress", new Vector2(0, -400), new Vector2(700, 60), 0f);
        DialogStyle.Text(root, "Hint", new Vector2(0, -500), new Vector2(1000, 80), "Loading…", DialogStyle.BodyFontSize, DialogStyle.BodyText, shadow: false);
        return root;
    }
}
