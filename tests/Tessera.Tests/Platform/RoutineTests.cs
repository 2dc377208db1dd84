/*
 * Checks when routines start, resume, stop and clean up, with each step of the host worth an
 * eighth of a second. The iterators Steps, Outer and Forever write to one shared log, and the
 * tests compare it after a given number of steps. A routine belongs to a component, so the tests
 * also stop, destroy or deactivate that owner and look at what still runs.
 */
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

public class RoutineTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so waits add up without rounding: 0.25 s is two
    /// steps and 0.5 s is four.
    /// </summary>
    private readonly TestHost _host = new(0.125f);
    private readonly List<string> _log = new();

    private Owner NewOwner(string name = "owner") => _host.Root.AddChild(name).AddComponent<Owner>();

    private IEnumerator<Wait> Steps(string tag, float seconds)
    {
        _log.Add(tag + ":begin");
        yield return Wait.Frame;
        _log.Add(tag + ":frame");
        yield return Wait.Seconds(seconds);
        _log.Add(tag + ":end");
    }

    private IEnumerator<Wait> Outer()
    {
        _log.Add("outer:begin");
        yield return Wait.For(Steps("inner", 0.25f));
        _log.Add("outer:end");
    }

    /// <summary>
    /// The finally block writes only if the routine had reached its first yield and is then
    /// disposed, so its line shows that a stop cleans up a suspended routine.
    /// </summary>
    private IEnumerator<Wait> Forever(string tag)
    {
        try
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                _log.Add(tag);
            }
        }
        finally
        {
            _log.Add(tag + ":finally");
        }
    }

    [Fact]
    public void Waits_resume_at_the_next_frame_and_after_the_seconds_of_game_time()
    {
        var owner = NewOwner();
        var r = owner.StartRoutine(Steps("a", 0.5f));
        Assert.Equal(new[] { "a:begin" }, _log); // runs to its first yield at once
        _host.Step();
        Assert.Equal("a:frame", _log[^1]);
        // Three steps make 0.375 s of the 0.5 s wait, so the end comes only with the fourth.
        _host.Step(3);
        Assert.Equal("a:frame", _log[^1]);
        _host.Step();
        Assert.Equal("a:end", _log[^1]);
        Assert.False(r.IsRunning);
        Assert.Equal(0, _host.Game.Routines.Count);
    }

    [Fact]
    public void Waiting_for_a_nested_routine_goes_on_after_it_ends_and_stopping_stops_both()
    {
        var owner = NewOwner();
        owner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer:begin", "inner:begin" }, _log);
        // One step passes the inner frame wait and two more its 0.25 s. The outer routine goes on
        // one frame after the inner one ends.
        _host.Step(3);
        Assert.Equal("inner:end", _log[^1]);
        _host.Step();
        Assert.Equal("outer:end", _log[^1]);

        _log.Clear();
        var outer = owner.StartRoutine(Outer());
        outer.Stop();
        _host.Step(5);
        Assert.Equal(new[] { "outer:begin", "inner:begin" }, _log);
        Assert.Equal(0, _host.Game.Routines.Count);
    }

    [Fact]
    public void Stop_by_name_by_handle_and_all_leave_the_others_running()
    {
        var owner = NewOwner();
        var other = NewOwner("other");
        owner.StartRoutine(Forever("x"), "build");
        owner.StartRoutine(Forever("x2"), "build");
        var y = owner.StartRoutine(Forever("y"));
        other.StartRoutine(Forever("z"), "build");

        owner.StopRoutine("build");
        owner.StopRoutine(y);
        _host.Step(2);
        // The stopped routines clean up inside the stop calls, before any step; z logs after two
        // steps because the name is looked up only among the owner's own routines.
        Assert.Equal(new[] { "x:finally", "x2:finally", "y:finally", "z" }, _log);

        other.StopAllRoutines();
        Assert.Equal("z:finally", _log[^1]);
    }

    [Fact]
    public void Destroying_the_owner_or_its_node_stops_its_routines()
    {
        var a = NewOwner("a");
        var b = NewOwner("b");
        a.StartRoutine(Forever("a"));
        b.StartRoutine(Forever("b"));
        var called = false;
        // Due after four steps, so the eight steps below would have run it had its owner lived.
        b.CallLater(0.5f, () => called = true);

        a.Destroy();
        b.Node.Destroy();
        _host.Step(8);
        Assert.Equal(new[] { "a:finally", "b:finally" }, _log);
        Assert.False(called);

        // A late call on a destroyed owner (say, from a reply that came after its scene went) starts
        // nothing and is not kept: the list does not fill up with routines that can never run.
        var late = b.CallLater(0.5f, () => called = true);
        a.StartRoutine(Forever("late"));
        _host.Step(8);
        Assert.False(late.IsRunning);
        Assert.False(called);
        Assert.Equal(0, _host.Game.Routines.Count);
        // There is no late:finally line, because the routine's body was never entered and so had
        // no try block to leave.
        Assert.Equal(new[] { "a:finally", "b:finally" }, _log);
    }

    [Fact]
    public void A_routine_of_an_inactive_owner_does_not_advance()
    {
        var owner = NewOwner();
        // Needs two active steps before its first line: one runs before the owner is switched off
        // and one after it is back on.
        owner.StartRoutine(Forever("t"));
        _host.Step();
        owner.Node.SetActive(false);
        _host.Step(10);
        Assert.Empty(_log);
        owner.Node.SetActive(true);
        _host.Step(); // the second half of the wait: time spent inactive did not count
        Assert.Equal(new[] { "t" }, _log);

        // Started off-world, it begins once its owner enters the world.
        var loose = new Node("loose").AddComponent<Owner>();
        loose.StartRoutine(Steps("loose", 0));
        _host.Step();
        Assert.DoesNotContain("loose:begin", _log);
        loose.Node.SetParent(_host.Root);
        _host.Step();
        Assert.Contains("loose:begin", _log);
    }

    [Fact]
    public void CallLater_runs_once_and_can_be_stopped_by_name()
    {
        var owner = NewOwner();
        var calls = 0;
        owner.CallLater(0.25f, () => calls++);
        owner.CallLater(0.25f, () => calls += 10, "SetBtnInteractable");
        owner.StopRoutine("SetBtnInteractable");
        _host.Step();
        Assert.Equal(0, calls);
        // Six steps in all cover the 0.25 s delay three times, so a repeating call would show 3,
        // and the stopped one would have added 10.
        _host.Step(5);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Adds nothing of its own; the tests just need a concrete component that can own routines and
    /// be destroyed or switched off.
    /// </summary>
    private sealed class Owner : Component
    {
    }
}
