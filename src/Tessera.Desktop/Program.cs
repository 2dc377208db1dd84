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
        // Whether a window can open here is asked meanwhile, beside the data folder and the log.
        X11Display.AskAhead();
        var dataFolder = DataFolder.ForThisMachine(options.DataDir);
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tessera: cannot create the data folder {dataFolder}: {e.Message}");
            return 1;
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
                return HostCommandLine.UsageError;
            }
            Console.WriteLine($"picture: {made.Level.name} made into a level of {made.Level.pieces} pieces ({made.Level.key})");
            options = options with { PictureKey = made.Level.key };
        }
        using var log = new HostLog(logFile, options.Verbose ? Console.Out : null);
        log.ReceiveDebugLog();
        // A fault that escapes the game still reaches the file, after what the buffer held before it.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            log.WriteHeld();
            log.Write("host: the game stopped on an unexpected error: " + e.ExceptionObject);
        };
        var host = new DesktopHost(options, log.Write) { Log = log };
        var code = host.Run(dataFolder);
        HostLog.StopDebugLog();
        if (code != 0 && !options.Verbose && !host.AutoplayReported)
        {
            var reason = log.LastHostLine is { } last ? last["host: ".Length..] : "the game stopped with an error";
            Console.Error.WriteLine(logFile == null ? $"tessera: {reason}" : $"tessera: {reason}; see {logFile}");
        }
        return code;
    }
}
