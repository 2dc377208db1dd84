/*
 * Registers four listeners on two events and three main-loop functions once, then times one emit
 * or one drain per benchmark call against that fixed set. The handlers and functions all write to
 * one counter on the benchmark object, so each call does a little visible work.
 */
using BenchmarkDotNet.Attributes;
using Tessera.Core;

namespace Tessera.Bench;

/// <summary>The dispatcher on its per-frame paths: emits with and without listeners, and the main-loop drain.</summary>
[MemoryDiagnoser]
public class DispatcherBench
{
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        DispatcherMgr.Reset();
        for (var i = 0; i < 4; i++)
        {
            var listener = new Listener(this);
            DispatcherMgr.On<int, int>("UpdateMoney", listener.OnUpdateMoney);
            DispatcherMgr.On<bool>("GamePause", listener.OnPause);
        }
        for (var i = 0; i < 3; i++)
        {
            DispatcherMgr.OnM(() => _sum++);
        }
    }

    [Benchmark]
    public void EmitWithoutListeners() => DispatcherMgr.Emit("SETUP", "agin");

    [Benchmark]
    public void EmitTwoIntsToFourHandlers() => DispatcherMgr.Emit("UpdateMoney", 10, 20);

    [Benchmark]
    public void EmitBoolToFourHandlers() => DispatcherMgr.Emit("GamePause", true);

    [Benchmark]
    public void DrainThreeMainLoopFunctions() => DispatcherMgr.EmitToMain();

    private sealed class Listener(DispatcherBench owner)
    {
        /// <summary>
        /// With the benchmark's arguments of 10 and 20 each of the four handlers adds 10, so one
        /// emit raises the sum by 40.
        /// </summary>
        public void OnUpdateMoney(int oldValue, int newValue) => owner._sum += newValue - oldValue;

        public void OnPause(bool paused) => owner._sum += paused ? 1 : 0;
    }
}
