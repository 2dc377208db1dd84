using Tessera.Core;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>What a development scene shows over its backdrop once it runs.</summary>
public enum DevSceneShow
{
    Tip = 0,
    Waiting = 1,
    Dialog = 2,
}

/// <summary>Opens the dialog of a development scene when the scene starts, so the look can be checked in the window.</summary>
public sealed class DevSceneDriver : Component
{
    public DevSceneShow show;

    protected override void Start()
    {
        switch (show)
        {
            case DevSceneShow.Tip:
                SceneMgr.AddNode<TipDialog>(TipDialogTemplate.Path)?.Show("Congratulations to get 100 gold.");
                break;
            case DevSceneShow.Waiting:
                SceneMgr.OpenWaiting(-1f, 0.2f, null);
                Tweens.Float(0f, 1f, 4f, SceneMgr.SetWaitingProgress).SetEase(Ease.Linear).SetTarget(Node);
                break;
            case DevSceneShow.Dialog:
                SceneMgr.AddNode<DialogShow>(DevScenes.StyleDialogPath);
                break;
        }
    }
}
