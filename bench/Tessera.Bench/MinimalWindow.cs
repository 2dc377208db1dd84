using System.Diagnostics;
using Raylib_cs;
using Tessera.Desktop.Host;

namespace Tessera.Bench;

/// <summary>
/// The yardstick every host figure is set beside: the smallest Raylib-cs program that opens the game's window
/// (same size and window flags) and clears it each frame. Runs in-process for frame costs, or on its own as
/// <c>--minimal-window [--frames N]</c> (paced at 60 frames a second, like the game) for start-up time and
/// idle CPU. With <c>--msaa</c> (any harness mode) its window asks for 4x MSAA, as the game's once did: that
/// alone costs the software rasteriser about a core at rest and start-up about 60 ms.
/// </summary>
internal static class MinimalWindow
{
    public const string Argument = "--minimal-window";

    public const string Title = "minimal window";

    public const string MsaaArgument = "--msaa";

    /// <summary>Whether the yardstick's window asks for 4x MSAA (set from the command line).</summary>
    public static bool Msaa { get; set; }

    /// <summary>The game's window flags (and MSAA when asked for).</summary>
    public static ConfigFlags Flags => DesktopHost.WindowFlags(unthrottled: true) | (Msaa ? ConfigFlags.Msaa4xHint : 0);

    /// <summary>How the yardstick is described beside its figures.</summary>
    public static string Name => Msaa ? "minimal window (4x MSAA)" : "minimal window";

    /// <summary>The program on its own: paced at 60 frames a second until the window closes or <paramref name="frames"/> ran.</summary>
    public static int Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(Flags | ConfigFlags.VSyncHint);
        Raylib.InitWindow(HostOptions.DefaultWidth, HostOptions.DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("minimal window: cannot open a window (is there a display?)");
            return 1;
        }
        Raylib.SetTargetFPS(60);
        for (var i = 0; (frames <= 0 || i < frames) && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Unpaced frames in this process; the stopwatch ticks of each, swap included. Raylib keeps the config
    /// flags of every window a process opened, so this runs after the game's windows, never before them.
    /// </summary>
    public static long[] TimedFrames(int frames) => TimedFrames(frames, null);

    /// <summary>As <see cref="TimedFrames(int)"/>, with the whole process's CPU microseconds of each frame in <paramref name="cpu"/>.</summary>
    public static long[] TimedFrames(int frames, long[]? cpu)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(Flags);
        Raylib.InitWindow(HostOptions.DefaultWidth, HostOptions.DefaultHeight, Title);
        Raylib.SetTargetFPS(0);
        var ticks = new long[frames];
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var cpuStart = cpu == null ? 0 : ProcessCpu.Microseconds();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            ticks[i] = Stopwatch.GetTimestamp() - start;
            if (cpu != null)
            {
                cpu[i] = ProcessCpu.Microseconds() - cpuStart;
            }
        }
        Raylib.CloseWindow();
        return ticks;
    }
}
