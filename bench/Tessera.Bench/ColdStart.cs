using System.Diagnostics;
using System.Globalization;

namespace Tessera.Bench;

/// <summary>
/// Start-up time (<c>--cold-start [--runs N] [--game PATH]</c>): wall time from starting the game's executable
/// with <c>--frames 1</c> (window opened, first scene drawn once, closed) to its exit, beside the minimal
/// window doing the same (<c>--minimal-window --frames 1</c>). The two take turns, N runs each after one
/// unmeasured run of both (files in the disk cache); medians are reported. Without --game the game built
/// beside this harness is run; point --game at a published build to measure what ships.
/// </summary>
internal static class ColdStart
{
    public const string Argument = "--cold-start";

    public static int Run(int runs, string? game)
    {
        var exe = OperatingSystem.IsWindows() ? ".exe" : string.Empty;
        game ??= Path.Combine(AppContext.BaseDirectory, "tessera" + exe);
        // The harness's own executable, whether it was started through it or through `dotnet`.
        var self = Path.Combine(AppContext.BaseDirectory, "Tessera.Bench" + exe);
        foreach (var file in new[] { game, self })
        {
            if (!File.Exists(file))
            {
                Console.Error.WriteLine($"cold start: no executable at {file}");
                return 1;
            }
        }
        var dataDir = Directory.CreateTempSubdirectory("tessera-bench-").FullName;
        string[] gameArgs = ["--frames", "1", "--data-dir", dataDir];
        string[] minimalArgs = MinimalWindow.Msaa ? [MinimalWindow.Argument, "--frames", "1", MinimalWindow.MsaaArgument] : [MinimalWindow.Argument, "--frames", "1"];
        var gameTimes = new List<double>();
        var minimalTimes = new List<double>();
        try
        {
            for (var i = 0; i <= runs; i++)
            {
                var g = Time(game, gameArgs);
                var m = Time(self, minimalArgs);
                if (g == null || m == null)
                {
                    return 1;
                }
                if (i > 0)
                {
                    gameTimes.Add(g.Value);
                    minimalTimes.Add(m.Value);
                }
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
        gameTimes.Sort();
        minimalTimes.Sort();
        var gameMedian = gameTimes[gameTimes.Count / 2];
        var minimalMedian = minimalTimes[minimalTimes.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Start to first frame and exit, median of {runs} runs each (min - max), ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {MinimalWindow.Name,-26}{minimalMedian,8:0} ({minimalTimes[0]:0} - {minimalTimes[^1]:0})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"game",-26}{gameMedian,8:0} ({gameTimes[0]:0} - {gameTimes[^1]:0})  {game}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game / minimal: {gameMedian / minimalMedian:0.00}"));
        return 0;
    }

    private static double? Time(string file, string[] args)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        var ms = watch.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"cold start: {file} exited with {process.ExitCode}: {output.Result}{error.Result}");
            return null;
        }
        return ms;
    }
}
