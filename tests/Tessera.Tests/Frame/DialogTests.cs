/*
 * Tests DialogShow and what surrounds it: the opening and closing movement, the back key, the
 * message box and the blocking of taps. Templates are registered under a path, SceneMgr copies
 * them into the scene and lists them as showing, and the host is stepped to move the animations.
 * Opening and closing each take about 0.3 seconds with a panel, so waits of 0.35 bring a dialog to
 * rest or to its end.
 */
using System.Numerics;
using Tessera.Core;
using Tessera.Platform;
using Tessera.Templates;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Frame;

public sealed class DialogTests : IDisposable
{
    private readonly FrameHost _f = new();

    public void Dispose() => _f.Dispose();

    private TestHost Host => _f.Host;

    /// <summary>A dialog template with a panel resting at (30, 100) and a close button, or without a panel.</summary>
    private static Node BuildTestDialog(bool withPanel, bool startOpen)
    {
        // Both forms wire the close button to ClickClose and hand it over as closeBtn, which is
        // the button the back key presses. Leaving tfRoot unset is what makes a dialog count as
        // having no panel.
        var dialog = DialogStyle.DialogRoot<DialogShow>("TestDialog");
        dialog.bStartOpen = startOpen;
        if (withPanel)
        {
            var panel = DialogStyle.Panel(dialog.Node, new Vector2(600, 400), new Vector2(30, 100));
            dialog.tfRoot = panel;
            var close = DialogStyle.CloseButton(panel, panel.Size);
            close.onClick = dialog.ClickClose;
            dialog.closeBtn = close;
        }
        else
        {
            var close = DialogStyle.PrimaryButton(dialog.Node, "BtnClose", "OK", Vector2.Zero);
            close.onClick = dialog.ClickClose;
            dialog.closeBtn = close;
        }
        return dialog.Node;
    }

    private DialogShow Add(bool withPanel = true, bool startOpen = false, string path = "_Prefabs/TestDialog")
    {
        // A path keeps the first template registered for it, so withPanel and startOpen have no
        // effect on later calls with the same path. Tests that need different settings side by
        // side give each its own path.
        if (!TemplateRegistry.IsRegistered(path))
        {
            TemplateRegistry.Register(path, () => BuildTestDialog(withPanel, startOpen));
        }
        return SceneMgr.AddNode<DialogShow>(path)!;
    }

    [Fact]
    public void Open_fades_the_mask_in_and_drops_the_panel_onto_its_rest()
    {
        var dialog = Add();
        var panel = dialog.tfRoot!;
        var opened = 0;
        // The resting place is remembered when the dialog is added, before Open moves the panel,
        // so that the drop knows where to end.
        Assert.Equal(new Vector2(30, 100), dialog.vecOrign);
        Assert.Equal(DialogStyle.MaskAlpha, dialog.imgMask!.Color.A, 3);

        dialog.Open(() => opened++);
        var group = panel.GetComponent<FadeGroup>()!;
        // The panel starts 200 above its rest at 100, hence 300, unseen and with a clear mask.
        Assert.Equal(new Vector2(30, 300), panel.LocalPosition);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0f, dialog.imgMask.Color.A);

        Host.StepSeconds(0.2f);
        Assert.Equal(90f, panel.LocalPosition.Y, 1);   // overshot below the rest
        Assert.Equal(1f, group.Alpha, 3);
        // Although fully visible by now, the panel takes no taps until it has settled; the
        // callback waits for that moment as well.
        Assert.False(group.Interactable);
        Assert.Equal(0, opened);

        Host.StepSeconds(0.11f);
        Assert.Equal(new Vector2(30, 100), panel.LocalPosition);
        Assert.True(group.Interactable);
        Assert.Equal(1, opened);
        Assert.Equal(DialogStyle.MaskAlpha, dialog.imgMask.Color.A, 3);
    }

    [Fact]
    public void Close_lifts_the_panel_out_then_destroys_the_dialog_and_calls_back()
    {
        var dialog = Add();
        var node = dialog.Node;
        var closed = 0;
        // The callback runs last: by then the node is destroyed and out of the list, so code in it
        // can open another dialog without meeting this one.
        dialog.Close(() =>
        {
            Assert.True(node.IsDestroyed);
            Assert.DoesNotContain(node, SceneMgr.showingDialogs);
            closed++;
        });
        dialog.Close(() => closed++);   // a second close before the first ends calls nobody twice

        Host.StepSeconds(0.1f);
        // Before lifting, the panel dips 10 below its rest, from 100 to 90, so the node must still
        // be alive at this point.
        Assert.Equal(90f, dialog.tfRoot!.LocalPosition.Y, 1);
        Assert.False(node.IsDestroyed);
        Host.StepSeconds(0.22f);
        Assert.True(node.IsDestroyed);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_dialog_without_a_panel_opens_and_closes_at_once_and_still_fades_its_mask()
    {
        var dialog = Add(withPanel: false);
        var opened = 0;
        var closed = 0;

        dialog.Open(() => opened++);
        // With no panel to move, the callback runs inside Open itself, before any frame; only the
        // mask takes time.
        Assert.Equal(1, opened);
        Host.StepSeconds(0.15f);
        // The margins at both ends show a fade under way, neither waiting to start nor already
        // finished.
        Assert.InRange(dialog.imgMask!.Color.A, 0.05f, DialogStyle.MaskAlpha - 0.05f);

        dialog.Close(() => closed++);
        Assert.Equal(1, closed);
        Assert.True(dialog.Node.IsDestroyed);
        // Close is just as immediate, so the dialog has left the list without a step, even though
        // its mask was still fading.
        Assert.Empty(SceneMgr.showingDialogs);
        Host.Step(); // the mask's fade ends with the node, quietly
    }

    [Fact]
    public void A_dialog_opens_by_itself_when_it_first_runs_unless_told_not_to()
    {
        var auto = Add(startOpen: true, path: "_Prefabs/Auto");
        var manual = Add(startOpen: false, path: "_Prefabs/Manual");
        // Opening by itself happens on the first frame, not when the node is added, which leaves a
        // caller time to set the dialog up.
        Host.Step();
        Assert.Equal(300f, auto.tfRoot!.LocalPosition.Y, 0);   // dropping in from above
        Assert.Equal(100f, manual.tfRoot!.LocalPosition.Y);
    }

    [Fact]
    public void The_back_key_presses_the_close_button_of_the_top_dialog_only()
    {
        var below = Add(path: "_Prefabs/Below");
        var top = Add(path: "_Prefabs/Top");

        Host.PressBack();
        // The key acts like a real press: the button sound plays once and the button is disabled
        // at once, before the closing has ended.
        Assert.False(top.closeBtn!.interactable);
        Assert.True(below.closeBtn!.interactable);
        Assert.Equal(new[] { "button" }, _f.Sounds);
        Host.StepSeconds(0.35f);
        Assert.True(top.Node.IsDestroyed);
        Assert.False(below.Node.IsDestroyed);

        // With the upper dialog gone, the same key now reaches the one that was below.
        Host.PressBack();
        Host.StepSeconds(0.35f);
        Assert.True(below.Node.IsDestroyed);
    }

    [Fact]
    public void The_back_key_on_a_dialog_whose_close_button_is_not_interactable_does_nothing()
    {
        var below = Add(path: "_Prefabs/Below");
        var top = Add(path: "_Prefabs/Top");
        top.closeBtn!.interactable = false;
        var touches = 0;
        // Listens for the touch event too, so a press that is sent out but closes nothing would
        // still be caught.
        DispatcherMgr.On<MButton>(MButton.TouchEvent, _ => touches++);

        Host.PressBack();
        Host.StepSeconds(0.4f);

        Assert.False(top.Node.IsDestroyed);
        Assert.False(below.Node.IsDestroyed);   // the key does not fall through to the dialog below
        Assert.Equal(0, touches);
        Assert.Empty(_f.Sounds);
    }

    [Fact]
    public void The_message_box_is_a_fresh_copy_whose_button_closes_that_copy()
    {
        // The first copy is only loaded and never shown, standing by to prove that closing the
        // second leaves it alone.
        var first = LoadMgr.LoadRes<TipDialog>(TipDialogTemplate.Path)!;
        var second = SceneMgr.AddNode<TipDialog>(TipDialogTemplate.Path)!;
        Assert.Equal("TipDialog", second.Node.Name);
        Assert.NotSame(first.Node, second.Node);
        // The button must belong to the copy; one still tied to the template would close the wrong
        // node.
        Assert.Same(second.Node, second.closeBtn!.Node.GetComponentInParent<TipDialog>()!.Node);

        second.Show("Congratulations to get 100 gold.");
        // The text is broken into lines to fit the box, so the breaks are turned back into spaces
        // before comparing.
        Assert.Equal("Congratulations to get 100 gold.", second.desTex!.Text.Replace('\n', ' '));
        Assert.True(Host.TextMeasure.MeasureWidth(FirstLine(second.desTex.Text), second.desTex.FontSize) <= TipDialogTemplate.MessageSize.X);

        Host.StepSeconds(0.35f);   // opened by itself
        _f.Tap(second.closeBtn.Node);
        Host.StepSeconds(0.35f);
        Assert.True(second.Node.IsDestroyed);
        Assert.False(first.Node.IsDestroyed);
        // The template has to outlive its copies, or the next message could not be built.
        Assert.False(TemplateRegistry.Get(TipDialogTemplate.Path)!.IsDestroyed);
    }

    [Fact]
    public void A_tap_on_an_open_dialog_never_reaches_the_scene_behind()
    {
        var clicks = 0;
        var behind = DialogStyle.PrimaryButton(_f.MainRoot, "SceneButton", "Play", new Vector2(0, -700));
        behind.onClick = _ => clicks++;
        SceneMgr.AddNode<TipDialog>(TipDialogTemplate.Path)!.Show("Hello");
        Host.StepSeconds(0.35f);

        // Taps the spot where the scene's button lies; the open dialog takes the tap, so the
        // button's handler stays unused.
        _f.Tap(behind.Node);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Measures need a single line, because the stored message may already contain breaks; a text
    /// without one is returned whole.
    /// </summary>
    private static string FirstLine(string text) => text.Split('\n')[0];
}
