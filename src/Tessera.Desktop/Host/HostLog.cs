namespace Tessera.Desktop.Host;

/// <summary>
/// The debug log's destination on the desktop: lines go to tessera.log in the data folder (a new file each
/// run) and, with --verbose, to the console. Safe to call from any thread; never throws at the caller.
/// </summary>
internal sealed class HostLog : IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly TextWriter? _console;

    public HostLog(string? filePath, TextWriter? console)
    {
        _console = console;
        if (filePath == null)
        {
            return;
        }
        try
        {
            _file = new StreamWriter(filePath, append: false, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console?.WriteLine($"log: cannot write {filePath}: {e.Message}");
            Console.Error.WriteLine($"tessera: cannot write the log file {filePath}: {e.Message}");
        }
    }

    public string? FilePath => (_file?.BaseStream as FileStream)?.Name;

    /// <summary>The last line the host itself wrote ("host: ..."), which says why a run stopped.</summary>
    public string? LastHostLine { get; private set; }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (line.StartsWith("host: ", StringComparison.Ordinal))
            {
                LastHostLine = line;
            }
            try
            {
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the console may still show the line.
            }
            _console?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
                // The last lines are lost with a full disk; nothing else is.
            }
        }
    }
}
