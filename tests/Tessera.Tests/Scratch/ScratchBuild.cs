/*
 * Prints what it costs, in time and in memory allocated on this thread, to select levels 57 to 59
 * and then to step the host until the level's puzzle is built. It asserts nothing; the figures
 * only go to the test output.
 */
using System.Diagnostics;
using Tessera.Model;
using Tessera.Puzzle;
using Tessera.Tests.Puzzle;
using Xunit.Abstractions;

namespace Tessera.Tests.Scratch;

public sealed class ScratchBuild(ITestOutputHelper output)
{
    [Fact]
    public void Cost()
    {
        // Climbs from the output folder to the first one that holds content/Levels; past the root
        // the directory is null and Path.Combine throws.
        var dir = AppContext.BaseDirectory;
        while (!Directory.Exists(Path.Combine(dir, "content", "Levels"))) dir = Path.GetDirectoryName(dir)!;
        using var w = new PuzzleWorld(Path.Combine(dir, "content"));
        w.StartGame(passed: 58);
        for (var lv = 57; lv <= 59; lv++)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            w.Ctrl!._selectLevel(lv);
            output.WriteLine($"select {lv}: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.00} ms {(GC.GetAllocatedBytesForCurrentThread() - a0) / 1024} KB");
            for (var f = 0; f < 200 && !(PartMgr_puzzle.instance.IsBuilt); f++)
            {
                a0 = GC.GetAllocatedBytesForCurrentThread();
                t0 = Stopwatch.GetTimestamp();
                w.Host.Step();
                var kb = (GC.GetAllocatedBytesForCurrentThread() - a0) / 1024;
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (kb > 50 || ms > 1) output.WriteLine($"  frame {f}: {ms:0.00} ms {kb} KB");
            }
        }
    }
}
