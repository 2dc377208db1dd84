using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Frame;

/// <summary>
/// A dialog that opens by itself when it first runs (unless <see cref="bStartOpen"/> is off) and closes
/// through its close button, which the back key presses too: only the topmost dialog's, and only while that
/// button is interactable.
/// </summary>
public class DialogShow : DialogBase
{
    /// <summary>The close button; its click is wired to <see cref="ClickClose"/> by the template.</summary>
    public MButton? closeBtn;

    public bool bStartOpen = true;

    /// <summary>What closing through the close button calls afterwards.</summary>
    public Action? func_callback_close;

    protected override void Start()
    {
        if (bStartOpen)
        {
            Open(null);
        }
    }

    protected internal override void Update(float dt)
    {
        if (closeBtn != null && Game is { BackKeyPressed: true } game && Topmost(game.Root) == this)
        {
            closeBtn.ClickSelf();
        }
    }

    /// <summary>Closes the dialog through <paramref name="button"/>, which takes no more clicks.</summary>
    public void ClickClose(MButton button)
    {
        button.interactable = false;
        Close(func_callback_close);
    }

    /// <summary>
    /// The running dialog with a close button that draws on top of all others below <paramref name="node"/>:
    /// the tree walked in reverse draw order. Only asked when the back key went down.
    /// </summary>
    private static DialogShow? Topmost(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return null;
        }
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Topmost(children[i]);
            if (hit != null)
            {
                return hit;
            }
        }
        var comps = node.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is DialogShow { closeBtn: not null, IsActiveAndEnabled: true } dialog)
            {
                return dialog;
            }
        }
        return null;
    }
}
