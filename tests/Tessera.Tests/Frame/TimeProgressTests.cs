/*
 * Checks TimeProgress, a countdown that drives a label, a fill bar and two alarm nodes, on a
 * TestHost whose time the tests advance themselves. The constructor builds the node tree by hand
 * and assigns the component's fields; each test then calls InitTime followed by Play and steps the
 * host. Pausing arrives through the static DispatcherMgr as "GamePause" or from the host's
 * application pause, so the dispatcher is reset before and after each test. The callback Fail only
 * counts its calls in _done.
 */
using Tessera.Core;
using Tessera.Platform;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Frame;

public sealed class TimeProgressTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly TimeProgress _timer;
    private int _done;

    public TimeProgressTests()
    {
        DispatcherMgr.Reset();
        var node = _host.Root.AddChild("TimeProgress");
        var label = node.AddChild("textTime").AddComponent<Label>();
        var bar = node.AddChild("bar").AddComponent<Image>();
        var clock = node.AddChild("tfClockAni");
        // Starts hidden, so finding it active later proves that the alarm turned it on.
        clock.SetActive(false);
        var normal = node.AddChild("tfColorNor");
        _timer = node.AddComponent<TimeProgress>();
        _timer.textTime = label;
        _timer.bar = bar;
        _timer.tfClockAni = clock;
        _timer.tfColorNor = normal;
    }

    public void Dispose() => DispatcherMgr.Reset();

    private void Fail() => _done++;

    [Fact]
    public void Counts_down_shows_the_alarm_under_thirty_seconds_and_calls_back_once()
    {
        _timer.InitTime(100, Fail).Play();
        Assert.Equal(("01:40", 100, 1f), (_timer.textTime!.Text, _timer.Time, _timer.bar!.FillAmount));

        // 100 - 70.5 leaves 29.5 s. Label and Time cut this to 29, while the bar keeps the
        // fraction: 29.5 / 100 = 0.295.
        _host.StepSeconds(70.5f);
        Assert.Equal("00:29", _timer.textTime.Text);
        Assert.Equal(29, _timer.Time);
        Assert.True(_timer.tfClockAni!.ActiveSelf);
        Assert.False(_timer.tfColorNor!.ActiveSelf);
        Assert.Equal(0.295f, _timer.bar.FillAmount, 3);
        Assert.Equal(0, _done);

        _host.StepSeconds(29.5f);
        // The countdown has ended by now; five more seconds show that the callback is not
        // repeated.
        _host.StepSeconds(5f);
        Assert.Equal(1, _done);
        Assert.Equal(("00:00", 0), (_timer.textTime.Text, _timer.Time));
    }

    [Fact]
    public void A_running_countdown_rewrites_its_label_only_when_the_whole_second_changes()
    {
        _timer.InitTime(100, Fail).Play();
        // Leaves 49.9 s. Half a second later it is 49.4, still 49 on the label; one more second
        // gives 48.4 and the text "00:48".
        _host.StepSeconds(50.1f);
        var shown = _timer.textTime!.Text;

        // Half a second inside one whole second: the bar moves every frame, the label keeps its text.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.StepSeconds(0.5f);
        // Building a new text would allocate, so zero bytes over these frames shows that none was
        // built. Allocations anywhere else in the frame step on this thread would fail it too.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(shown, _timer.textTime.Text);

        _host.StepSeconds(1f);
        Assert.Equal("00:48", _timer.textTime.Text);

        // A new countdown shows its own time even when the label had been changed meanwhile.
        _timer.textTime.Text = "xx";
        // 48 is also the second shown last, so a check against that second alone would skip the
        // write and leave "xx".
        _timer.InitTime(48, Fail);
        Assert.Equal("00:48", _timer.textTime.Text);
    }

    [Fact]
    public void GamePause_holds_the_countdown_while_the_node_is_enabled()
    {
        _timer.InitTime(100, Fail).Play();
        // Leaves 40.5 s, shown as 40; the ten paused seconds must not change it.
        _host.StepSeconds(59.5f);
        DispatcherMgr.Emit("GamePause", true);
        _host.StepSeconds(10f);
        Assert.Equal(40, _timer.Time);

        DispatcherMgr.Emit("GamePause", false);
        _host.StepSeconds(1.2f);
        Assert.Equal(39, _timer.Time);

        // Disabled, it no longer listens.
        _timer.Enabled = false;
        DispatcherMgr.Emit("GamePause", true);
        // From 39.3 to 38.3 s: disabling the component stops its listening, not the countdown.
        _host.StepSeconds(1f);
        Assert.Equal(38, _timer.Time);
    }

    [Fact]
    public void The_countdown_waits_while_the_window_is_in_the_background_and_a_dialog_opened_meanwhile_keeps_it_paused()
    {
        _timer.InitTime(100, Fail).Play();
        _host.StepSeconds(9.5f);
        _host.Game.SetApplicationPaused(true);
        _host.StepSeconds(30f);
        Assert.Equal(90, _timer.Time);

        _host.Game.SetApplicationPaused(false);
        _host.StepSeconds(1.2f);
        Assert.Equal(89, _timer.Time);

        // A dialog that opens and closes while the window is away starts nothing before the window is back.
        _host.Game.SetApplicationPaused(true);
        DispatcherMgr.Emit("GamePause", true);
        DispatcherMgr.Emit("GamePause", false);
        // The closed dialog alone would let the countdown run, but the application pause still
        // holds it.
        _host.StepSeconds(5f);
        Assert.Equal(89, _timer.Time);

        // A dialog still open when the window comes back keeps the countdown paused.
        DispatcherMgr.Emit("GamePause", true);
        _host.Game.SetApplicationPaused(false);
        _host.StepSeconds(5f);
        Assert.Equal(89, _timer.Time);
    }

    [Fact]
    public void No_countdown_for_zero_seconds_and_a_new_one_silently_replaces_the_old()
    {
        _timer.InitTime(0, Fail).Play();
        _host.StepSeconds(2f);
        // Zero seconds create no tween, and Play must still be callable after it.
        Assert.Null(_timer.pTweener);

        _timer.InitTime(40, Fail).Play();
        _host.StepSeconds(15f);
        Assert.True(_timer.tfClockAni!.ActiveSelf);

        // The longer form takes the total first and the starting seconds second, so the bar begins
        // at 90 / 100. It also puts the alarm nodes back to normal.
        _timer.InitTime(100, 90, Fail).Play();
        Assert.False(_timer.tfClockAni.ActiveSelf);
        Assert.True(_timer.tfColorNor!.ActiveSelf);
        Assert.Equal((90, 100, 0.9f), (_timer.Time, _timer.TimeMax, _timer.bar!.FillAmount));
        _host.StepSeconds(89f);
        // The replaced 40-second countdown would have ended long ago; a count of zero shows that
        // it was dropped without its callback.
        Assert.Equal(0, _done);
        _host.StepSeconds(1.1f);
        Assert.Equal(1, _done);
    }

    [Fact]
    public void A_killed_or_destroyed_countdown_never_calls_back()
    {
        _timer.InitTime(5, Fail).Play();
        _timer.Kill();
        _host.StepSeconds(6f);

        _timer.InitTime(5, Fail).Play();
        _timer.Node.Destroy();
        _host.StepSeconds(6f);

        Assert.Equal(0, _done);
    }

    [Fact]
    public void RecoveryTime_restarts_from_the_starting_seconds()
    {
        // A total of 60 starting at 50; after 19.5 s there are 30.5 left, read as 30.
        _timer.InitTime(60, 50, Fail).Play();
        _host.StepSeconds(19.5f);
        Assert.Equal(30, _timer.Time);

        _timer.RecoveryTime();
        _host.Step();
        // One frame after restarting from 50 the rest is just under 50, hence 49; a restart from
        // the total would read 59.
        Assert.Equal(49, _timer.Time);
    }
}
