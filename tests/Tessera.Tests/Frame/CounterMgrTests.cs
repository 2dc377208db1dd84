/*
 * Covers CounterMgr, which runs a callback when a named count drains to zero, and the
 * minute-and-second text of Helper.FormatTimer.
 */
using Tessera.Core;

namespace Tessera.Tests.Frame;

public sealed class CounterMgrTests
{
    /// <summary>
    /// The counters are static, and the generated keys "1" and "2" are expected only from a fresh
    /// start.
    /// </summary>
    public CounterMgrTests() => CounterMgr.Reset();

    [Fact]
    public void A_destroying_counter_fires_once_when_it_drains_and_is_gone()
    {
        var fired = 0;
        var key = CounterMgr.Create(() => fired++, "", true);
        CounterMgr.Add(key);
        // Without a key this adds to the counter just created, so two Del calls are needed: 2, 1,
        // then 0.
        CounterMgr.Add();
        CounterMgr.Del(key);
        Assert.Equal(0, fired);

        CounterMgr.Del(key);

        Assert.Equal("1", key);
        Assert.Equal(1, fired);
        Assert.False(CounterMgr.Finish(key));
        Assert.Equal(0, CounterMgr.Count(key));
        Assert.Equal("2", CounterMgr.Create(null, "", true));
    }

    [Fact]
    public void A_kept_counter_fires_only_on_the_step_from_one_to_zero()
    {
        var fired = 0;
        CounterMgr.Create(() => fired++, "load", false);
        // Going from 0 to -1 must not fire; only Init makes Finish succeed again.
        CounterMgr.Del("load");
        Assert.Equal(-1, CounterMgr.Count("load"));
        Assert.False(CounterMgr.Finish("load"));

        CounterMgr.Init("load");
        Assert.True(CounterMgr.Finish("load"));
        CounterMgr.Add("load");
        CounterMgr.Del("load");
        Assert.Equal(2, fired);

        CounterMgr.Clear("load");
        Assert.False(CounterMgr.Finish("load"));
    }

    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(600, "10:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3725, "02:05")]
    public void FormatTimer_shows_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, Helper.FormatTimer(seconds));
}
