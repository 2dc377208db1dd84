using System.Diagnostics;
using Raylib_cs;
using Tessera.Desktop.Host;

namespace Tessera.Bench;

/// <summary>
/// The yardstick every host figure is set beside: the smallest Raylib-cs program that opens the game's window
/// (same size and window flags) and clears it each frame. Runs in-process for frame costs, or on its own as
/// <c>--minimal-window [--frames N]</c> (paced at 60 frames a second, like the game) for start-up time and
/// idle CPU.
/// </summary>
internal static class MinimalWindow
{
    public const string Argument = "--minimal-window";

    public const string Title = "minimal window";

    /// <summary>The game's window before its MSAA was dropped; the yardstick keeps it so figures stay comparable.</summary>
    public const ConfigFlags Flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint;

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

    /// <summary>Unpaced frames in this process; the stopwatch ticks of each, swap included.</summary>
    public static long[] TimedFrames(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(Flags);
        Raylib.InitWindow(HostOptions.DefaultWidth, HostOptions.DefaultHeight, Title);
        Raylib.SetTargetFPS(0);
        var ticks = new long[frames];
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        Raylib.CloseWindow();
        return ticks;
    }
}
