/*
 * Runs the bench scene in the real host, then an empty window for the same number of frames, and
 * prints the median and 99th percentile of each part of a frame. The host fills the timings arrays
 * while it runs; they are read only after it has returned with a full count. Every figure skips
 * the same warm-up frames, so the rows can be compared with each other.
 */
using Tessera.Desktop.Demo;
using Tessera.Desktop.Host;

namespace Tessera.Bench;

/// <summary>
/// Frame cost of the desktop host in a real window (run under xvfb-run without a display): the busy bench
/// scene (81 cells, 60 pieces of 4 blocks, 20 labels) for 600 frames, unthrottled, timing the game step and
/// the renderer's submission on the main thread; then 600 empty Raylib frames for comparison.
/// </summary>
internal static class HostFrameCost
{
    public const string Argument = "--host-frame-cost";

    private const int Frames = 600;

    /// <summary>Frames left out of the figures while fonts are rasterised and the JIT settles.</summary>
    private const int WarmUp = 30;

    public static int Run()
    {
        // A new data folder for this run, deleted as soon as the host returns, before the result
        // is checked.
        var dataDir = Directory.CreateTempSubdirectory("tessera-bench-").FullName;
        var timings = new FrameTimings(Frames);
        var host = new DesktopHost(new HostOptions { Frames = Frames, Scene = BenchScene.Name, DataDir = dataDir }, Console.WriteLine)
        {
            Timings = timings,
            Unthrottled = true,
        };
        var code = host.Run(dataDir);
        Directory.Delete(dataDir, recursive: true);
        // The slices below run to the end of the arrays, so a short run would mix unfilled entries
        // into the figures.
        if (code != 0 || timings.Count < Frames)
        {
            Console.Error.WriteLine("host frame cost: the host did not run its frames (is there a display?)");
            return 1;
        }
        var empty = MinimalWindow.TimedFrames(Frames);

        // Leaves frames 30 to 599, so each summary covers 570 frames.
        var step = FrameTimings.Summarise(timings.Step.AsSpan(WarmUp));
        var submit = FrameTimings.Summarise(timings.Submit.AsSpan(WarmUp));
        var flush = FrameTimings.Summarise(timings.Flush.AsSpan(WarmUp));
        var both = new long[Frames - WarmUp];
        var ours = new long[Frames - WarmUp];
        for (var i = 0; i < both.Length; i++)
        {
            // The flush is part of the submission, so it is taken off once: a step of 2, a
            // submission of 3 and a flush of 1 give 5 and 4. The sums are made frame by frame
            // because medians of the parts don't add up to the median of the whole.
            both[i] = timings.Step[WarmUp + i] + timings.Submit[WarmUp + i];
            ours[i] = both[i] - timings.Flush[WarmUp + i];
        }
        var work = FrameTimings.Summarise(both);
        var workOurs = FrameTimings.Summarise(ours);
        var frame = FrameTimings.Summarise(timings.Frame.AsSpan(WarmUp));
        var emptyFrame = FrameTimings.Summarise(empty.AsSpan(WarmUp));
        long allocated = 0;
        for (var i = WarmUp; i < Frames; i++)
        {
            // A total over the 570 frames, not an average, so even a single small allocation shows
            // up.
            allocated += timings.Allocated[i];
        }

        Console.WriteLine();
        Console.WriteLine($"Host frame cost: {BenchScene.Cells} cells, {BenchScene.Pieces} pieces of {BenchScene.BlocksPerPiece} blocks, {BenchScene.Labels} labels; {Frames} frames, first {WarmUp} left out; CPU ms on the main thread");
        Console.WriteLine($"{"",-34}{"median",10}{"p99",10}");
        Row("game step", step);
        Row("renderer submission", submit);
        Row("  of which the GL driver's flush", flush);
        Row("step + submission", work);
        Row("step + submission, driver aside", workOurs);
        Row("whole frame (incl. swap)", frame);
        Row(MinimalWindow.Name + " (incl. swap)", emptyFrame);
        // Compares the game's own work, without the swap, with a whole empty frame that includes
        // it; below 1.00 the work takes less time than an empty frame does.
        Console.WriteLine($"step + submission / empty frame (median): {work.Median / emptyFrame.Median:0.00}");
        Console.WriteLine($"handed to the driver in the last frame: {timings.Vertices} vertices in {timings.DrawCalls} draw calls");
        Console.WriteLine($"managed bytes allocated over frames {WarmUp}-{Frames}: {allocated}");
        return 0;
    }

    private static void Row(string name, (double Median, double P99) s) => Console.WriteLine($"{name,-34}{s.Median,10:0.000}{s.P99,10:0.000}");
}
