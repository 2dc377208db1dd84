using System.Diagnostics;
using System.Globalization;

namespace Tessera.Bench;

/// <summary>
/// Start-up time (<c>--cold-start [--runs N] [--game PATH] [--yardstick PATH]</c>): from the process's start to
/// its first frame shown, as the process itself reports it (<c>--quit-after-first-frame</c>), the game with a new
/// data folder each run beside the yardstick window, taking turns, N runs each after one unmeasured run of both
/// (files in the disk cache); medians are reported. Point --game at a published game and --yardstick at the
/// published yardstick (<c>bench/Tessera.Yardstick</c>, published the same way) to compare what ships with
/// like; without them the builds beside this harness run, precompiled or not as they were built.
/// </summary>
internal static class ColdStart
{
    public const string Argument = "--cold-start";

    public static int Run(int runs, string? game, string? yardstick) =>
        StartTimes.Compare(runs, game, yardstick, ["--quit-after-first-frame"],
            $"Start to the first frame shown, median of {runs} runs each (min - max), ms", "game, first frame");
}

/// <summary>Runs a program that prints "ready: N ms" (milliseconds from its start) and reads the figure.</summary>
internal static class StartTimes
{
    /// <summary>
    /// Times the yardstick to its first frame and the game run with <paramref name="gameArguments"/>, taking turns
    /// <paramref name="runs"/> times after one run to warm the disk cache, and reports both medians and their ratio.
    /// </summary>
    public static int Compare(int runs, string? game, string? yardstick, string[] gameArguments, string title, string gameLabel)
    {
        var (gameFile, yardstickFile) = Programs(game, yardstick);
        if (gameFile == null || yardstickFile == null)
        {
            return 1;
        }
        var gameTimes = new List<double>();
        var yardstickTimes = new List<double>();
        for (var i = 0; i <= runs; i++)
        {
            var y = Measure(yardstickFile, YardstickArguments(yardstickFile, "--quit-after-first-frame"));
            var g = MeasureGame(gameFile, gameArguments);
            if (double.IsNaN(g) || double.IsNaN(y))
            {
                return 1;
            }
            if (i > 0)
            {
                gameTimes.Add(g);
                yardstickTimes.Add(y);
            }
        }
        Report(title, gameLabel, gameFile, gameTimes, yardstickFile, yardstickTimes);
        return 0;
    }

    /// <summary>The game and yardstick to time: those given, else the builds beside this harness.</summary>
    public static (string? Game, string? Yardstick) Programs(string? game, string? yardstick)
    {
        var exe = OperatingSystem.IsWindows() ? ".exe" : string.Empty;
        game ??= Path.Combine(AppContext.BaseDirectory, "tessera" + exe);
        // Without a yardstick, this harness's own empty window (the same flags, not published).
        yardstick ??= Path.Combine(AppContext.BaseDirectory, "Tessera.Bench" + exe);
        foreach (var file in new[] { game, yardstick })
        {
            if (!File.Exists(file))
            {
                Console.Error.WriteLine($"start time: no program at {file}");
                return (null, null);
            }
        }
        return (Path.GetFullPath(game), Path.GetFullPath(yardstick));
    }

    /// <summary>The yardstick's arguments: the harness's own empty window takes its mode first.</summary>
    public static string[] YardstickArguments(string file, params string[] args) =>
        Path.GetFileNameWithoutExtension(file) == "Tessera.Bench" ? [MenuStart.EmptyWindowArgument] : args;

    /// <summary>The game with a new data folder, removed afterwards.</summary>
    public static double MeasureGame(string game, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("tessera-cold-").FullName;
        try
        {
            return Measure(game, [.. args, "--data-dir", data]);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    public static double Measure(string file, string[] args)
    {
        var viaDotnet = file.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(viaDotnet ? "dotnet" : file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (viaDotnet)
        {
            start.ArgumentList.Add(file);
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("ready: ", StringComparison.Ordinal)
                && double.TryParse(line.AsSpan(7, line.Length - 7 - " ms".Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
            {
                return ms;
            }
        }
        Console.Error.WriteLine($"start time: {Path.GetFileName(file)} {string.Join(' ', args)} printed no ready line (exit {process.ExitCode}): {error.Result.Trim()}");
        return double.NaN;
    }

    public static void Report(string title, string gameName, string game, List<double> gameTimes, string yardstick, List<double> yardstickTimes)
    {
        gameTimes.Sort();
        yardstickTimes.Sort();
        var g = Median(gameTimes);
        var y = Median(yardstickTimes);
        Console.WriteLine(title);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"yardstick window",-26}{y,8:0} ({yardstickTimes[0]:0} - {yardstickTimes[^1]:0})  {yardstick}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {gameName,-26}{g,8:0} ({gameTimes[0]:0} - {gameTimes[^1]:0})  {game}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game / yardstick: {g / y:0.00}"));
    }

    private static double Median(List<double> sorted)
    {
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }
}
