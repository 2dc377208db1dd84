using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.App;

/// <summary>
/// The start-up node: when created it sets the application up (60 frames a second, one pointer, a screen
/// that stays awake), hands the two scene roots to <see cref="SceneMgr"/>, registers the templates and wires
/// the sound hooks; when first activated it loads <see cref="sLoadScene"/>; every frame it runs the
/// dispatcher's main-loop functions.
/// </summary>
public sealed class InitManager : Component
{
    /// <summary>Name of the node whose size is the reference for the screen values.</summary>
    public const string MainCanvasName = "MainCanvas";

    public Node? tfMainRoot;

    public Node? tfTopRoot;

    /// <summary>The first scene to load; its root carries <see cref="SceneLoading"/>.</summary>
    public string sLoadScene = string.Empty;

    protected override void Awake()
    {
        var app = Game?.Services.Application;
        if (app != null)
        {
            app.TargetFrameRate = 60;
            app.MultiTouchEnabled = false;
            app.NeverSleep = true;
        }
        SceneMgr.tfMainRoot = tfMainRoot;
        SceneMgr.tfTopRoot = tfTopRoot;
        SceneMgr.SetBasicValues(Game?.Root.FindDeep(MainCanvasName) ?? Node);
        GameTemplates.RegisterAll();
        BlockTextures.LoadPackaged();
    }

    protected override void Start()
    {
        if (sLoadScene.Length > 0)
        {
            SceneMgr.LoadScene(sLoadScene);
        }
    }

    protected internal override void Update(float dt)
    {
        if (DispatcherMgr.IsHaveM)
        {
            DispatcherMgr.EmitToMain();
        }
    }
}
