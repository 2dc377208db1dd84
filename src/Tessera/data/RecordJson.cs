using System.Text;
using System.Text.Json;

namespace DataCenter;

/// <summary>The JSON forms of record values: structured device entries, upload batches, service replies.</summary>
public static class RecordJson
{
    public static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>
    /// Converts <paramref name="element"/> to a value of <paramref name="type"/>; false (and no value) when
    /// it is of another kind, out of range, null, or a text that is not valid Unicode.
    /// </summary>
    public static bool TryConvert(JsonElement element, Type type, out object? value)
    {
        value = null;
        switch (RecordField.KindOf(type))
        {
            case RecordFieldKind.Int:
                if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i))
                {
                    value = i;
                }
                break;
            case RecordFieldKind.Float:
                if (element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var f) && float.IsFinite(f))
                {
                    value = f;
                }
                break;
            case RecordFieldKind.Bool:
                if (element.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    value = element.GetBoolean();
                }
                break;
            case RecordFieldKind.String:
                if (element.ValueKind == JsonValueKind.String)
                {
                    try
                    {
                        value = element.GetString();
                    }
                    catch (InvalidOperationException)
                    {
                        // Bytes that are not UTF-8, or an escaped lone surrogate: no text the game could keep.
                    }
                }
                break;
            default:
                try
                {
                    value = element.Deserialize(type, Options);
                }
                catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
                {
                    value = null;
                }
                break;
        }
        return value != null;
    }

    /// <summary>Parses <paramref name="text"/> into a <paramref name="type"/> value; false for bad JSON or the wrong kind.</summary>
    public static bool TryParse(string text, Type type, out object? value)
    {
        value = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return TryConvert(doc.RootElement, type, out value);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// A scalar of a batch or reply: int when it fits, else float; bool; string; anything else kept as JSON.
    /// A number too large for a double (it would read as infinity, which JSON cannot write back) is kept as
    /// its JSON text too.
    /// </summary>
    public static object? ReadScalar(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Number when element.TryGetInt32(out var i) => i,
        JsonValueKind.Number when element.GetDouble() is var d && double.IsFinite(d) => d,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Null => null,
        _ => element.Clone(),
    };

    public static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case float f:
                writer.WriteNumberValue(f);
                break;
            case double d:
                writer.WriteNumberValue(d);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case JsonElement e:
                e.WriteTo(writer);
                break;
            default:
                JsonSerializer.Serialize(writer, value, value.GetType(), Options);
                break;
        }
    }

    /// <summary>A JSON object text of the pairs in <paramref name="map"/>, in their order.</summary>
    public static string ObjectText(IEnumerable<KeyValuePair<string, object?>> map)
    {
        return Write(w => WriteObject(w, map));
    }

    public static void WriteObject(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, object?>> map)
    {
        writer.WriteStartObject();
        foreach (var (k, v) in map)
        {
            writer.WritePropertyName(k);
            WriteValue(writer, v);
        }
        writer.WriteEndObject();
    }

    public static string Serialize(object? value) => Write(w => WriteValue(w, value));

    internal static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            body(writer);
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }
}
