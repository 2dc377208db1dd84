/*
 * Runs sixty frames of a small scene in which a component, a routine and a tween each throw, and
 * checks that the healthy ones beside them miss nothing. Counter counts its frames and also
 * supplies one endless routine and one failing routine, while Broken throws in each Update. The
 * closing asserts compare those counters with the fault count and the log lines the host
 * collected.
 */
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

/// <summary>One part of the game that throws, frame after frame, while everything around it goes on.</summary>
public sealed class FaultIsolationTests
{
    private readonly TestHost _host = new();

    private sealed class Counter : Component
    {
        public int Updates;
        public int Ticks;

        protected internal override void Update(float dt) => Updates++;

        public IEnumerator<Wait> Tick()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.Frame;
            }
        }

        public IEnumerator<Wait> FailOnSecondTick()
        {
            // The first yield lets StartRoutine return normally, so the throw comes when a frame
            // resumes the routine.
            yield return Wait.Frame;
            throw new InvalidOperationException("routine bug");
        }
    }

    private sealed class Broken : Component
    {
        public int Updates;

        protected internal override void Update(float dt)
        {
            // Counted before the throw, so the number includes the failing calls.
            Updates++;
            throw new InvalidOperationException("update bug");
        }
    }

    [Fact]
    public void A_component_a_routine_and_a_tween_that_throw_are_reported_once_and_the_rest_of_the_game_runs_on()
    {
        var before = _host.Root.AddChild("before").AddComponent<Counter>();
        var broken = _host.Root.AddChild("broken").AddComponent<Broken>();
        // Added after the broken node, so its count shows that the update pass goes on past a
        // throw.
        var after = _host.Root.AddChild("after").AddComponent<Counter>();
        after.StartRoutine(after.Tick());
        after.StartRoutine(after.FailOnSecondTick(), "failing");
        var healthyTween = 0f;
        Tweens.Float(0, 1, 1f, v => healthyTween = v);
        Tweens.Float(0, 1, 1f, _ => throw new InvalidOperationException("tween bug")).SetId("failingTween");
        var drawn = new Node("drawn") { Size = new System.Numerics.Vector2(10, 10) };
        drawn.AddComponent<Image>();
        drawn.SetParent(_host.Root);

        _host.Step(60);

        Assert.Equal((60, 60), (before.Updates, after.Updates));
        // One tick runs inside StartRoutine itself and one more in each of the 60 frames.
        Assert.Equal(61, after.Ticks);
        Assert.Equal(1f, healthyTween, 2);
        Assert.True(_host.Game.DrawList.Count > 0);
        // Switched off after the frames it may fail in a row; nothing of it runs after that.
        Assert.False(broken.Enabled);
        Assert.Equal(GameFaults.SwitchOffAfterFrames, broken.Updates);
        // Broken adds one fault per failing frame; the routine and the tween add one each and are
        // not run again.
        Assert.Equal(GameFaults.SwitchOffAfterFrames + 2, _host.Game.Faults.Count);
        // Thirty Broken faults give only three lines: the full first one, one repeat summary and
        // the switch-off notice.
        Assert.Collection(_host.FaultLines,
            l => Assert.StartsWith("fault in Broken on 'broken': System.InvalidOperationException: update bug\n   at ", l.ReplaceLineEndings("\n")),
            l => Assert.StartsWith("fault in routine failing of Counter on 'after': System.InvalidOperationException: routine bug", l),
            l => Assert.StartsWith("fault in tween failingTween on (no node): System.InvalidOperationException: tween bug", l),
            l => Assert.Equal("fault in Broken on 'broken' again: InvalidOperationException: update bug (10 times)", l),
            l => Assert.Equal("Broken on 'broken' failed in 30 frames in a row and is switched off", l));
    }
}
