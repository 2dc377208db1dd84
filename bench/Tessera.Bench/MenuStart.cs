using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Tessera.Bench;

/// <summary>
/// Cold start of the game to its main menu (<c>--menu-start [N] [--game PATH] [--yardstick PATH]</c>): each run
/// is a fresh process with a new data folder that prints the milliseconds from its start to the main menu drawn
/// and taking input, beside the yardstick window's start to its first frame, taking turns. Prints both medians
/// and their ratio. As with <c>--cold-start</c>, point both at published builds to measure what ships.
/// </summary>
internal static class MenuStart
{
    public const string Argument = "--menu-start";
    public const string EmptyWindowArgument = "--empty-window";

    public static int Run(int runs, string? game, string? yardstick) =>
        StartTimes.Compare(runs, game, yardstick, ["--quit-when-ready", "--frames", "600"],
            $"Start to the main menu taking input (the yardstick: to its first frame), median of {runs} runs each (min - max), ms", "game, main menu");

    /// <summary>The harness's own empty window: the game's window flags, one cleared frame, the time since the process started.</summary>
    public static int EmptyWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(MinimalWindow.Flags | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "empty");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.EndDrawing();
        var started = Process.GetCurrentProcess().StartTime;
        Console.WriteLine("ready: " + (DateTime.Now - started).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms");
        Raylib.CloseWindow();
        return 0;
    }
}
