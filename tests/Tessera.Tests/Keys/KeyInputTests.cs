/*
 * Checks how key and pointer presses reach a component through the host's game. A small recorder
 * component logs the pressed keys at every update, so the test can compare whole steps, including
 * the steps with no key.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Keys;

public sealed class KeyInputTests
{
    private sealed class Reader : Component
    {
        public readonly List<string> Steps = new();

        protected internal override void Update(float dt) => Steps.Add(string.Join(" ", Game!.Keys.Pressed));
    }

    [Fact]
    public void Presses_between_two_steps_reach_the_next_step_in_order_once_and_a_pointer_press_ends_keyboard_use()
    {
        var host = new TestHost();
        var reader = host.Root.AddChild("reader").AddComponent<Reader>();
        host.Step();
        Assert.False(host.Game.Keys.InUse);

        host.Game.Keys.Press(Key.Digit2);
        host.Game.Keys.Press(Key.Left);
        host.Game.Keys.Press(Key.Escape);
        host.Step(2);
        // The first entry comes from the step before the presses. Of the two later steps only the
        // first sees the keys, in press order.
        Assert.Equal(["", "Digit2 Left Escape", ""], reader.Steps);
        Assert.True(host.Game.Keys.InUse);
        Assert.False(host.Game.BackKeyPressed);

        // The right button is a press of the pointer's, not the keyboard's.
        host.Press(Vector2.Zero);
        host.Release();
        Assert.False(host.Game.Keys.InUse);
        host.PressKeys(Key.SecondaryClick);
        Assert.False(host.Game.Keys.InUse);
    }
}
