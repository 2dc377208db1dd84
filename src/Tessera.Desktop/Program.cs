using Raylib_cs;
using Tessera.Desktop.Host;
using Tessera.Pictures;

namespace Tessera.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostCommandLine.Parse(args, () => Console.Out, () => Console.Error, out var exitCode);
        if (options == null)
        {
            return exitCode;
        }
        DesktopHost.QuietenWindowLibrary(options.Verbose);
        // The window takes most of the start and opens on this thread, the one that draws; the data folder, the log
        // and the host's workers are made on a thread of their own meanwhile. A picture is made into a level before
        // any window opens, so one that will not do ends the run without one.
        Start? start = null;
        var starting = new Thread(() => start = Prepare(options)) { Name = "start" };
        starting.Start();
        var windowError = options.Picture == null ? DesktopHost.OpenWindow(options) : null;
        starting.Join();
        if (start!.ExitCode is { } stopped)
        {
            if (options.Picture == null && windowError == null)
            {
                Raylib.CloseWindow();
            }
            return stopped;
        }
        if (options.Picture != null)
        {
            windowError = DesktopHost.OpenWindow(start.Options);
        }
        using var log = start.Log!;
        var (host, logFile) = (start.Host!, start.LogFile);
        var code = host.Run(start.Begun!, windowError);
        HostLog.StopDebugLog();
        if (code != 0 && !options.Verbose && !host.AutoplayReported)
        {
            var reason = log.LastHostLine is { } last ? last["host: ".Length..] : "the game stopped with an error";
            Console.Error.WriteLine(logFile == null ? $"tessera: {reason}" : $"tessera: {reason}; see {logFile}");
        }
        return code;
    }

    /// <summary>What the start makes beside the window: the run's host with its workers begun, or the exit code of a run that ends here.</summary>
    private sealed record Start(int? ExitCode, HostOptions Options, DesktopHost? Host = null, HostLog? Log = null, string? LogFile = null, DesktopHost.Begun? Begun = null);

    /// <summary>The data folder, the picture made into a level (with --picture), the log, and the host with its workers begun.</summary>
    private static Start Prepare(HostOptions options)
    {
        var dataFolder = DataFolder.ForThisMachine(options.DataDir);
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tessera: cannot create the data folder {dataFolder}: {e.Message}");
            return new Start(1, options);
        }
        string? logFile = Path.Combine(dataFolder, DataFolder.LogFileName);
        if (DataFolder.WhyNotWritable(dataFolder) is { } why)
        {
            Console.Error.WriteLine($"tessera: the data folder {dataFolder} cannot be written ({why}): the game runs, but nothing of this run is kept after it ends (no records, no log)");
            logFile = null;
        }
        if (options.Picture != null)
        {
            // The level is made before the window opens: a picture that will not do ends the run here.
            var made = PictureLevels.TryMake(options.Picture, options.Pieces, 0, dataFolder);
            if (made.Level == null)
            {
                Console.Error.WriteLine($"tessera: {made.Refusal}");
                return new Start(HostCommandLine.UsageError, options);
            }
            Console.WriteLine($"picture: {made.Level.name} made into a level of {made.Level.pieces} pieces ({made.Level.key})");
            options = options with { PictureKey = made.Level.key };
        }
        var log = new HostLog(logFile, options.Verbose ? Console.Out : null);
        log.ReceiveDebugLog();
        // A fault that escapes the game still reaches the file, after what the buffer held before it.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            log.WriteHeld();
            log.Write("host: the game stopped on an unexpected error: " + e.ExceptionObject);
        };
        var host = new DesktopHost(options, log.Write) { Log = log };
        return new Start(null, options, host, log, logFile, host.Begin(dataFolder));
    }
}
