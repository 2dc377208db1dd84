using Tessera.Core;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// A dialog that opens by itself when it first runs (unless <see cref="bStartOpen"/> is off) and closes
/// through its close button, which the back key presses too: only the topmost dialog's, and only while that
/// button is interactable. On the topmost dialog Enter presses <see cref="EnterButton"/>, which carries the
/// focus mark while the player is on the keyboard.
/// </summary>
public class DialogShow : DialogBase
{
    /// <summary>The close button; its click is wired to <see cref="ClickClose"/> by the template.</summary>
    public MButton? closeBtn;

    public bool bStartOpen = true;

    /// <summary>What closing through the close button calls afterwards.</summary>
    public Action? func_callback_close;

    private Node? _focusMark;

    protected override void Start()
    {
        if (bStartOpen)
        {
            Open(null);
        }
    }

    protected internal override void Update(float dt)
    {
        if (Game is not { } game)
        {
            return;
        }
        if (closeBtn != null && game.BackKeyPressed && Topmost(game.Root, true) == this)
        {
            closeBtn.ClickSelf();
        }
        var keys = game.Keys;
        if (!keys.InUse && _focusMark == null)
        {
            return;
        }
        // Only a player on the keyboard sees the mark and asks for the top dialog every frame.
        var button = keys.InUse && !IsClosing && Topmost(game.Root, false) == this ? EnterButton() : null;
        ShowFocus(button);
        if (button != null && keys.WasPressed(Key.Enter))
        {
            button.ClickSelf();
        }
    }

    /// <summary>
    /// The button Enter presses: the lowest interactable primary button of the dialog (the rightmost of a
    /// row), or none.
    /// </summary>
    public MButton? EnterButton() => LowestPrimary(Node, null);

    private static MButton? LowestPrimary(Node node, MButton? best)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return best;
        }
        if (node.GetComponent<MButton>() is { bPrimary: true, interactable: true, IsActiveAndEnabled: true } button)
        {
            var p = node.Position;
            var b = best?.Node.Position;
            if (b == null || p.Y < b.Value.Y - 1 || (MathF.Abs(p.Y - b.Value.Y) <= 1 && p.X > b.Value.X))
            {
                best = button;
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            best = LowestPrimary(children[i], best);
        }
        return best;
    }

    private void ShowFocus(MButton? button)
    {
        if (button == null)
        {
            _focusMark?.SetActive(false);
            return;
        }
        if (_focusMark == null || _focusMark.IsDestroyed || _focusMark.Parent != button.Node)
        {
            _focusMark?.Destroy();
            _focusMark = DialogStyle.FocusMark(button.Node, button.Node.Size);
        }
        if (!_focusMark.ActiveSelf)
        {
            _focusMark.SetActive(true);
        }
    }

    /// <summary>Closes the dialog through <paramref name="button"/>, which takes no more clicks.</summary>
    public void ClickClose(MButton button)
    {
        button.interactable = false;
        Close(func_callback_close);
    }

    /// <summary>
    /// The running dialog (with a close button, when <paramref name="withClose"/>) that draws on top of all
    /// others below <paramref name="node"/>: the tree walked in reverse draw order.
    /// </summary>
    private static DialogShow? Topmost(Node node, bool withClose)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return null;
        }
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Topmost(children[i], withClose);
            if (hit != null)
            {
                return hit;
            }
        }
        var comps = node.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is DialogShow { IsActiveAndEnabled: true } dialog && (!withClose || dialog.closeBtn != null))
            {
                return dialog;
            }
        }
        return null;
    }
}
