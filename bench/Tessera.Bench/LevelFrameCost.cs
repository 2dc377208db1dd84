/*
 * Splits the frame times of whole level runs into phases and compares them with a bare window's
 * frame. Run plays the levels one after another through RunLevel, then times the minimal window,
 * and prints the table only after that. In each run a LevelScript notes phase borders as frame
 * numbers, which index the per-frame arrays of the FrameTimings recorded alongside it. Phase and
 * Summaries cut those arrays at the borders.
 */
using System.Diagnostics;
using System.Globalization;
using Tessera.Desktop.Demo;
using Tessera.Desktop.Host;

namespace Tessera.Bench;

/// <summary>
/// Frame cost of the real level scene (<c>--host-frame-cost --level N[,M...]</c>), unpaced, in a real window:
/// for each level, its start (the first in the process, JIT and file loads included), idle, a scripted drag
/// (<see cref="LevelScript"/>) and the start of the next level; then the minimal window's frames, all in one run.
/// </summary>
internal static class LevelFrameCost
{
    /// <summary>More than the script ever needs; it quits the game when it is through.</summary>
    private const int MaxFrames = 2000;

    /// <summary>Frames after the level is built that still count as its start.</summary>
    private const int StartTail = 10;

    /// <summary>
    /// Returns 0 when the table was printed, or 1 at the first level that fails, which drops the
    /// results of the levels before it.
    /// </summary>
    public static int Run(IReadOnlyList<int> levels)
    {
        var results = new List<(int Level, FrameTimings Timings, LevelScript Script)>();
        foreach (var level in levels)
        {
            var run = RunLevel(level);
            if (run == null)
            {
                return 1;
            }
            results.Add((level, run.Value.Timings, run.Value.Script));
        }
        var minimal = MinimalWindow.TimedFrames(600);
        // The first 30 frames are left out, so the window's own start-up does not weigh on the
        // baseline.
        var minimalFrame = FrameTimings.Summarise(minimal.AsSpan(30));

        Console.WriteLine();
        Console.WriteLine("Level frame cost, unpaced, CPU ms on the main thread (median / p99 / max), managed bytes allocated per frame");
        Console.WriteLine($"{"",-40}{"step",22}{"submission",22}{"step+submission",22}{"alloc/frame",14}");
        foreach (var (level, timings, script) in results)
        {
            Console.WriteLine($"level {level}:");
            // Ends are exclusive: a level built at frame 40 gives 0 to 49 here and idle from 70 to
            // 369. StartTail must stay within LevelScript.SettleFrames, or a start would run into
            // idle or past the script's end.
            Phase("start, first in the process", timings, 0, script.builtAt + StartTail);
            Phase("idle", timings, script.idleStart, script.idleStart + LevelScript.IdleFrames);
            Phase("drag", timings, script.dragStart, script.dragEnd);
            Phase($"start of level {script.NextLevel} after it", timings, script.restartAt, script.rebuiltAt + StartTail);
            Console.WriteLine($"  frames drawn before the level was built: level {level} {script.builtAt}, level {script.NextLevel} {script.rebuiltAt - script.restartAt}");
            Console.WriteLine($"  handed to the driver in the last frame: {timings.Vertices} vertices in {timings.DrawCalls} draw calls");
        }
        Console.WriteLine($"{MinimalWindow.Name} frame (incl. swap), median {minimalFrame.Median:0.000} ms, p99 {minimalFrame.P99:0.000} ms");
        foreach (var (level, timings, script) in results)
        {
            var idle = Summaries(timings, script.idleStart, script.idleStart + LevelScript.IdleFrames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level}: idle step+submission / minimal frame (median): {idle.Work.Median / minimalFrame.Median:0.00}; submission {idle.Submit.Median:0.000} ms"));
        }
        return 0;
    }

    private static (FrameTimings Timings, LevelScript Script)? RunLevel(int level)
    {
        // The script's fixed waits and drags take about 660 frames (30 + 300 + 300 + 30), which
        // leaves some 1340 of MaxFrames for building two levels.
        var timings = new FrameTimings(MaxFrames);
        var options = new HostOptions { Frames = MaxFrames, Scene = HostScenes.GameScene, Level = level };
        // Script and run must share this one timings object, because the script reads its Count as
        // the current frame number.
        var (code, script) = ScriptedRun.Run<LevelScript>(options, s =>
        {
            s.timings = timings;
            s.level = level;
        }, timings);
        // An exit code of 0 is not enough: a run that ends early can leave marks at -1, which
        // cannot index the arrays.
        if (code != 0 || script == null || !script.done)
        {
            Console.Error.WriteLine($"level frame cost: level {level} did not run through (is there a display?)");
            return null;
        }
        return (timings, script);
    }

    /// <summary>
    /// Work is summarised from each frame's own sum, since medians do not add up: steps 1, 2, 9
    /// with submissions 9, 2, 1 have medians of 2 and 2, but a work median of 10.
    /// </summary>
    private readonly record struct PhaseFigures((double Median, double P99) Step, (double Median, double P99) Submit, (double Median, double P99) Work, double MaxStep, double MaxSubmit, double MaxWork, double Allocated);

    /// <summary>
    /// Covers from up to but not including to, cut off at the frames recorded; from must not be
    /// negative.
    /// </summary>
    private static PhaseFigures Summaries(FrameTimings t, int from, int to)
    {
        to = Math.Min(to, t.Count);
        var n = Math.Max(0, to - from);
        var work = new long[n];
        long maxStep = 0, maxSubmit = 0, maxWork = 0, allocated = 0;
        for (var i = 0; i < n; i++)
        {
            var s = t.Step[from + i];
            var u = t.Submit[from + i];
            work[i] = s + u;
            maxStep = Math.Max(maxStep, s);
            maxSubmit = Math.Max(maxSubmit, u);
            maxWork = Math.Max(maxWork, s + u);
            allocated += t.Allocated[from + i];
        }
        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        return new PhaseFigures(
            FrameTimings.Summarise(t.Step.AsSpan(from, n)),
            FrameTimings.Summarise(t.Submit.AsSpan(from, n)),
            FrameTimings.Summarise(work),
            Ms(maxStep),
            Ms(maxSubmit),
            Ms(maxWork),
            n == 0 ? 0 : allocated / (double)n);
    }

    private static void Phase(string name, FrameTimings t, int from, int to)
    {
        // The phase's name decides this: a label containing lower-case "start" also gets the
        // frame-by-frame line, so rewording a label can change the output.
        if (name.Contains("start", StringComparison.Ordinal))
        {
            // Each frame of a start, as frame:step/submission in ms.
            var sb = new System.Text.StringBuilder("    ");
            for (var i = from; i < Math.Min(to, t.Count); i++)
            {
                sb.Append(CultureInfo.InvariantCulture, $"{i}:{t.Step[i] * 1000.0 / Stopwatch.Frequency:0.0}/{t.Submit[i] * 1000.0 / Stopwatch.Frequency:0.0} ");
            }
            Console.WriteLine(sb.ToString());
        }
        var p = Summaries(t, from, to);
        // Three six-wide numbers with their spaces make 22 characters, matching the header's
        // columns in Run.
        static string Cell(double median, double p99, double max) => string.Create(CultureInfo.InvariantCulture, $"{median,6:0.00} {p99,6:0.00} {max,6:0.00}  ");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name + $" ({to - from} frames)",-38}{Cell(p.Step.Median, p.Step.P99, p.MaxStep),22}{Cell(p.Submit.Median, p.Submit.P99, p.MaxSubmit),22}{Cell(p.Work.Median, p.Work.P99, p.MaxWork),22}{p.Allocated,12:0}"));
    }
}
