using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Tessera.Platform;

namespace Tessera.Desktop.Platform;

/// <summary>
/// An append-only file of JSON lines, written out line by line. When a line would take the file over
/// <see cref="CapBytes"/>, the file becomes "NAME.1" (replacing the older one) and a new file starts, so the
/// two together never hold much more than twice the cap. A write that fails (disk full, folder read-only)
/// is logged once and dropped; the next one tries again.
/// </summary>
internal sealed class JsonLinesFile
{
    public const long DefaultCapBytes = 1024 * 1024;

    private readonly Action<string> _log;
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private bool _failing;

    public JsonLinesFile(string path, Action<string> log, long capBytes = DefaultCapBytes)
    {
        Path = path;
        _log = log;
        CapBytes = capBytes;
    }

    public string Path { get; }

    public string OlderPath => Path + ".1";

    public long CapBytes { get; }

    /// <summary>The clock's local time with its offset from UTC, to the millisecond.</summary>
    public static string TimeText(IClock clock)
    {
        var local = clock.LocalNow;
        var offset = TimeSpan.FromMinutes(Math.Round((local - clock.UtcNow).TotalMinutes));
        return new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), offset)
            .ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes one entry: an object with its "time" (the clock's, see <see cref="TimeText"/>), "kind" and "name",
    /// then the members <paramref name="members"/> writes.
    /// </summary>
    public void AppendEntry(IClock clock, string kind, string name, Action<Utf8JsonWriter> members)
    {
        var time = TimeText(clock);
        Append(w =>
        {
            w.WriteStartObject();
            w.WriteString("time", time);
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            members(w);
            w.WriteEndObject();
        });
    }

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Makes the writer ready (its encoder builds its tables at its first use), so the first entry, written by the
    /// start's first frame, does not wait for it. Writes no file; safe on any thread.
    /// </summary>
    public static void WarmUp()
    {
        using var writer = new Utf8JsonWriter(new ArrayBufferWriter<byte>(64), WriterOptions);
        writer.WriteStartObject();
        writer.WriteString("time", "é");
        writer.WriteBoolean("kind", true);
        writer.WriteNumber("name", 1.5);
        writer.WriteEndObject();
    }

    /// <summary>Writes one line built by <paramref name="write"/> (which writes one JSON value).</summary>
    public void Append(Action<Utf8JsonWriter> write)
    {
        _buffer.Clear();
        using (var writer = new Utf8JsonWriter(_buffer, WriterOptions))
        {
            write(writer);
        }
        _buffer.Write("\n"u8);
        try
        {
            var info = new FileInfo(Path);
            if (info.Exists && info.Length + _buffer.WrittenCount > CapBytes)
            {
                File.Move(Path, OlderPath, overwrite: true);
            }
            using (var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                file.Write(_buffer.WrittenSpan);
            }
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                _failing = true;
                _log($"analytics: cannot write {Path}: {e.Message}; events are dropped until it can be written");
            }
        }
    }
}
