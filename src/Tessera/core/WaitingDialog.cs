using System.Globalization;
using Tessera.Platform;

namespace Tessera.Core;

/// <summary>
/// The waiting overlay: catches every pointer event over the screen while it is open, and after a while
/// shows a spinner (<see cref="DialogBase.tfRoot"/>, turning once every 3 s) over its mask, with an optional
/// progress percentage. Opened and closed through <see cref="SceneMgr.OpenWaiting"/>.
/// </summary>
public sealed class WaitingDialog : DialogBase
{
    /// <summary>Id of the overlay's timing sequence.</summary>
    public const string SequenceId = "WaitingDialogAni";

    /// <summary>Seconds the spinner takes for one turn.</summary>
    public const float TurnSeconds = 3f;

    /// <summary>The progress percentage.</summary>
    public Label? valueTex;

    /// <summary>The node holding the percentage.</summary>
    public Node? valueObj;

    /// <summary>False until the spinner and mask are shown.</summary>
    public bool isCanShow;

    private int _shownPercent = -1;

    protected override void Awake()
    {
        base.Awake();
        if (tfRoot != null)
        {
            Tweens.LocalRotate(tfRoot, tfRoot.LocalRotation - 360f, TurnSeconds).SetEase(Ease.Linear).SetLoops(-1);
        }
    }

    /// <summary>
    /// Starts the overlay: invisible at first; after <paramref name="fShowTime"/> seconds (never when negative)
    /// the spinner and mask appear; <paramref name="fDestroyTime"/> seconds after that (never when 0 or less)
    /// the overlay ends, destroyed when <paramref name="b_destroy"/> is set, else deactivated, and
    /// <paramref name="callback"/> runs. Showing again starts the timing over.
    /// </summary>
    public void Show(float fDestroyTime, float fShowTime, Action? callback, bool b_destroy)
    {
        isCanShow = false;
        _shownPercent = -1;
        valueObj?.SetActive(false);
        if (imgMask != null)
        {
            imgMask.Color = imgMask.Color.WithAlpha(0f);
        }
        tfRoot?.SetActive(false);
        Node.SetActive(true);
        Tweens.Kill(SequenceId);
        var seq = Tweens.Sequence().SetId(SequenceId);
        if (fShowTime >= 0)
        {
            seq.AppendInterval(fShowTime).AppendCallback(() =>
            {
                isCanShow = true;
                tfRoot?.SetActive(true);
                ShowMask();
            });
        }
        if (fDestroyTime > 0)
        {
            seq.AppendInterval(fDestroyTime).AppendCallback(() =>
            {
                if (b_destroy)
                {
                    Node.Destroy();
                }
                else
                {
                    Node.SetActive(false);
                }
                callback?.Invoke();
            });
        }
    }

    /// <summary>Shows <paramref name="va"/> (0..1) as a whole percentage, cut down ("99%" for 0.999); only once the spinner shows.</summary>
    public void Progress(float va)
    {
        if (!isCanShow)
        {
            return;
        }
        if (valueObj != null && !valueObj.ActiveSelf)
        {
            valueObj.SetActive(true);
        }
        var percent = (int)(va * 100f);
        if (valueTex != null && percent != _shownPercent)
        {
            _shownPercent = percent;
            valueTex.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
        }
    }

    protected override void OnDestroy()
    {
        if (Game.Current != null)
        {
            Tweens.Kill(SequenceId);
        }
    }
}
