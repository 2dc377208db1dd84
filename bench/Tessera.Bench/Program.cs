/*
 * Picks one mode of the bench program from the first argument and returns that mode's exit code.
 * The tests in Main run top to bottom and the first match wins; arguments that match no mode go
 * unchanged to BenchmarkDotNet's switcher. Options after the mode's name are looked up by name in
 * any order through ValueAfter and IntAfter, which give null when there is nothing usable, so
 * defaults are chosen at each call.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;

namespace Tessera.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Set before a mode is chosen, because MinimalWindow.Flags reads it when a window is
        // opened.
        MinimalWindow.Msaa = Array.IndexOf(args, MinimalWindow.MsaaArgument) >= 0;
        if (args.Length >= 1 && args[0] == MinimalWindow.Argument)
        {
            // Zero frames means no limit: the window then runs until it is closed.
            return MinimalWindow.Run(IntAfter(args, "--frames") ?? 0);
        }
        if (args.Length >= 1 && args[0] == MenuStart.Argument)
        {
            // The run count is positional: "--menu-start 5" gives 5, while "--menu-start --game x"
            // fails the parse and gives 10.
            return MenuStart.Run(args.Length > 1 && int.TryParse(args[1], out var runs) && runs > 0 ? runs : 10, ValueAfter(args, "--game"), ValueAfter(args, "--yardstick"));
        }
        if (args.Length == 1 && args[0] == MenuStart.EmptyWindowArgument)
        {
            return MenuStart.EmptyWindow();
        }
        if (args.Length >= 1 && args[0] == HostFrameCost.Argument)
        {
            var levels = ValueAfter(args, "--level");
            return levels == null ? HostFrameCost.Run() : LevelFrameCost.Run(Levels(levels));
        }
        if (args.Length >= 1 && args[0] == "--effect-frame-cost")
        {
            return EffectFrameCost.Run();
        }
        if (args.Length >= 1 && args[0] == IdleCost.Argument)
        {
            return IdleCost.Run(IntAfter(args, "--level") ?? 1, IntAfter(args, "--seconds") ?? 10);
        }
        if (args.Length >= 1 && args[0] == ScreenTable.Argument)
        {
            return ScreenTable.Run(ValueAfter(args, "--only"), !args.Contains("--no-whole"));
        }
        // Has to come before the plain memory mode, which tests the same first argument and would
        // otherwise take this call.
        if (args.Length >= 1 && args[0] == MemoryRun.Argument && IntAfter(args, MemoryRun.SudokuArgument) is { } moves)
        {
            return MemoryRun.RunSudoku(moves);
        }
        if (args.Length >= 1 && args[0] == MemoryRun.Argument)
        {
            var (first, last) = Range(ValueAfter(args, "--levels") ?? "1-60");
            return MemoryRun.Run(first, last);
        }
        if (args.Length >= 2 && args[0] == PictureFrameCost.Argument)
        {
            return PictureFrameCost.Run(args[1]);
        }
        if (args.Length >= 1 && args[0] == ColdStart.Argument)
        {
            return ColdStart.Run(IntAfter(args, "--runs") ?? 10, ValueAfter(args, "--game"), ValueAfter(args, "--yardstick"));
        }
        return RunBenchmarks(args);
    }

    /// <summary>Kept apart so the window modes never load the benchmark library.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunBenchmarks(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static string? ValueAfter(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Digits only: a sign, a space or a missing value gives null, so "-5" falls back to the
    /// caller's default.
    /// </summary>
    private static int? IntAfter(string[] args, string name) =>
        int.TryParse(ValueAfter(args, name), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>"A-B" (or one level "A") as its first and last level.</summary>
    private static (int First, int Last) Range(string range)
    {
        // "5-12" gives (5, 12), "7" gives (7, 7), "0-3" gives (1, 3) and "9-4" gives (9, 9), so
        // first is at least 1 and last is never below it.
        var dash = range.IndexOf('-', StringComparison.Ordinal);
        var a = dash < 0 ? range : range[..dash];
        var b = dash < 0 ? range : range[(dash + 1)..];
        var first = int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var f) ? Math.Max(1, f) : 1;
        var last = int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var l) ? Math.Max(first, l) : first;
        return (first, last);
    }

    /// <summary>
    /// Keeps order and duplicates and skips entries that are not plain digits: "3,x,12" gives 3 and
    /// 12.
    /// </summary>
    private static List<int> Levels(string list)
    {
        var levels = new List<int>();
        foreach (var part in list.Split(','))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                levels.Add(n);
            }
        }
        return levels;
    }
}
