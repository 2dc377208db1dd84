using System.Globalization;
using System.Text;

namespace Tessera.DataService;

/// <summary>
/// The service's log: one line per entry ("time level category: message"), written to one writer. Whatever a
/// request brought in (a refused key, a name) is echoed as it came, so every line is escaped as it is
/// written: control characters, line and paragraph separators, direction overrides and broken surrogates
/// become <c>\uXXXX</c> (a backslash <c>\\</c>), and a message stops after <see cref="MaxLineLength"/> characters.
/// No entry can start a line of its own or repaint the terminal.
/// </summary>
internal sealed class ServiceLog(TextWriter writer) : ILoggerProvider
{
    public const int MaxLineLength = 2000;

    private readonly Lock _lock = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary><paramref name="text"/> with everything that could break or fake a log line escaped, cut at <paramref name="max"/> characters.</summary>
    public static string Escape(string text, int max = MaxLineLength)
    {
        var b = new StringBuilder(Math.Min(text.Length, max) + 16);
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (b.Length >= max)
            {
                b.Append("… (").Append(rest.Length.ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
                break;
            }
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                AppendEscaped(b, rest[0]);
                rest = rest[1..];
                continue;
            }
            if (rune.Value == '\\')
            {
                b.Append(@"\\");
            }
            else if (NeedsEscape(rune))
            {
                AppendEscaped(b, (char)rune.Value);
            }
            else
            {
                b.Append(rest[..used]);
            }
            rest = rest[used..];
        }
        return b.ToString();
    }

    private static bool NeedsEscape(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    // Every character that needs it is in the basic plane (the format characters beyond it are tags, escaped by their halves).
    private static void AppendEscaped(StringBuilder b, char c) => b.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));

    private void Write(LogLevel level, string category, string message, Exception? exception)
    {
        var line = Escape(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + LevelText(level) + " " + category + ": " + message);
        if (exception != null)
        {
            // A fault of the service itself: its whole trace, on the same line.
            line += " | " + Escape(exception.ToString(), 4 * MaxLineLength);
        }
        lock (_lock)
        {
            writer.WriteLine(line);
            writer.Flush();
        }
    }

    private static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    public void Dispose()
    {
    }

    private sealed class Logger(ServiceLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                log.Write(logLevel, category, formatter(state, exception), exception);
            }
        }
    }
}
