/*
 * Checks the waiting overlay that SceneMgr opens above everything else: when its spinner appears,
 * when it ends, how it shows progress and how it blocks the pointer. OpenWaiting takes the time
 * until the end, the delay before the spinner shows and a callback for the end; a negative time
 * switches that step off. SceneMgr keeps the one open overlay in pWaiting, so a second call reuses
 * it, and CloseWaiting ends it without the callback. The tests step the host past each of these
 * times and look at the overlay's nodes.
 */
using System.Numerics;
using Tessera.Core;
using Tessera.Platform;
using Tessera.Templates;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Frame;

public sealed class WaitingDialogTests : IDisposable
{
    private readonly FrameHost _f = new();

    public void Dispose() => _f.Dispose();

    private TestHost Host => _f.Host;

    [Fact]
    public void The_spinner_and_mask_appear_after_the_show_time_and_the_overlay_ends_after_the_destroy_time()
    {
        var ended = 0;
        var waiting = SceneMgr.OpenWaiting(2f, 0.5f, () => ended++)!;
        Assert.Same(waiting, SceneMgr.pWaiting);
        Assert.Same(_f.TopRoot, waiting.Node.Parent);
        Assert.Equal("WaitingDialog", waiting.Node.Name);

        Host.StepSeconds(0.4f);
        Assert.False(waiting.isCanShow);
        Assert.False(waiting.tfRoot!.ActiveSelf);
        Assert.Equal(0f, waiting.imgMask!.Color.A);

        Host.StepSeconds(0.2f);
        Assert.True(waiting.isCanShow);
        Assert.True(waiting.tfRoot.ActiveSelf);
        Assert.True(waiting.imgMask.Color.A > 0f);

        // At 2.45 s the overlay is still there, and at 2.55 s it is gone: the two seconds count
        // from the moment it shows, 0.5 + 2 = 2.5.
        Host.StepSeconds(1.85f);
        Assert.False(waiting.Node.IsDestroyed);
        Host.StepSeconds(0.1f);
        Assert.True(waiting.Node.IsDestroyed);
        Assert.Null(SceneMgr.pWaiting);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Progress_shows_a_cut_down_percentage_and_only_once_the_spinner_shows()
    {
        var waiting = SceneMgr.OpenWaiting(-1f, 0.5f, null)!;
        // Sent before the spinner shows, so the value must leave the text empty and its node
        // hidden.
        SceneMgr.SetWaitingProgress(0.5f);
        Assert.False(waiting.valueObj!.ActiveSelf);
        Assert.Equal(string.Empty, waiting.valueTex!.Text);

        Host.StepSeconds(0.55f);
        // 99.9 percent is cut to 99, so "100%" appears only when the work is complete.
        SceneMgr.SetWaitingProgress(0.999f);
        Assert.True(waiting.valueObj.ActiveSelf);
        Assert.Equal("99%", waiting.valueTex.Text);
        // Guards the cutting down against float rounding: a product just under 7 must not be shown
        // as 6.
        waiting.Progress(0.07f);
        Assert.Equal("7%", waiting.valueTex.Text);
        waiting.Progress(1f);
        Assert.Equal("100%", waiting.valueTex.Text);
    }

    [Fact]
    public void The_open_overlay_blocks_the_pointer_above_every_scene_and_dialog_even_before_it_shows()
    {
        var sceneClicks = 0;
        var dialogClicks = 0;
        var sceneButton = DialogStyle.PrimaryButton(_f.MainRoot, "SceneButton", "Play", new Vector2(0, -700));
        sceneButton.onClick = _ => sceneClicks++;
        var tip = SceneMgr.AddNode<TipDialog>(TipDialogTemplate.Path)!;
        // Gives the dialog time to open before its close button gets a counting handler in place
        // of the closing one.
        Host.StepSeconds(0.35f);
        tip.closeBtn!.onClick = _ => dialogClicks++;

        SceneMgr.OpenWaiting(-1f, -1f, null);   // never shows, stays until closed
        SceneMgr.AddTopNode<Node>(TipDialogTemplate.Path);   // a later top node still goes under it
        Host.StepSeconds(1f);
        // The last child lies on top, so the overlay has to stay last even after another top node
        // is added.
        Assert.Same(SceneMgr.pWaiting!.Node, _f.TopRoot.GetChild(_f.TopRoot.ChildCount - 1));

        _f.Tap(tip.closeBtn.Node);
        _f.Tap(sceneButton.Node);
        Assert.Equal((0, 0), (sceneClicks, dialogClicks));

        SceneMgr.CloseWaiting();
        // The extra top node would still cover the dialog, so it is taken off the list and
        // destroyed. With the overlay gone it is child 0.
        SceneMgr.RemoveDialog(_f.TopRoot.GetChild(0));
        _f.TopRoot.GetChild(0).Destroy();
        _f.Tap(tip.closeBtn.Node);
        // The same tap now arrives, which shows that the overlay was what stopped it before.
        Assert.Equal(1, dialogClicks);
    }

    [Fact]
    public void Opening_again_reuses_the_overlay_and_restarts_it_and_closing_calls_nobody()
    {
        var firstEnded = 0;
        var secondEnded = 0;
        var waiting = SceneMgr.OpenWaiting(1f, 0f, () => firstEnded++)!;
        Host.StepSeconds(0.8f);
        Assert.Same(waiting, SceneMgr.OpenWaiting(1f, 0.2f, () => secondEnded++));
        Assert.False(waiting.isCanShow);   // the timing starts over
        // 1.3 s after the first opening, past its end at 1 s, but only 0.5 s into the second,
        // which would end at 0.2 + 1 = 1.2 s.
        Host.StepSeconds(0.5f);
        Assert.False(waiting.Node.IsDestroyed);
        Assert.Equal(1, _f.TopRoot.ChildCount);

        SceneMgr.CloseWaiting();
        Assert.True(waiting.Node.IsDestroyed);
        Assert.Null(SceneMgr.pWaiting);
        // Passes the second end time too, so a sequence left running would have called back.
        Host.StepSeconds(1f);
        Assert.Equal((0, 0), (firstEnded, secondEnded));
        Assert.False(Tweens.IsTweening(WaitingDialog.SequenceId));

        SceneMgr.CloseWaiting();   // nothing open: nothing happens
        SceneMgr.SetWaitingProgress(0.5f);
    }

    [Fact]
    public void The_spinner_turns_once_every_three_seconds_and_a_kept_overlay_is_only_hidden()
    {
        var waiting = SceneMgr.OpenWaiting(-1f, 0f, null)!;
        Host.StepSeconds(1.5f);
        // Half of a three-second turn is 180 degrees, and the sign is negative; the comparison
        // rounds to whole degrees.
        Assert.Equal(-180f, waiting.tfRoot!.LocalRotation, 0);

        var hidden = 0;
        // The final false makes the overlay hide at its end and not destroy itself; the callback
        // still runs.
        waiting.Show(0.5f, 0f, () => hidden++, false);
        Host.StepSeconds(0.55f);
        Assert.False(waiting.Node.ActiveSelf);
        Assert.False(waiting.Node.IsDestroyed);
        Assert.Equal(1, hidden);
    }
}
