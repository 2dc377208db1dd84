/*
 * Checks tweens and sequences by stepping a host for known amounts of game time and reading the
 * driven values. The static Tweens calls register work that the host's game advances on its steps,
 * so nothing moves until a test steps. Most expected values follow from elapsed time divided by
 * duration, which is why linear easing is set wherever a midpoint is read. The tests also cover
 * loops, delays, pausing, killing, destroyed targets and the order of tweens against component
 * updates.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

public class TweenTests
{
    // An eighth of a second is exact in binary, so step counts land exactly on the times below.
    private readonly TestHost _host = new(0.125f);

    [Fact]
    public void Move_runs_in_game_time_with_the_chosen_ease_and_completes_once()
    {
        var linear = _host.Root.AddChild("linear");
        var eased = _host.Root.AddChild("eased");
        var completed = 0;
        Tweens.LocalMove(linear, new Vector2(100, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Tweens.LocalMove(eased, new Vector2(100, 0), 1f);

        // Four steps reach half time. The out-quad value is 1 - (1 - 0.5)^2 = 0.75, hence 75
        // against the linear 50.
        _host.StepSeconds(0.5f);
        Assert.Equal(50f, linear.LocalPosition.X, 3);
        Assert.Equal(75f, eased.LocalPosition.X, 3); // out-quad by default
        Assert.Equal(0, completed);

        _host.StepSeconds(0.5f);
        Assert.Equal(new Vector2(100, 0), linear.LocalPosition);
        Assert.Equal(1, completed);
        // Stepping on past the end shows that the callback does not fire again and that the
        // finished tween has left the game's list.
        _host.Step(4);
        Assert.Equal(1, completed);
        Assert.Equal(0, _host.Game.Tweens.Count);
    }

    [Fact]
    public void Endless_repeats_with_a_start_delay_restart_from_the_first_start()
    {
        var finger = _host.Root.AddChild("finger");
        finger.Position = new Vector2(-100, 0);
        Tweens.Move(finger, new Vector2(100, 0), 1f).SetEase(Ease.Linear).SetDelay(0.25f).SetLoops(-1).SetId("hint_finger");

        _host.StepSeconds(0.25f);
        Assert.Equal(-100f, finger.Position.X, 3); // still waiting
        _host.StepSeconds(0.5f);
        Assert.Equal(0f, finger.Position.X, 3);
        // 1.75 seconds have passed; less the delay of 0.25 that is 1.5 runs, so the finger is half
        // way again. A repeated delay would put it at -50, and a start read afresh on the second
        // run would leave it at 100.
        _host.StepSeconds(1f);
        Assert.Equal(0f, finger.Position.X, 3); // the delay is not repeated; the second run starts at -100 again
        _host.StepSeconds(10f);
        Assert.True(Tweens.IsTweening("hint_finger"));

        // Kill returns how many tweens it ended, and the finger stays where it was instead of
        // jumping to the end.
        Assert.Equal(1, Tweens.Kill("hint_finger"));
        var at = finger.Position;
        _host.Step(3);
        Assert.Equal(at, finger.Position);
        Assert.False(Tweens.IsTweening("hint_finger"));
    }

    [Fact]
    public void Finite_repeats_complete_after_the_last_run()
    {
        var n = _host.Root.AddChild("n");
        var completed = 0;
        Tweens.Scale(n, 2f, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completed++);
        // Three runs of 0.5 take 1.5 seconds. At 1.25 the third has done 0.25 of its 0.5, so the
        // scale is half way from 1 to 2.
        _host.StepSeconds(1.25f);
        Assert.Equal(1.5f, n.LocalScale.X, 3); // half way through the third run
        _host.StepSeconds(0.25f);
        Assert.Equal(new Vector2(2, 2), n.LocalScale);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Sequence_lays_out_append_prepend_join_insert_intervals_and_callbacks()
    {
        var log = new List<string>();
        var a = _host.Root.AddChild("a");
        var b = _host.Root.AddChild("b");
        // Join starts together with the last appended tween, and Prepend pushes everything already
        // laid out back by 0.5. Insert takes a time from the sequence's start and comes after the
        // Prepend here, so its 0.25 is not shifted. The length is 0.5 + 1 + 0.5 = 2.
        var seq = Tweens.Sequence()
            .Append(Tweens.LocalMoveY(a, 100, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))   // 0.5 .. 1.5 after the prepend
            .Join(Tweens.Scale(a, 3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("join")))      // 0.5 .. 1.0
            .AppendInterval(0.5f)                                                                         // 1.5 .. 2.0
            .AppendCallback(() => log.Add("callback"))                                                    // 2.0
            .Prepend(Tweens.LocalMoveY(b, 10, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("b"))) // 0 .. 0.5
            .Insert(0.25f, Tweens.DelayedCall(0, () => log.Add("inserted")));                             // 0.25
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(2f, seq.Duration, 3);

        _host.StepSeconds(0.25f);
        Assert.Equal(new[] { "inserted" }, log);
        Assert.Equal(5f, b.LocalPosition.Y, 3);
        Assert.Equal(0f, a.LocalPosition.Y, 3);

        // At 1.0 the joined scale has just ended, while the move it was joined to is half way
        // through its 0.5 to 1.5 span.
        _host.StepSeconds(0.75f);
        Assert.Equal(new[] { "inserted", "b", "join" }, log);
        Assert.Equal(50f, a.LocalPosition.Y, 3);
        Assert.Equal(3f, a.LocalScale.X, 3);

        // Stops at 1.875, one step short of the end, to show that the callback waits out the
        // interval. The last step fires the callback first and then the sequence's own completion.
        _host.StepSeconds(0.875f);
        Assert.Equal(new[] { "inserted", "b", "join", "a" }, log);
        _host.Step();
        Assert.Equal(new[] { "inserted", "b", "join", "a", "callback", "done" }, log);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void A_tween_in_a_sequence_reads_its_start_when_its_turn_comes()
    {
        // Drop-in of a dialog panel: down past the rest point, then back up to it.
        var panel = _host.Root.AddChild("panel");
        panel.LocalPosition = new Vector2(0, 200);
        Tweens.Sequence()
            .Append(Tweens.LocalMove(panel, new Vector2(0, -10), 0.25f).SetEase(Ease.Linear))
            .Append(Tweens.LocalMove(panel, Vector2.Zero, 0.25f).SetEase(Ease.Linear));
        _host.StepSeconds(0.25f);
        Assert.Equal(-10f, panel.LocalPosition.Y, 3);
        // One step is half of the second tween, from -10 to 0, so -5. Had its start been read when
        // it was made, it would run from 200 and be at 100 here.
        _host.Step();
        Assert.Equal(-5f, panel.LocalPosition.Y, 3);
        _host.Step();
        Assert.Equal(0f, panel.LocalPosition.Y, 3);
    }

    [Fact]
    public void Looping_sequence_replays_callbacks_and_restarts_its_tweens()
    {
        var n = _host.Root.AddChild("n");
        var calls = 0;
        Tweens.Sequence()
            .Append(Tweens.LocalMoveY(n, 10, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(-1);
        _host.StepSeconds(0.25f);
        Assert.Equal(5f, n.LocalPosition.Y, 3);
        // At 0.75 the first pass has ended and fired its callback, and the second is half way.
        // Getting 5 again shows that the move restarts from 0 and not from the 10 it reached.
        _host.StepSeconds(0.5f);
        Assert.Equal(1, calls);
        Assert.Equal(5f, n.LocalPosition.Y, 3);
        // At 1.75 seconds the passes ending at 0.5, 1.0 and 1.5 have made three calls.
        _host.StepSeconds(1f);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Countdown_made_paused_plays_pauses_and_restarts_from_its_beginning()
    {
        var host = new TestHost(); // the game's own 60 frames per second
        var value = -1f;
        var done = 0;
        // While paused the setter is not called even with the starting number, so value keeps its
        // -1 marker through five seconds.
        var countdown = Tweens.Float(100, 0, 100, v => value = v).SetEase(Ease.Linear).OnComplete(() => done++).Paused();
        host.StepSeconds(5);
        Assert.Equal(-1f, value);

        countdown.Play();
        host.StepSeconds(60);
        Assert.Equal(40f, value, 2);
        countdown.Pause();
        host.StepSeconds(10);
        Assert.Equal(40f, value, 2);
        countdown.Play();
        // 60 + 10.5 seconds of play leave 100 - 70.5 = 29.5; the ten paused seconds do not count.
        // A sixtieth of a second is not exact in binary, so the comparison allows some rounding.
        host.StepSeconds(10.5f);
        Assert.Equal(29.5f, value, 1);

        // Restart writes the starting value at once, without waiting for a step, and the countdown
        // goes on playing.
        countdown.Restart();
        Assert.Equal(100f, value);
        host.StepSeconds(99.9f);
        Assert.Equal(0, done);
        host.StepSeconds(0.1f);
        Assert.Equal(0f, value);
        Assert.Equal(1, done);
        host.StepSeconds(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Number_and_fade_tweens_drive_their_values()
    {
        var node = _host.Root.AddChild("n");
        var group = node.AddComponent<FadeGroup>();
        var image = node.AddComponent<Image>();
        var label = node.AddComponent<Label>();
        var ints = new List<int>();
        var field = 10f;
        // Four steps of an eighth fill the half second, so the setter receives 1, 2, 3 and 4. The
        // starting 0 is not reported.
        Tweens.Int(0, 4, 0.5f, ints.Add).SetEase(Ease.Linear);
        Tweens.To(() => field, v => field = v, 20f, 0.5f).SetEase(Ease.Linear);
        Tweens.Fade(group, 0f, 0.5f).SetEase(Ease.Linear);
        // This fade and the next keep the default ease, which does not matter because they are
        // read at their end. Fading changes alpha and leaves red, green and blue at 1.
        Tweens.Fade(image, 0.5f, 0.5f);
        Tweens.Fade(label, 0f, 0.5f);

        _host.StepSeconds(0.5f);
        Assert.Equal(new[] { 1, 2, 3, 4 }, ints);
        Assert.Equal(20f, field);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Color(1, 1, 1, 0.5f), image.Color);
        Assert.Equal(0f, label.Color.A);
    }

    [Fact]
    public void Destroyed_target_ends_the_tween_quietly()
    {
        var piece = _host.Root.AddChild("piece");
        var other = _host.Root.AddChild("other");
        var fade = piece.AddComponent<FadeGroup>();
        var calls = 0;
        Tweens.LocalMove(piece, new Vector2(10, 0), 1f).OnComplete(() => calls++).OnUpdate(() => calls++);
        Tweens.Fade(fade, 0, 1f).OnComplete(() => calls++);
        var bound = Tweens.Sequence().AppendInterval(1f).AppendCallback(() => calls++).SetTarget(other);
        // Has no target of its own, so it outlives the piece. Adding 100 where the other callbacks
        // add 1 lets the final total show which of them ran.
        Tweens.Sequence().Append(Tweens.Scale(piece, 2f, 0.5f)).AppendCallback(() => calls += 100);
        _host.Step();
        // Drops what OnUpdate counted during the live step, so the total covers just the time
        // after the nodes are destroyed.
        calls = 0;

        piece.Destroy();
        other.Destroy();
        _host.StepSeconds(2);
        Assert.Equal(100, calls); // only the unbound sequence's own callback ran; its tween on the piece was dropped
        Assert.True(bound.IsKilled);
        Assert.Equal(0, _host.Game.Tweens.Count);
    }

    [Fact]
    public void Kill_pause_and_play_by_target_node_and_handle()
    {
        var badge = _host.Root.AddChild("badge");
        // A full turn in 8 seconds is 45 degrees a second: 90 after two seconds, and 180 after two
        // more once the pause is lifted.
        var spin = Tweens.LocalRotate(badge, 360, 8).SetEase(Ease.Linear).SetLoops(-1);
        _host.StepSeconds(2);
        Assert.Equal(90f, badge.LocalRotation, 3);

        Tweens.Pause(badge);
        _host.StepSeconds(1);
        Assert.Equal(90f, badge.LocalRotation, 3);
        Assert.False(spin.IsPlaying);
        Tweens.Play(badge);
        _host.StepSeconds(2);
        Assert.Equal(180f, badge.LocalRotation, 3);

        Assert.Equal(1, Tweens.Kill(badge));
        Assert.True(spin.IsKilled);
        spin.Restart();
        _host.Step();
        Assert.Equal(180f, badge.LocalRotation, 3); // a killed tween stays dead

        var called = false;
        // Killed through its handle before any step, since a delayed call has no node to look it
        // up by here.
        var call = Tweens.DelayedCall(0.25f, () => called = true);
        Tweens.Kill(call);
        _host.StepSeconds(1);
        Assert.False(called);
    }

    [Fact]
    public void A_tween_made_during_a_step_starts_counting_at_the_next_step()
    {
        var made = _host.Root.AddChild("maker").AddComponent<MakesTweenOnFirstUpdate>();
        var outside = 0;
        // Counts both steps and fires in the second. It reads 2 from the component, which shows
        // that tweens advance after the component updates of the same step.
        Tweens.DelayedCall(0.25f, () => outside = made.Frames);
        _host.Step(); // the component makes its call now; the one made before the step has had one frame
        _host.Step();
        Assert.Equal(2, outside);
        Assert.Equal(0, made.FiredAtFrame);
        // The call made during the first update skips that step's tween pass and counts the second
        // and third, so it fires at frame 3.
        _host.Step(2);
        Assert.Equal(3, made.FiredAtFrame);
    }

    private sealed class MakesTweenOnFirstUpdate : Component
    {
        public int Frames;
        public int FiredAtFrame;

        protected internal override void Update(float dt)
        {
            Frames++;
            if (Frames == 1)
            {
                // The lambda reads Frames when it fires, not when it is made, so FiredAtFrame
                // holds the frame of the call; 0 means it has not fired yet.
                Tweens.DelayedCall(0.25f, () => FiredAtFrame = Frames);
            }
        }
    }
}
