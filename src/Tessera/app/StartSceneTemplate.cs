using Tessera.App;
using Tessera.Platform;
using Tessera.Services;

namespace Tessera.App;

/// <summary>
/// The start scene: the main canvas with the start-up node and its two roots, and beside it the service node
/// that lives for the whole run (the application object, the analytics, attribution and ad wrappers, the
/// audio service). Put into the world, its parts are created in that order, then first activated in the same
/// order: the start-up loads <see cref="LoadingSceneTemplate.Name"/>.
/// </summary>
public static class StartSceneTemplate
{
    public const string ServicesName = "GlobalServices";

    /// <summary>Builds the start scene under <paramref name="worldRoot"/>; returns its start-up node.</summary>
    public static InitManager Open(Node worldRoot, string sLoadScene = LoadingSceneTemplate.Name)
    {
        var start = new Node("StartScene") { Size = Camera.DesignSize };
        var canvas = start.AddChild(InitManager.MainCanvasName);
        canvas.Size = Camera.DesignSize;
        var init = canvas.AddComponent<InitManager>();
        init.tfMainRoot = canvas.AddChild("MainRoot");
        init.tfTopRoot = canvas.AddChild("TopRoot");
        init.sLoadScene = sLoadScene;

        // Scene switches happen under the main root, so nothing here is touched by them.
        var services = start.AddChild(ServicesName);
        services.AddComponent<GlobalMaster>();
        services.AddComponent<SDKAnalytics>();
        services.AddComponent<SDKAttribution>();
        services.AddComponent<SDKMediationAD>();
        services.AddComponent<AudioMgr>();
        services.AddComponent<Pictures.PictureDrop>();
        services.AddComponent<IdleWarmup>();

        start.SetParent(worldRoot, false);
        return init;
    }

    /// <summary>
    /// Builds the templates of the loading scene and the main menu and copies each once, as their first loads do,
    /// so the first frames of a start find them ready: for a host that builds the game before its window is open.
    /// Nothing of them runs (the copies never join the world).
    /// </summary>
    public static void BuildFirstScenes()
    {
        TemplateRegistry.Get(LoadingSceneTemplate.Path)?.Clone().Destroy();
        TemplateRegistry.Get(MainSceneTemplate.Path)?.Clone().Destroy();
    }
}
