using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Tessera.Core;

/// <summary>
/// Developer log lines: messages wrapped in rich-text colour and style tags ("&lt;color=red&gt;...&lt;/color&gt;",
/// "&lt;b&gt;", "&lt;i&gt;"), numbered lines, titles, dumps of objects and lists, and a stopwatch. Every line
/// goes to <see cref="Sink"/>; with no sink, or with <see cref="enable"/> false, nothing is written.
/// Nothing here is shown to players and nothing here throws.
/// </summary>
public static class MDebug
{
    /// <summary>Colours of the log's rich text; the member name is written into the colour tag.</summary>
    public enum Color
    {
        green = 0,
        black = 1,
        blue = 2,
        cyan = 3,
        white = 4,
        yellow = 5,
        red = 6,
    }

    private static readonly string[] ColorNames = Enum.GetNames<Color>();
    private static readonly Stopwatch Watch = new();
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>False makes every log operation do nothing.</summary>
    public static bool enable = true;

    /// <summary>The last number given by <see cref="LogOne"/>.</summary>
    public static int index_;

    /// <summary>
    /// Receives every line, tags included (the desktop host writes them to its log file and console;
    /// tests capture them). <see cref="StripTags"/> gives the plain text.
    /// </summary>
    public static Action<string>? Sink;

    // ---- formatting ----------------------------------------------------------------------------

    /// <summary>The most of an outside text (a reply, a file) a log line shows.</summary>
    public const int ExcerptChars = 160;

    /// <summary>
    /// What a log line shows of an outside text that may be of any size (a service's reply, a file): the text
    /// itself when short, else its length and its start, "1048576 chars: {...".
    /// </summary>
    public static string Excerpt(string? text)
    {
        if (text == null)
        {
            return "(none)";
        }
        return text.Length <= ExcerptChars
            ? text
            : text.Length.ToString(CultureInfo.InvariantCulture) + " chars: " + text.AsSpan(0, ExcerptChars).ToString() + "\u2026";
    }

    public static string Message(string message, Color color, bool bold, bool italic)
    {
        var text = "<color=" + NameOf(color) + ">" + message + "</color>";
        if (bold)
        {
            text = "<b>" + text + "</b>";
        }
        if (italic)
        {
            text = "<i>" + text + "</i>";
        }
        return text;
    }

    /// <summary>"{indent}{rule}{title}{rule}" in the colour, indented by 2 x level, the rule 16 - 2 x level "=".</summary>
    public static string Title(string title, int level, Color color)
    {
        var indent = new string(' ', Math.Max(0, 2 * level));
        var rule = new string('=', Math.Max(0, 16 - (2 * level)));
        return Message(indent + rule + title + rule, color, false, false);
    }

    /// <summary>
    /// One line per public field, then per public property: four spaces, the bold green name and " : ",
    /// the value (strings as they are, other field values as JSON, property values as their text).
    /// </summary>
    public static string ObjectMessage(object? content)
    {
        if (content == null)
        {
            return string.Empty;
        }
        var sb = new StringBuilder();
        var type = content.GetType();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = Safe(() => field.GetValue(content));
            sb.Append("    ").Append(Message(field.Name + " : ", Color.green, true, false))
                .Append(value as string ?? ToJson(value)).Append('\n');
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0)
            {
                continue;
            }
            var value = Safe(() => property.GetValue(content));
            sb.Append("    ").Append(Message(property.Name + " : ", Color.green, true, false))
                .Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The line without its rich-text tags.</summary>
    public static string StripTags(string line)
    {
        var sb = new StringBuilder(line.Length);
        using (var writer = new StringWriter(sb, CultureInfo.InvariantCulture))
        {
            WriteWithoutTags(writer, line);
        }
        return sb.ToString();
    }

    /// <summary>Writes the line without its rich-text tags, piece by piece (no copy of the line is made).</summary>
    public static void WriteWithoutTags(TextWriter writer, string line)
    {
        var start = 0;
        var i = line.IndexOf('<');
        while (i >= 0)
        {
            var close = line.IndexOf('>', i + 1);
            if (close < 0)
            {
                break;
            }
            if (IsTag(line.AsSpan(i + 1, close - i - 1)))
            {
                writer.Write(line.AsSpan(start, i - start));
                start = close + 1;
                i = line.IndexOf('<', start);
            }
            else
            {
                i = line.IndexOf('<', i + 1);
            }
        }
        writer.Write(line.AsSpan(start));
    }

    /// <summary>True for a line written by <see cref="LogError"/> (its colour tag is red).</summary>
    public static bool IsErrorLine(string line) => line.Contains("<color=red>", StringComparison.Ordinal);

    private static bool IsTag(ReadOnlySpan<char> inner)
    {
        if (inner.StartsWith("/"))
        {
            inner = inner[1..];
        }
        return inner is "b" or "i" or "color" || inner.StartsWith("color=");
    }

    // ---- log operations ------------------------------------------------------------------------

    public static void Log(string message, Color color)
    {
        if (Skip(message))
        {
            return;
        }
        Write(Message(message, color, false, false));
    }

    /// <summary>A line built from an interpolated string, formatted only when the log keeps it.</summary>
    public static void Log([InterpolatedStringHandlerArgument] ref LogText message, Color color)
    {
        if (message.Kept)
        {
            Log(message.ToStringAndClear(), color);
        }
    }

    public static void LogError(string message) => Log(message, Color.red);

    /// <inheritdoc cref="Log(ref LogText, Color)"/>
    public static void LogError([InterpolatedStringHandlerArgument] ref LogText message) => Log(ref message, Color.red);

    public static void LogWarning(string message) => Log(message, Color.yellow);

    /// <inheritdoc cref="Log(ref LogText, Color)"/>
    public static void LogWarning([InterpolatedStringHandlerArgument] ref LogText message) => Log(ref message, Color.yellow);

    /// <summary>
    /// The text of an interpolated log message. When the log would drop the line (switched off, or nowhere to
    /// write), none of its parts is formatted: a line in a per-frame path costs nothing then.
    /// </summary>
    [InterpolatedStringHandler]
    public ref struct LogText
    {
        private DefaultInterpolatedStringHandler _text;

        public LogText(int literalLength, int formattedCount, out bool kept)
        {
            Kept = kept = enable && Sink != null;
            _text = kept ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
        }

        /// <summary>Whether the line is written (and so formatted).</summary>
        public bool Kept { get; }

        public void AppendLiteral(string value) => _text.AppendLiteral(value);

        public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

        public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);

        public string ToStringAndClear() => _text.ToStringAndClear();
    }

    public static void LogBold(string message, Color color)
    {
        if (!Skip(message))
        {
            Write(Message(message, color, true, false));
        }
    }

    public static void LogItalic(string message, Color color)
    {
        if (!Skip(message))
        {
            Write(Message(message, color, false, true));
        }
    }

    public static void LogBoldItalic(string message, Color color)
    {
        if (!Skip(message))
        {
            Write(Message(message, color, true, true));
        }
    }

    /// <summary>A numbered line: the next number, two spaces, the message.</summary>
    public static void LogOne(string message, Color color)
    {
        if (Skip(message))
        {
            return;
        }
        index_++;
        Write(index_.ToString(CultureInfo.InvariantCulture) + "  " + Message(message, color, false, false));
    }

    public static void LogTitle(string title, int level, Color color)
    {
        if (!Skip(title))
        {
            LogBold(Title(title, level, color), Color.cyan);
        }
    }

    /// <summary>The type's name in bold, then one line per public member.</summary>
    public static void LogObject(object? content, Color color)
    {
        if (!enable || content == null)
        {
            return;
        }
        Write(Message(content.GetType().Name, color, true, false) + "\n" + ObjectMessage(content));
    }

    public static void LogObjects<T>(IReadOnlyList<T>? content)
    {
        if (!enable || content == null || content.Count == 0)
        {
            return;
        }
        var name = typeof(T).Name;
        LogTitle(name + " List", 0, Color.green);
        for (var i = 0; i < content.Count; i++)
        {
            LogTitle(name + "_" + i.ToString(CultureInfo.InvariantCulture), 1, Color.green);
            Write(ObjectMessage(content[i]));
        }
        LogTitle("End", 0, Color.green);
    }

    /// <summary>A title, one "index==>element" line per element, and "End"; an empty list logs only a yellow title.</summary>
    public static void LogList<T>(IReadOnlyList<T>? content, string? title = null)
    {
        if (!enable || content == null)
        {
            return;
        }
        var heading = string.IsNullOrEmpty(title) ? typeof(T).Name + " List" : title;
        if (content.Count == 0)
        {
            LogTitle(heading, 0, Color.yellow);
            return;
        }
        LogTitle(heading, 0, Color.green);
        for (var i = 0; i < content.Count; i++)
        {
            Write(i.ToString(CultureInfo.InvariantCulture) + "==>" + ValueText(content[i]));
        }
        LogTitle("End", 0, Color.green);
    }

    public static void LogArray<T>(T[]? content) => LogList(content);

    /// <summary>For a list of lists: one "outer,inner==>element" line per inner element.</summary>
    public static void LogList2<T>(IReadOnlyList<IReadOnlyList<T>>? content)
    {
        if (!enable || content == null || content.Count == 0)
        {
            return;
        }
        for (var i = 0; i < content.Count; i++)
        {
            var inner = content[i];
            if (inner == null)
            {
                continue;
            }
            for (var j = 0; j < inner.Count; j++)
            {
                Write(i.ToString(CultureInfo.InvariantCulture) + "," + j.ToString(CultureInfo.InvariantCulture)
                    + "==>" + ToJson(inner[j]));
            }
        }
    }

    /// <summary>The title, then every element on one line, each followed by ",", then "End".</summary>
    public static void LogLine(IEnumerable? content, string title)
    {
        if (!enable || content == null)
        {
            return;
        }
        var sb = new StringBuilder();
        foreach (var item in content)
        {
            sb.Append(ValueText(item)).Append(',');
        }
        if (sb.Length == 0)
        {
            return;
        }
        LogTitle(title, 0, Color.green);
        Write(sb.ToString());
        LogTitle("End", 0, Color.green);
    }

    public static void WatchRStart() => Watch.Restart();

    /// <summary>Stops the stopwatch and returns the milliseconds since <see cref="WatchRStart"/>.</summary>
    public static long WatchEnd()
    {
        Watch.Stop();
        return Watch.ElapsedMilliseconds;
    }

    // ---- helpers -------------------------------------------------------------------------------

    private static bool Skip(string? message) => !enable || string.IsNullOrEmpty(message);

    private static void Write(string line)
    {
        var sink = Sink;
        if (sink == null)
        {
            return;
        }
        try
        {
            sink(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // The log must never break the game: a failing log file is simply not written.
        }
    }

    private static string NameOf(Color color)
    {
        var i = (int)color;
        return (uint)i < (uint)ColorNames.Length ? ColorNames[i] : color.ToString();
    }

    private static string ValueText(object? value) => value as string ?? ToJson(value);

    private static string ToJson(object? value)
    {
        try
        {
            return JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), Json);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            return Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        }
    }

    private static object? Safe(Func<object?> read)
    {
        try
        {
            return read();
        }
        catch (TargetInvocationException e)
        {
            return e.InnerException?.Message;
        }
    }
}
