using System.Text.Json;

namespace DataCenter;

/// <summary>
/// One upload batch (<c>code</c> 0, <c>msg</c> null on the device), and the shape of every data-service reply
/// (<c>code</c> 1 means success). <c>data</c> maps remote keys to values, in insertion order.
/// </summary>
public struct DataInfo
{
    public int code;
    public string? msg;
    public OrderedDictionary<string, object?> data;

    public DataInfo(int code, string? msg, OrderedDictionary<string, object?> data)
    {
        this.code = code;
        this.msg = msg;
        this.data = data;
    }

    /// <summary>
    /// Reads a batch or reply. False for anything that is not an object with an integer (or absent)
    /// <c>code</c>, a string or null <c>msg</c> and an object or absent <c>data</c>; other members are ignored.
    /// </summary>
    public static bool TryRead(JsonElement element, out DataInfo info)
    {
        info = new DataInfo(0, null, new OrderedDictionary<string, object?>());
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        if (element.TryGetProperty("code", out var code))
        {
            if (code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out info.code))
            {
                return false;
            }
        }
        if (element.TryGetProperty("msg", out var msg))
        {
            if (msg.ValueKind == JsonValueKind.String)
            {
                info.msg = msg.GetString();
            }
            else if (msg.ValueKind != JsonValueKind.Null)
            {
                return false;
            }
        }
        if (element.TryGetProperty("data", out var data) && data.ValueKind != JsonValueKind.Null)
        {
            if (data.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            foreach (var p in data.EnumerateObject())
            {
                info.data[p.Name] = RecordJson.ReadScalar(p.Value);
            }
        }
        return true;
    }

    /// <summary>Parses a reply text; false for text that is not JSON or not a <see cref="DataInfo"/>.</summary>
    public static bool TryParse(string text, out DataInfo info)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return TryRead(doc.RootElement, out info);
        }
        catch (JsonException)
        {
            info = default;
            return false;
        }
    }

    /// <summary>Parses a stored queue (a JSON array of batches); elements that are not batches are skipped.</summary>
    public static bool TryParseQueue(string text, List<DataInfo> into, out int skipped)
    {
        skipped = 0;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                return false;
            }
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (TryRead(e, out var info))
                {
                    into.Add(info);
                }
                else
                {
                    skipped++;
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public static string QueueText(List<DataInfo> queue)
    {
        return RecordJson.Write(w =>
        {
            w.WriteStartArray();
            foreach (var info in queue)
            {
                w.WriteStartObject();
                w.WriteNumber("code", info.code);
                if (info.msg is null)
                {
                    w.WriteNull("msg");
                }
                else
                {
                    w.WriteString("msg", info.msg);
                }
                w.WritePropertyName("data");
                RecordJson.WriteObject(w, info.data);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }
}
