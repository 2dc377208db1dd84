/*
 * Builds the loading scene's node tree in one call and returns its unparented root. The background
 * goes on the root itself, and the `SceneLoading` component on that root is given the load step
 * and the progress bar it works with.
 */
using System.Numerics;
using Tessera.App;
using Tessera.Core;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.App;

/// <summary>The loading scene "_ScenePrefab/LoadingScene": the game's name and a progress bar.</summary>
public static class LoadingSceneTemplate
{
    public const string Name = SceneNames.Loading;
    public const string Path = SceneMgr.ScenePrefix + Name;

    public static Node Build()
    {
        var root = new Node(Name) { Size = Camera.DesignSize };
        root.AddComponent<Image>().Color = DialogStyle.SceneBackground;
        // Both branches name their node "Logo" and put it at (0, 300), so the layout and a lookup
        // by name stay the same when there is no logo image and the title is written as text.
        if (DialogArt.Get(MainSceneTemplate.LogoPath) is { } logo)
        {
            DialogStyle.Sliced(root, "Logo", new Vector2(0, 300), new Vector2(1000, 182), logo, default, Color.White);
        }
        else
        {
            DialogStyle.Text(root, "Logo", new Vector2(0, 300), new Vector2(1000, 200), "Tessera", DialogStyle.SceneTitleFontSize, DialogStyle.BodyText, shadow: false);
        }
        var loading = root.AddComponent<SceneLoading>();
        loading.steps.Add(SceneLoading.LoadMenuSounds);
        loading.progress = DialogStyle.Bar(root, "Progress", new Vector2(0, -400), new Vector2(700, 60), 0f);
        DialogStyle.Text(root, "Hint", new Vector2(0, -500), new Vector2(1000, 80), "Loading…", DialogStyle.BodyFontSize, DialogStyle.BodyText, shadow: false);
        return root;
    }
}
