using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Tessera.Bench;

/// <summary>
/// Cold start of the game to its main menu against an empty Raylib-cs window, run in turn in one session:
/// each is a fresh process that prints the milliseconds from its start to its first useful frame (the game:
/// the main menu drawn and taking input, with a new data folder; the empty program: one cleared frame
/// shown). Prints every run, both medians and their ratio.
/// <code>dotnet run -c Release --project bench/Tessera.Bench -- --menu-start [N]</code>
/// </summary>
internal static class MenuStart
{
    public const string Argument = "--menu-start";
    public const string EmptyWindowArgument = "--empty-window";

    public static int Run(int runs)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "tessera.dll");
        var bench = typeof(MenuStart).Assembly.Location;
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"menu start: the game is not built next to the benchmarks ({game})");
            return 1;
        }
        var gameTimes = new List<double>();
        var emptyTimes = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var empty = Measure(bench, EmptyWindowArgument);
            var data = Directory.CreateTempSubdirectory("tessera-cold-").FullName;
            double ready;
            try
            {
                ready = Measure(game, "--data-dir", data, "--quit-when-ready", "--frames", "600");
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
            if (double.IsNaN(empty) || double.IsNaN(ready))
            {
                return 1;
            }
            emptyTimes.Add(empty);
            gameTimes.Add(ready);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "run {0,2}: empty window {1,5:F0} ms, game to the main menu {2,5:F0} ms", i + 1, empty, ready));
        }
        var g = Median(gameTimes);
        var e = Median(emptyTimes);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "median of {0}: empty window {1:F0} ms, game to the main menu {2:F0} ms, ratio {3:F2}", runs, e, g, g / e));
        return 0;
    }

    /// <summary>The empty program: a window, one cleared frame, the time since the process started.</summary>
    public static int EmptyWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "empty");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.EndDrawing();
        var started = Process.GetCurrentProcess().StartTime;
        Console.WriteLine("ready: " + (DateTime.Now - started).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms");
        Raylib.CloseWindow();
        return 0;
    }

    private static double Measure(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("ready: ", StringComparison.Ordinal)
                && double.TryParse(line.AsSpan(7, line.Length - 7 - " ms".Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
            {
                return ms;
            }
        }
        Console.Error.WriteLine($"menu start: {Path.GetFileName(dll)} {string.Join(' ', args)} printed no ready line (exit {process.ExitCode}): {error.Trim()}");
        return double.NaN;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }
}
