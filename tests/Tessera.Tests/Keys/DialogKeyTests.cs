/*
 * Opens dialogs in a FrameHost and sends them keys to check which dialog and which button react.
 * Open registers a small dialog template when needed, shows it, gives each button without a
 * handler one that writes "dialog.button" to _clicks, and waits for the opening to finish. The
 * tests usually stack two dialogs, so a key that reaches the wrong one shows up in _clicks or in a
 * destroyed node.
 */
using System.Numerics;
using Tessera.Core;
using Tessera.Platform;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Keys;

/// <summary>Enter on dialogs and the focus mark on the button it presses.</summary>
public sealed class DialogKeyTests : IDisposable
{
    private readonly FrameHost _f = new();
    private readonly List<string> _clicks = new();

    public void Dispose() => _f.Dispose();

    private TestHost Host => _f.Host;

    /// <summary>A dialog like the end-of-level ones: a primary button high up, a row of a secondary and a primary under it.</summary>
    private DialogShow Open(string name)
    {
        var path = "_Prefabs/" + name;
        // Several tests open dialogs of the same name, so a path that is already registered is
        // left as it is.
        if (!TemplateRegistry.IsRegistered(path))
        {
            TemplateRegistry.Register(path, () =>
            {
                var dialog = DialogStyle.DialogRoot<DialogShow>(name);
                var panel = DialogStyle.Panel(dialog.Node, new Vector2(800, 800));
                dialog.tfRoot = panel;
                var close = DialogStyle.CloseButton(panel, panel.Size);
                close.onClick = dialog.ClickClose;
                dialog.closeBtn = close;
                DialogStyle.PrimaryButton(panel, "BtnGold", "Gold", new Vector2(0, 100));
                DialogStyle.SecondaryButton(panel, "BtnHome", "Home", new Vector2(-200, -200), new Vector2(340, 132));
                DialogStyle.PrimaryButton(panel, "BtnNext", "Next", new Vector2(200, -200), new Vector2(340, 132));
                return dialog.Node;
            });
        }
        var shown = SceneMgr.AddNode<DialogShow>(path)!;
        foreach (var button in Buttons(shown))
        {
            var label = name + "." + button.Node.Name;
            // Only empty handlers are filled, so the close button keeps ClickClose and still
            // closes the dialog.
            button.onClick ??= _ => _clicks.Add(label);
        }
        Host.StepSeconds(0.5f);
        return shown;
    }

    private static List<MButton> Buttons(DialogShow dialog)
    {
        var list = new List<MButton>();
        dialog.Node.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// Finds the first active focus mark under the dialog's buttons. A hidden mark counts as none,
    /// so null means that no mark is visible.
    /// </summary>
    private static Node? Mark(DialogShow dialog) =>
        Buttons(dialog).Select(b => b.Node.Find(DialogStyle.FocusMarkName)).FirstOrDefault(m => m is { ActiveSelf: true });

    [Fact]
    public void Enter_presses_the_lowest_primary_button_of_the_top_dialog_only()
    {
        var below = Open("Below");
        var top = Open("Top");
        // BtnNext at height -200 lies below BtnGold at 100. BtnHome is just as low but secondary,
        // so it is no candidate.
        Assert.Equal("BtnNext", top.EnterButton()!.Node.Name);

        Host.Type("enter");
        Assert.Equal(new[] { "Top.BtnNext" }, _clicks);

        // Not interactable, it is passed over for the next primary button.
        top.EnterButton()!.interactable = false;
        Host.Type("enter");
        Assert.Equal(new[] { "Top.BtnNext", "Top.BtnGold" }, _clicks);
        Assert.False(below.Node.IsDestroyed);
    }

    [Fact]
    public void Every_dialog_with_a_close_mark_closes_with_the_back_key()
    {
        var without = new List<string>();
        // Copied to a list first, so the loop does not walk the registry while Get builds nodes
        // from it.
        foreach (var path in TemplateRegistry.PathsUnder("_Prefabs/").ToList())
        {
            var node = TemplateRegistry.Get(path);
            // A template is reported only if it is a DialogShow with a BtnClose node that closeBtn
            // does not point to. Dialogs without such a node pass.
            if (node?.GetComponent<DialogShow>() is { } dialog && node.FindDeep("BtnClose") is { } mark && dialog.closeBtn?.Node != mark)
            {
                without.Add(path);
            }
        }
        Assert.Empty(without);
    }

    [Fact]
    public void Escape_closes_the_statistics()
    {
        var stats = Tessera.Dialogs.StatsDialog.Open()!;
        Host.StepSeconds(0.5f);

        Host.PressBack();
        Host.StepSeconds(0.5f);

        Assert.True(stats.IsDestroyed);
    }

    [Fact]
    public void Escape_closes_and_a_closing_dialog_takes_no_Enter()
    {
        var below = Open("Below");
        var top = Open("Top");
        // Enter arrives while the top dialog is still closing: it must neither press a button
        // there nor fall through to the dialog below.
        Host.Type("esc enter");
        Assert.True(top.IsClosing);
        Assert.Empty(_clicks);
        Host.StepSeconds(0.4f);
        Assert.True(top.Node.IsDestroyed);

        // With the top dialog destroyed, the one below is on top and takes Enter again.
        Host.Type("enter");
        Assert.Equal(new[] { "Below.BtnNext" }, _clicks);
        Assert.False(below.Node.IsDestroyed);
    }

    [Fact]
    public void The_focus_mark_shows_on_the_enter_button_from_a_key_press_until_the_pointer_is_pressed()
    {
        var below = Open("Below");
        var top = Open("Top");
        Assert.Null(Mark(top));

        // The left key presses no button; it only tells the dialog that keys are in use, which
        // brings up the mark on the top dialog alone.
        Host.Type("left");
        Assert.Same(top.EnterButton()!.Node, Mark(top)!.Parent);
        Assert.Null(Mark(below));

        Host.Press(new Vector2(-900, 900));
        Host.Release();
        Assert.Null(Mark(top));
    }
}
