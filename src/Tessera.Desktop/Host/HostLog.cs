using System.Text;
using Tessera.Frame;

namespace Tessera.Desktop.Host;

/// <summary>
/// The debug log's destination on the desktop: lines go to tessera.log in the data folder (a new file each
/// run) and, with --verbose, to the console. Lines are gathered in a buffer, written out on every error line
/// (a red debug line, or one of the host's own "host: " lines), at least once a <see cref="FlushInterval"/>
/// (from a timer, off the main thread) and when the log is disposed at quit. Safe to call from any thread;
/// never throws at the caller.
/// </summary>
internal sealed class HostLog : IDisposable
{
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(1);

    private const int BufferChars = 16 * 1024;

    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly TextWriter? _console;
    private readonly Timer? _timer;
    private readonly Action<string> _debugSink;
    private bool _unwritten;

    public HostLog(string? filePath, TextWriter? console)
        : this(filePath, console, FlushInterval)
    {
    }

    /// <param name="flushInterval">The longest a line waits in the buffer.</param>
    internal HostLog(string? filePath, TextWriter? console, TimeSpan flushInterval)
    {
        _console = console;
        _debugSink = WriteDebugLine;
        if (filePath == null)
        {
            return;
        }
        try
        {
            _file = new StreamWriter(filePath, append: false, new UTF8Encoding(false), BufferChars);
            _timer = new Timer(_ => Flush(), null, flushInterval, flushInterval);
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

    /// <summary>A plain line; the host's own lines ("host: ...") are written out at once.</summary>
    public void Write(string line)
    {
        var host = line.StartsWith("host: ", StringComparison.Ordinal);
        lock (_gate)
        {
            if (host)
            {
                LastHostLine = line;
            }
            Append(line, tagged: false, flush: host);
        }
    }

    /// <summary>A line of the game's debug log, tags and all: written as plain text, at once when it is an error.</summary>
    private void WriteDebugLine(string line)
    {
        lock (_gate)
        {
            Append(line, tagged: true, flush: MDebug.IsErrorLine(line));
        }
    }

    private void Append(string line, bool tagged, bool flush)
    {
        try
        {
            if (_file != null)
            {
                WriteLine(_file, line, tagged);
                _unwritten = true;
                if (flush)
                {
                    FlushFile();
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A full disk must not stop the game; the console may still show the line.
        }
        if (_console != null)
        {
            WriteLine(_console, line, tagged);
        }
    }

    private static void WriteLine(TextWriter writer, string line, bool tagged)
    {
        if (tagged)
        {
            MDebug.WriteWithoutTags(writer, line);
            writer.WriteLine();
        }
        else
        {
            writer.WriteLine(line);
        }
    }

    /// <summary>Writes out what the buffer holds.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            try
            {
                FlushFile();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // Kept for the next try; a full disk must not stop the game.
            }
        }
    }

    private void FlushFile()
    {
        if (_unwritten && _file != null)
        {
            _unwritten = false;
            _file.Flush();
        }
    }

    /// <summary>Makes the game's debug log (<see cref="MDebug"/>) write here, as plain text.</summary>
    public void ReceiveDebugLog() => MDebug.Sink = _debugSink;

    /// <summary>The game's debug log goes nowhere again.</summary>
    public static void StopDebugLog() => MDebug.Sink = null;

    public void Dispose()
    {
        _timer?.Dispose();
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
