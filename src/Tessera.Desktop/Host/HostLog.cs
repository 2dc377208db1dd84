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
    private string? _path;
    private readonly long _maxBytes;
    private readonly TextWriter? _console;
    private Timer? _timer;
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

    // While the file is being opened on a worker: the opening, and the lines that came meanwhile (none once open).
    private readonly Task? _opening;
    private List<(string Line, bool Tagged)>? _early;

    /// <summary>The game's log: its file is opened on a worker, and the lines that come meanwhile wait for it.</summary>
    public HostLog(string? filePath, TextWriter? console)
        : this(filePath, console, FlushInterval, openAhead: true)
    {
    }

    /// <param name="flushInterval">The longest a line waits in the buffer.</param>
    /// <param name="maxBytes">The most one part of the file holds.</param>
    /// <param name="errors">Where a file that cannot be used is reported (the process's error stream by default).</param>
    /// <param name="openAhead">
    /// Opens the file on a worker (moving the last run's log aside and creating the new one costs the start several
    /// milliseconds): the lines written meanwhile wait, in order, and go to the file first once it is open. A line
    /// written out at once (an error, a line of the host's own) waits for the file, so none is lost to a crash.
    /// </param>
    internal HostLog(string? filePath, TextWriter? console, TimeSpan flushInterval, long maxBytes = MaxBytes, TextWriter? errors = null, bool openAhead = false)
    {
        _console = console;
        _maxBytes = maxBytes;
        _debugSink = WriteDebugLine;
        if (filePath == null)
        {
            return;
        }
        _path = filePath;
        if (openAhead)
        {
            _early = [];
            _opening = Task.Run(() => Open(filePath, flushInterval, errors));
        }
        else
        {
            Open(filePath, flushInterval, errors);
        }
    }

    /// <summary>Opens the file and writes to it what came before; without a file the run keeps no log file, the console still shows the lines.</summary>
    private void Open(string filePath, TimeSpan flushInterval, TextWriter? errors)
    {
        StreamWriter? file = null;
        if (IsLink(filePath))
        {
            // The console is opened only when there is something to say: opening it costs the start several milliseconds.
            (errors ?? Console.Error).WriteLine($"tessera: the log file {filePath} is a symbolic link; it is not followed, and this run keeps no log file");
        }
        else
        {
            try
            {
                file = OpenNewPart(filePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Opened on a worker, a file that will not open must not leave the lines waiting for it.
                _console?.WriteLine($"log: cannot write {filePath}: {e.Message}");
                (errors ?? Console.Error).WriteLine($"tessera: cannot write the log file {filePath}: {e.Message}");
            }
        }
        lock (_gate)
        {
            var early = _early;
            _early = null;
            if (file == null)
            {
                _path = null;
                return;
            }
            _file = file;
            if (early is { Count: > 0 })
            {
                foreach (var (line, tagged) in early)
                {
                    ToFile(line, tagged, flush: false);
                }
                Flush(_file);
            }
            _timer = new Timer(_ => Flush(), null, flushInterval, flushInterval);
        }
    }

    // A line about to be written out at once waits for the file being opened, so a crash right after still leaves it there.
    private void AwaitFile(bool now)
    {
        if (now && _opening is { IsCompleted: false } opening)
        {
            opening.Wait();
        }
    }

    public string? FilePath => _path;

    /// <summary>The last line the host itself wrote ("host: ..."), which says why a run stopped.</summary>
    public string? LastHostLine { get; private set; }

    /// <summary>A plain line; the host's own lines ("host: ...") are written out at once.</summary>
    public void Write(string line)
    {
        AwaitFile(line.StartsWith("host: ", StringComparison.Ordinal));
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
        AwaitFile(MDebug.IsErrorLine(line));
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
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
        if (_early != null)
        {
            _early.Add((line, tagged));
        }
        else
        {
            ToFile(line, tagged, flush);
        }
        if (_console != null)
        {
            WriteLine(_console, line, tagged);
        }
    }

    private void ToFile(string line, bool tagged, bool flush)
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
    }

    private static void Flush(StreamWriter file)
    {
        try
        {
            file.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Kept for the next try; a full disk must not stop the game.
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
        AwaitFile(true);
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
        AwaitFile(true);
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
