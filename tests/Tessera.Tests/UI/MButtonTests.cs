/*
 * Checks what an MButton does when it is tapped, clicked from code, disabled or held down. The
 * constructor hooks the touch event and the sound player so that both append to _order, and Make
 * adds the click actions to the same list, so one joined string shows what ran and in which order.
 * FrameHost supplies the pointer and the clock that drive the button.
 */
using System.Numerics;
using Tessera.Core;
using Tessera.Platform;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.UI;

public sealed class MButtonTests : IDisposable
{
    private readonly FrameHost _f = new();
    private readonly List<string> _order = new();

    public MButtonTests()
    {
        DispatcherMgr.On<MButton>(MButton.TouchEvent, b => _order.Add("touch:" + b.Node.Name));
        _f.Host.Game.Sounds = new SoundRecorder(name => _order.Add("sound:" + name));
    }

    public void Dispose() => _f.Dispose();

    private MButton Make(bool interactable, bool withClick, bool withUnClick)
    {
        var button = DialogStyle.PrimaryButton(_f.MainRoot, "Btn", "Go", new Vector2(0, 200));
        button.interactable = interactable;
        if (withClick)
        {
            button.onClick = _ => _order.Add("click");
        }
        if (withUnClick)
        {
            button.onUnClick = _ => _order.Add("unclick");
        }
        return button;
    }

    /// <summary>
    /// The interactable flag picks the action: onClick when true, onUnClick when false. If the
    /// picked action is not set, the touch event and the sound are left out too, so the expected
    /// string is empty.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "touch:Btn sound:button click")]
    [InlineData(true, false, true, "")]                                // interactable without a click action
    [InlineData(false, true, true, "touch:Btn sound:button unclick")]
    [InlineData(false, true, false, "")]
    public void A_click_sends_the_touch_event_then_the_sound_then_the_action(bool interactable, bool withClick, bool withUnClick, string expected)
    {
        var button = Make(interactable, withClick, withUnClick);

        _f.Tap(button.Node);
        Assert.Equal(expected, string.Join(' ', _order));

        // Cleared so that the tap's entries do not count towards the ClickSelf run.
        _order.Clear();
        button.ClickSelf();   // from code under the same rules
        Assert.Equal(expected, string.Join(' ', _order));
    }

    [Fact]
    public void A_button_made_non_interactable_takes_no_clicks_until_it_is_interactable_again()
    {
        var button = Make(true, true, false);
        button.bPlaySound = false;
        button.interactable = false;
        _f.Tap(button.Node);
        button.ClickSelf();
        Assert.Empty(_order);

        button.interactable = true;
        // Naming a sound does not turn it on: bPlaySound is still false, so only the touch and the
        // click are expected.
        button.sSoundName = "gift_open";
        _f.Tap(button.Node);
        Assert.Equal("touch:Btn click", string.Join(' ', _order));
    }

    [Fact]
    public void Pressing_grows_the_button_a_tenth_and_letting_go_shrinks_it_back()
    {
        var button = Make(true, true, false);
        _f.Host.Press(button.Node.Position);
        // A quarter of a second is enough for the scaling to finish, so the exact end value can be
        // compared.
        _f.Host.StepSeconds(0.25f);
        Assert.Equal(new Vector2(1.1f, 1.1f), button.Node.LocalScale);

        _f.Host.MoveTo(button.Node.Position + new Vector2(0, 400));   // dragged off: no click, but it shrinks back
        _f.Host.Release();
        _f.Host.StepSeconds(0.25f);
        Assert.Equal(Vector2.One, button.Node.LocalScale);
        Assert.Empty(_order);
    }
}
