/*
 * Exercises the static event dispatcher: handler order, matching by parameter count, changes made
 * while an emit is running, errors, value-returning functions and main-loop functions.
 * Registrations live in static state, so the constructor and Dispose both reset it around a test.
 * A test registers handlers, emits, and compares the entries in _calls, where position shows the
 * order of running. Named methods act as handlers where identity matters for removal or
 * duplicates, and lambdas elsewhere.
 */
using Tessera.Core;

namespace Tessera.Tests.Frame;

public sealed class DispatcherMgrTests : IDisposable
{
    /// <summary>
    /// Belongs to the instance while the dispatcher is static, so a second test object can show
    /// whose handler ran.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// Leftover handlers would add calls, and a key counter that had already moved would break the
    /// test that expects func0 first.
    /// </summary>
    public DispatcherMgrTests() => DispatcherMgr.Reset();

    public void Dispose() => DispatcherMgr.Reset();

    private void A() => _calls.Add("A");

    private void B() => _calls.Add("B");

    private void Pause(bool paused) => _calls.Add("pause:" + paused);

    private void Two(int oldValue, int newValue) => _calls.Add($"two:{oldValue}->{newValue}");

    [Fact]
    public void Equal_handlers_subscribe_once_but_one_shots_stack()
    {
        DispatcherMgr.On("x", A);
        DispatcherMgr.On("x", A);
        // One-shots are not merged as equal persistent handlers are. Both copies of B run in the
        // first emit of "y" and are then spent, so the second emit adds nothing.
        DispatcherMgr.Once("y", B);
        DispatcherMgr.Once("y", B);

        DispatcherMgr.Emit("x");
        DispatcherMgr.Emit("y");
        DispatcherMgr.Emit("y");

        Assert.Equal(["A", "B", "B"], _calls);
    }

    [Fact]
    public void Newest_runs_first_and_one_shots_run_before_persistent_handlers()
    {
        DispatcherMgr.On("x", A);
        DispatcherMgr.On("x", B);
        // One-shots form a group of their own that runs ahead of persistent handlers, newest first
        // within each group. That gives once2, once1, then B, A.
        DispatcherMgr.Once("x", () => _calls.Add("once1"));
        DispatcherMgr.Once("x", () => _calls.Add("once2"));

        DispatcherMgr.Emit("x");

        Assert.Equal(["once2", "once1", "B", "A"], _calls);
    }

    [Fact]
    public void Handlers_run_only_for_emits_with_their_parameter_count()
    {
        DispatcherMgr.On<bool>("GamePause", Pause);
        DispatcherMgr.On<int, int>("GamePause", Two);
        DispatcherMgr.Once<int, int>("GamePause", (a, b) => _calls.Add($"once:{a},{b}"));

        // A single argument reaches only Pause. The two-parameter one-shot is not used up by this
        // emit and still waits for the next one.
        DispatcherMgr.Emit("GamePause", true);
        Assert.Equal(["pause:True"], _calls);

        // The one-shot precedes Two although it was added later, and it is gone by the emit of 3
        // and 4.
        DispatcherMgr.Emit("GamePause", 1, 2);
        Assert.Equal(["pause:True", "once:1,2", "two:1->2"], _calls);

        _calls.Clear();
        DispatcherMgr.Emit("GamePause", 3, 4);
        Assert.Equal(["two:3->4"], _calls);
    }

    [Fact]
    public void Off_matches_a_freshly_built_handler_of_the_same_target_and_method()
    {
        // Building a second instance runs the constructor's Reset, so it has to happen before the
        // subscriptions below or they would be lost.
        var other = new DispatcherMgrTests();
        DispatcherMgr.On<bool>("p", Pause);
        DispatcherMgr.On<bool>("p", other.Pause);

        // Delegates compare by target and method, not by reference. This new object therefore
        // removes this instance's Pause and leaves the one bound to other in place.
        DispatcherMgr.Off<bool>("p", new Action<bool>(Pause));
        DispatcherMgr.Emit("p", false);

        Assert.Empty(_calls);
        Assert.Equal(["pause:False"], other._calls);
        DispatcherMgr.Off<bool>("p", other.Pause);
        // Removing a handler a second time, or from an event name with no handlers, must pass
        // without an exception.
        DispatcherMgr.Off<bool>("p", other.Pause);
        DispatcherMgr.Off("unknown", A);
    }

    [Fact]
    public void A_handler_removing_itself_during_an_emit_does_not_disturb_the_others()
    {
        // Declared before the lambda is assigned so that the lambda can capture the variable and
        // pass its own delegate to Off.
        Action? self = null;
        self = () =>
        {
            _calls.Add("self");
            DispatcherMgr.Off("x", self!);
        };
        DispatcherMgr.On("x", A);
        DispatcherMgr.On("x", self);
        DispatcherMgr.On("x", B);

        // The first pass runs B, self, A: the removal inside self must not make the pass skip A.
        // The second pass runs B, A.
        DispatcherMgr.Emit("x");
        DispatcherMgr.Emit("x");

        Assert.Equal(["B", "self", "A", "B", "A"], _calls);
    }

    [Fact]
    public void A_handler_added_during_an_emit_waits_for_the_next_one()
    {
        DispatcherMgr.On("x", () =>
        {
            _calls.Add("first");
            DispatcherMgr.On("x", A);
            DispatcherMgr.Once("x", B);
        });

        DispatcherMgr.Emit("x");
        Assert.Equal(["first"], _calls);

        // B leads as a one-shot, and A comes before the older lambda. The lambda then subscribes A
        // again, which has no effect, and adds another one-shot B that waits for a later emit.
        DispatcherMgr.Emit("x");
        Assert.Equal(["first", "B", "A", "first"], _calls);
    }

    [Fact]
    public void Clearing_during_an_emit_stops_the_rest_of_it()
    {
        DispatcherMgr.On("x", A);
        DispatcherMgr.On("x", DispatcherMgr.Clear);
        DispatcherMgr.Once("x", B);
        // As the newest one-shot this Clear runs first, so the one-shot B, the persistent Clear
        // and A are dropped before their turn.
        DispatcherMgr.Once("x", DispatcherMgr.Clear);

        DispatcherMgr.Emit("x");

        Assert.Empty(_calls);
    }

    [Fact]
    public void Values_of_the_wrong_type_and_handler_errors_are_raised_to_the_emitter()
    {
        DispatcherMgr.On<bool>("GamePause", Pause);
        // Handlers are picked by parameter count, so the string is offered to the bool handler and
        // fails there on its type. The message must name the event so the emitter can find the
        // mismatch.
        var wrongType = Assert.Throws<InvalidCastException>(() => DispatcherMgr.Emit("GamePause", "yes"));
        Assert.Contains("GamePause", wrongType.Message);
        // Null cannot become a bool, so it counts as a wrong type instead of turning into false.
        Assert.Throws<InvalidCastException>(() => DispatcherMgr.Emit<object?>("GamePause", null));

        // A value emitted under a wider static type still reaches a handler of its real type.
        DispatcherMgr.Emit<object>("GamePause", true);
        Assert.Equal(["pause:True"], _calls);

        DispatcherMgr.On("boom", A);
        // Being newer, the failing handler runs before A. Its exception ends the emit, which is
        // why _calls stays unchanged below.
        DispatcherMgr.On("boom", () => throw new InvalidOperationException("handler failed"));
        Assert.Throws<InvalidOperationException>(() => DispatcherMgr.Emit("boom"));
        Assert.Equal(["pause:True"], _calls);

        DispatcherMgr.On<object>("wide", v => _calls.Add("wide:" + v));
        DispatcherMgr.On<object>("wide", _ => throw new FormatException());
        // Assert.Throws demands the exact type, so a handler's own exception must arrive unwrapped
        // even when the emitted int is passed to an object handler.
        Assert.Throws<FormatException>(() => DispatcherMgr.Emit("wide", 7));
    }

    [Fact]
    public void Answering_functions_keep_the_first_and_default_when_absent()
    {
        Assert.Equal(0, DispatcherMgr.EmitB<int>("none", 5));
        Assert.Null(DispatcherMgr.EmitB<string>("none", 5));

        DispatcherMgr.OnB("double", v => (int)v! * 2);
        // A second function under the same name is ignored, so 5 gives 5 * 2 = 10 and not -1.
        DispatcherMgr.OnB("double", v => -1);
        DispatcherMgr.OnB("nothing", v => null);

        Assert.Equal(10, DispatcherMgr.EmitB<int>("double", 5));
        // A null answer becomes the default of the requested type, here 0, whereas an answer of
        // another type throws, as the next line shows.
        Assert.Equal(0, DispatcherMgr.EmitB<int>("nothing", 5));
        Assert.Throws<InvalidCastException>(() => DispatcherMgr.EmitB<string>("double", 5));
    }

    [Fact]
    public void Main_loop_functions_survive_Clear_and_share_one_key_counter()
    {
        var ticks = 0;
        Assert.Equal("func0", DispatcherMgr.OnM(() => ticks++));
        // The one-shot silently takes func1 from the shared counter, which is why the next
        // generated key is func2.
        DispatcherMgr.OnceM(() => _calls.Add("once"));
        Assert.Equal("func2", DispatcherMgr.OnM(A));
        DispatcherMgr.OnM("mine", B);
        // Reusing an explicit key replaces the function, so B never runs.
        DispatcherMgr.OnM("mine", () => _calls.Add("mine"));

        // Clear drops event handlers but leaves main-loop functions alone; those go through OffM,
        // or after one run for OnceM.
        DispatcherMgr.Clear();
        Assert.True(DispatcherMgr.IsHaveM);
        DispatcherMgr.EmitToMain();
        DispatcherMgr.EmitToMain();

        Assert.Equal(2, ticks);
        Assert.Equal(1, _calls.Count(c => c == "once"));
        Assert.Equal(2, _calls.Count(c => c == "A"));
        Assert.Equal(2, _calls.Count(c => c == "mine"));
        Assert.DoesNotContain("B", _calls);

        DispatcherMgr.OffM("func0");
        DispatcherMgr.OffM("func2");
        DispatcherMgr.OffM("mine");
        DispatcherMgr.OffM("absent");
        Assert.False(DispatcherMgr.IsHaveM);
    }

    [Fact]
    public void Main_loop_changes_during_a_pass_take_effect_as_documented()
    {
        // In the first pass a removes b before its turn, and the new c waits for the next pass. In
        // the second pass a registers c again under the same key, and it still runs once.
        DispatcherMgr.OnM("a", () =>
        {
            _calls.Add("a");
            DispatcherMgr.OffM("b");
            DispatcherMgr.OnM("c", () => _calls.Add("c"));
        });
        DispatcherMgr.OnM("b", () => _calls.Add("b"));

        DispatcherMgr.EmitToMain();
        Assert.Equal(["a"], _calls);

        DispatcherMgr.EmitToMain();
        Assert.Equal(["a", "a", "c"], _calls);
    }

    [Fact]
    public void Emitting_allocates_nothing_with_or_without_listeners()
    {
        var count = 0;
        Action<int, int> handler = (_, n) => count += n;
        DispatcherMgr.On("UpdateMoney", handler);
        DispatcherMgr.OnM("tick", () => count++);
        // Runs the paths once before measuring, so that one-time allocations on first use stay out
        // of the count. These calls already bring count to 3.
        DispatcherMgr.Emit("UpdateMoney", 1, 2);
        DispatcherMgr.Emit("nobody", 1, 2);
        DispatcherMgr.EmitToMain();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            DispatcherMgr.Emit("UpdateMoney", 1, 2);
            DispatcherMgr.Emit("nobody", true);
            DispatcherMgr.Emit("nobody");
            DispatcherMgr.EmitToMain();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The warm-up adds 2 + 1 = 3 and a hundred rounds add 100 * (2 + 1) = 300. The total
        // proves that the measured emits really reached their handlers.
        Assert.Equal(303, count);
    }
}
