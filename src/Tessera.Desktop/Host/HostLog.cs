using System.Text;
using Tessera.Core;

namespace Tessera.Desktop.Host;

/// <summary>
/// The debug log's destination on the desktop: lines go to tessera.log in the data folder and, with --verbose,
/// to the console. Lines are gathered in a buffer, written out on every error line (a red debug line, or one of
/// the host's own "host: " lines), at least once a <see cref="FlushInterval"/> (from a timer, off the main
/// thread) and when the log is disposed at quit. Safe to call from any thread; never throws at the caller.
/// <para>
/// The file is kept small and safe: it is never opened through a symbolic link (a link in its place is refused
/// with one line on the console, and the run keeps no log file), it holds at most <see cref="MaxBytes"/> before
/// it is moved to tessera.log.1 (the one older part kept, which also holds the last run's log) and begun
/// again, and a line repeated is written once, then "(the line above N more times)" when another line comes.
/// </para>
/// </summary>
internal sealed class HostLog : IDisposable
{
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(1);

    /// <summary>The most one part of the log holds.</summary>
    public const long MaxBytes = 5 * 1024 * 1024;

    /// <summary>Appended to the log's name for its one older part.</summary>
    public const string OlderPartSuffix = ".1";

    private const int BufferChars = 16 * 1024;

    private readonly object _gate = new();
    private readonly string? _path;
    private readonly long _maxBytes;
    private readonly TextWriter? _console;
    private readonly Timer? _timer;
    private readonly Action<string> _debugSink;
    private StreamWriter? _file;
    private long _bytes;
    private bool _unwritten;

    // The line written last, and how often it came again since.
    private string? _last;
    private int _repeats;

    // The thread whose lines are kept back (HoldThisThread), and its lines meanwhile; none holds none.
    private int _heldThread;
    private List<(string Line, bool Tagged)>? _held;

    public HostLog(string? filePath, TextWriter? console)
        : this(filePath, console, FlushInterval)
    {
    }

    /// <param name="flushInterval">The longest a line waits in the buffer.</param>
    /// <param name="maxBytes">The most one part of the file holds.</param>
    /// <param name="errors">Where a file that cannot be used is reported (the process's error stream by default).</param>
    internal HostLog(string? filePath, TextWriter? console, TimeSpan flushInterval, long maxBytes = MaxBytes, TextWriter? errors = null)
    {
        _console = console;
        _maxBytes = maxBytes;
        _debugSink = WriteDebugLine;
        if (filePath == null)
        {
            return;
        }
        if (IsLink(filePath))
        {
            // The console is opened only when there is something to say: opening it costs the start several milliseconds.
            (errors ?? Console.Error).WriteLine($"tessera: the log file {filePath} is a symbolic link; it is not followed, and this run keeps no log file");
            return;
        }
        try
        {
            _path = filePath;
            _file = OpenNewPart(filePath);
            _timer = new Timer(_ => Flush(), null, flushInterval, flushInterval);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _path = null;
            _file = null;
            console?.WriteLine($"log: cannot write {filePath}: {e.Message}");
            (errors ?? Console.Error).WriteLine($"tessera: cannot write the log file {filePath}: {e.Message}");
        }
    }

    public string? FilePath => _path;

    /// <summary>The last line the host itself wrote ("host: ..."), which says why a run stopped.</summary>
    public string? LastHostLine { get; private set; }

    /// <summary>A plain line; the host's own lines ("host: ...") are written out at once.</summary>
    public void Write(string line)
    {
        lock (_gate)
        {
            if (!Held(line, tagged: false))
            {
                WritePlain(line);
            }
        }
    }

    private void WritePlain(string line)
    {
        var host = line.StartsWith("host: ", StringComparison.Ordinal);
        if (host)
        {
            LastHostLine = line;
        }
        Append(line, tagged: false, flush: host);
    }

    /// <summary>A line of the game's debug log, tags and all: written as plain text, at once when it is an error.</summary>
    private void WriteDebugLine(string line)
    {
        lock (_gate)
        {
            if (!Held(line, tagged: true))
            {
                Append(line, tagged: true, flush: MDebug.IsErrorLine(line));
            }
        }
    }

    /// <summary>
    /// Keeps back every line the calling thread writes from now on, until <see cref="WriteHeld"/>. Work done ahead on
    /// a thread of its own (the game built while the window opens) so logs in the place it would have had, done in turn.
    /// </summary>
    public void HoldThisThread()
    {
        lock (_gate)
        {
            _heldThread = Environment.CurrentManagedThreadId;
            _held ??= [];
        }
    }

    /// <summary>Writes the lines kept back, in the order they came, and keeps back no more.</summary>
    public void WriteHeld()
    {
        lock (_gate)
        {
            var held = _held;
            _held = null;
            _heldThread = 0;
            if (held == null)
            {
                return;
            }
            foreach (var (line, tagged) in held)
            {
                if (tagged)
                {
                    Append(line, tagged: true, flush: MDebug.IsErrorLine(line));
                }
                else
                {
                    WritePlain(line);
                }
            }
        }
    }

    private bool Held(string line, bool tagged)
    {
        if (_held == null || _heldThread != Environment.CurrentManagedThreadId)
        {
            return false;
        }
        _held.Add((line, tagged));
        return true;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Moves what is at <paramref name="path"/> (the last run's log, or the part just filled) to the older part,
    /// and creates a new file there. Created, never opened: a link put in its place meanwhile makes it fail.
    /// </summary>
    private static StreamWriter OpenNewPart(string path)
    {
        if (File.Exists(path))
        {
            File.Move(path, path + OlderPartSuffix, overwrite: true);
        }
        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        return new StreamWriter(stream, new UTF8Encoding(false), BufferChars);
    }

    private void Append(string line, bool tagged, bool flush)
    {
        if (string.Equals(line, _last, StringComparison.Ordinal))
        {
            _repeats++;
            return;
        }
        WriteRepeats();
        _last = line;
        Put(line, tagged, flush);
    }

    // Says how often the last line came again, if it did.
    private void WriteRepeats()
    {
        if (_repeats == 0)
        {
            return;
        }
        var count = _repeats;
        _repeats = 0;
        Put(count == 1 ? "(the line above 1 more time)" : $"(the line above {count} more times)", tagged: false, flush: false);
    }

    private void Put(string line, bool tagged, bool flush)
    {
        try
        {
            if (_file != null && _path != null)
            {
                var bytes = Encoding.UTF8.GetByteCount(line) + 1L;
                if (_bytes > 0 && _bytes + bytes > _maxBytes)
                {
                    _file.Dispose();
                    _file = null;
                    _bytes = 0;
                    _file = OpenNewPart(_path);
                }
                WriteLine(_file, line, tagged);
                _bytes += bytes;
                _unwritten = true;
                if (flush)
                {
                    FlushFile();
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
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
        // Lines still kept back are written out, never lost.
        WriteHeld();
        lock (_gate)
        {
            WriteRepeats();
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
