using System.Diagnostics;

namespace Tessera.Desktop.Host;

/// <summary>Per-frame costs recorded by the host loop for the frame-cost harness, in stopwatch ticks.</summary>
internal sealed class FrameTimings
{
    public FrameTimings(int frames)
    {
        Step = new long[frames];
        Submit = new long[frames];
        Flush = new long[frames];
        Frame = new long[frames];
        Allocated = new long[frames];
        Drawn = new bool[frames];
        Cpu = new long[frames];
        Shaded = new double[frames];
        Text = new long[frames];
    }

    /// <summary>Pixels shaded in the frame, in window areas (0 for a frame not drawn).</summary>
    public double[] Shaded { get; }

    /// <summary>The part of the frame spent making font sizes (rasterising glyphs and putting them on the GPU).</summary>
    public long[] Text { get; }

    /// <summary>CPU time of the whole process during the frame, in microseconds (every thread counted).</summary>
    public long[] Cpu { get; }

    /// <summary>Whether the frame was drawn (false: it looked as the last one, which stayed on screen).</summary>
    public bool[] Drawn { get; }

    /// <summary>The game's frame step.</summary>
    public long[] Step { get; }

    /// <summary>The renderer handing the draw list to Raylib, its final batch flush included.</summary>
    public long[] Submit { get; }

    /// <summary>The part of <see cref="Submit"/> spent in the GL driver taking the final batch.</summary>
    public long[] Flush { get; }

    /// <summary>The whole frame, input to buffer swap.</summary>
    public long[] Frame { get; }

    /// <summary>Bytes allocated on the managed heap by the main thread during the frame.</summary>
    public long[] Allocated { get; }

    public int Count { get; private set; }

    /// <summary>Vertices the renderer handed to Raylib in the last frame recorded.</summary>
    public int Vertices { get; set; }

    /// <summary>GL draw calls of the last frame recorded.</summary>
    public int DrawCalls { get; set; }

    public void Add(long step, long submit, long flush, long frame, long allocated, bool drawn = true, long cpuMicroseconds = 0, long text = 0)
    {
        if (Count < Step.Length)
        {
            Text[Count] = text;
            Cpu[Count] = cpuMicroseconds;
            Drawn[Count] = drawn;
            Step[Count] = step;
            Submit[Count] = submit;
            Flush[Count] = flush;
            Frame[Count] = frame;
            Allocated[Count] = allocated;
            Count++;
        }
    }

    /// <summary>The median and 99th percentile of a series, in milliseconds.</summary>
    public static (double Median, double P99) Summarise(ReadOnlySpan<long> ticks)
    {
        if (ticks.Length == 0)
        {
            return (0, 0);
        }
        var sorted = ticks.ToArray();
        Array.Sort(sorted);
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return (Ms(sorted[sorted.Length / 2]), Ms(p99));
    }
}
