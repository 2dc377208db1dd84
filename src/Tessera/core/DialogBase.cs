using System.Numerics;
using Tessera.Platform;

namespace Tessera.Core;

/// <summary>
/// What every dialog has: a dimming mask (the dialog node's own image, black when the template gives none),
/// and a panel (<see cref="tfRoot"/>) that drops in when the dialog opens and lifts out when it closes. A
/// dialog without a panel opens and closes at once; its mask still fades.
/// </summary>
public class DialogBase : Component
{
    /// <summary>Seconds the mask takes to fade in or out.</summary>
    public const float MaskFadeSeconds = 0.3f;

    /// <summary>The dimming mask; found (or added) when the dialog is created.</summary>
    public Image? imgMask;

    /// <summary>The dialog's panel, which is animated; none means no animation.</summary>
    public Node? tfRoot;

    /// <summary>Resting position of the panel, taken when the dialog is created.</summary>
    public Vector2 vecOrign;

    /// <summary>Opacity of the mask when shown.</summary>
    public float fMaskAlpha = 0.8f;

    private Tweener? _maskTween;

    protected override void Awake()
    {
        imgMask = Node.GetComponent<Image>();
        if (imgMask == null)
        {
            imgMask = Node.AddComponent<Image>();
            imgMask.Color = Color.Black;
        }
        imgMask.Color = imgMask.Color.WithAlpha(fMaskAlpha);
        if (tfRoot != null)
        {
            vecOrign = tfRoot.LocalPosition;
        }
    }

    /// <summary>Fades the mask in from nothing to <see cref="fMaskAlpha"/>.</summary>
    public void ShowMask()
    {
        if (imgMask == null)
        {
            return;
        }
        imgMask.Color = imgMask.Color.WithAlpha(0f);
        FadeMask(fMaskAlpha);
    }

    /// <summary>Fades the mask out.</summary>
    public void HideMask()
    {
        if (imgMask != null)
        {
            FadeMask(0f);
        }
    }

    private void FadeMask(float alpha)
    {
        _maskTween?.Kill();
        _maskTween = Tweens.Fade(imgMask!, alpha, MaskFadeSeconds);
    }

    /// <summary>True from <see cref="Close"/> on: the dialog is on its way out and takes no more keys.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>Shows the mask and drops the panel in; <paramref name="callback"/> runs once the panel has settled (at once without a panel).</summary>
    public void Open(Action? callback)
    {
        if (Node.IsDestroyed)
        {
            return;
        }
        ShowMask();
        if (tfRoot == null)
        {
            callback?.Invoke();
            return;
        }
        TweenMgr.DialogIn(tfRoot, vecOrign.Y, callback);
    }

    /// <summary>
    /// Hides the mask and lifts the panel out; then the dialog leaves the open dialogs, its node is destroyed
    /// and <paramref name="callback"/> runs (at once without a panel).
    /// </summary>
    public void Close(Action? callback)
    {
        if (Node.IsDestroyed)
        {
            return;
        }
        IsClosing = true;
        HideMask();
        if (tfRoot == null)
        {
            Closed(callback);
            return;
        }
        // Bound to the panel: a dialog destroyed meanwhile never calls back twice.
        TweenMgr.DialogOut(tfRoot, vecOrign.Y, () => Closed(callback));
    }

    private void Closed(Action? callback)
    {
        SceneMgr.RemoveDialog(Node);
        Node.Destroy();
        callback?.Invoke();
    }
}
