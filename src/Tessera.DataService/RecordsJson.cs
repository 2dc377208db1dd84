using System.Text.Json;

namespace Tessera.DataService;

/// <summary>The stored values of one player as the game reads them: record name -> {field: value}, records and fields in the game's order.</summary>
internal static class RecordsJson
{
    /// <summary>
    /// Writes every record the player has values of (a record with none is left out, so the game keeps its
    /// device copy); a map field is the object of its stored entries that the game keeps; a record with amounts also has "seq".
    /// </summary>
    public static void Write(Utf8JsonWriter w, List<StoredValue> values)
    {
        var byField = new Dictionary<(string Record, string Field), List<StoredValue>>();
        foreach (var v in values)
        {
            if (!byField.TryGetValue((v.Record, v.Field), out var list))
            {
                byField[(v.Record, v.Field)] = list = new List<StoredValue>();
            }
            list.Add(v);
        }
        w.WriteStartObject();
        foreach (var record in RecordSchema.Records)
        {
            var started = false;
            foreach (var field in RecordSchema.FieldsOf(record))
            {
                if (!byField.TryGetValue((record, field.Name), out var stored))
                {
                    continue;
                }
                if (!started)
                {
                    w.WritePropertyName(record);
                    w.WriteStartObject();
                    started = true;
                }
                w.WritePropertyName(field.Name);
                if (field.IsMap)
                {
                    w.WriteStartObject();
                    foreach (var v in stored)
                    {
                        // Entries the game does not keep (made-up props taken before they were refused) stay out.
                        if (field.HasEntry(v.Entry))
                        {
                            w.WritePropertyName(v.Entry);
                            w.WriteRawValue(v.Json);
                        }
                    }
                    w.WriteEndObject();
                }
                else
                {
                    w.WriteRawValue(stored.Find(v => v.Entry.Length == 0).Json ?? "null");
                }
            }
            // Beside counts synced as amounts: the last batch number applied per device, so a computer whose
            // answer was lost knows its batch is in the totals.
            if (RecordSchema.AmountsOf(record) != null && byField.TryGetValue((record, RecordStore.NumberField), out var numbers))
            {
                if (!started)
                {
                    w.WritePropertyName(record);
                    w.WriteStartObject();
                    started = true;
                }
                w.WritePropertyName(RecordStore.NumberField);
                w.WriteStartObject();
                foreach (var v in numbers)
                {
                    w.WritePropertyName(v.Entry);
                    w.WriteRawValue(v.Json);
                }
                w.WriteEndObject();
            }
            if (started)
            {
                w.WriteEndObject();
            }
        }
        w.WriteEndObject();
    }
}
