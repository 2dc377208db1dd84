using System.Text.Json;
using Tessera.Platform;

namespace Tessera.Model;

/// <summary>
/// Reads and writes the level list and the layouts. Members are matched by name (public fields included),
/// absent members keep their defaults, and a text that is not a valid file of the asked kind gives none.
/// </summary>
public static class LevelJson
{
    /// <summary>The serializer settings of every level file: the game's one JSON form.</summary>
    public static JsonSerializerOptions Options => GameJson.Options;

    /// <summary>The level list "Levels/dataLevel": level number -> entry, in file order; none when unreadable.</summary>
    public static OrderedDictionary<int, configLevel>? ReadLevelList(string? text) => Read<OrderedDictionary<int, configLevel>>(text);

    /// <summary>A layout "Levels/level{0}/data"; none when unreadable.</summary>
    public static LevelData? ReadLayout(string? text) => Read<LevelData>(text);

    /// <summary>
    /// <paramref name="text"/> read as <typeparamref name="T"/>; none for a missing text, bad JSON or a
    /// value of the wrong shape. Never throws. Explicit nulls inside a layout or list become empty values.
    /// </summary>
    public static T? Read<T>(string? text)
        where T : class
    {
        var value = GameJson.Read<T>(text, out _);
        switch (value)
        {
            case OrderedDictionary<int, configLevel> list:
                RemoveNullValues(list);
                break;
        }

        return value;
    }

    /// <summary>The file text of <paramref name="value"/>, as the content tool writes it.</summary>
    public static string Write<T>(T value) => GameJson.Write(value);

    /// <summary>Explicit nulls inside a layout become empty values; run by every reader after a layout is read.</summary>
    internal static void Normalise(LevelData layout)
    {
        layout.partsCoords2 ??= [];
        layout.bgBlockDict ??= [];
        layout.fillslot ??= "";
        layout.fillblock ??= "";
        layout.filllook ??= "";
        RemoveNullValues(layout.partsCoords2);
        RemoveNullValues(layout.bgBlockDict);
        foreach (var part in layout.partsCoords2.Values)
        {
            part.partsCoords ??= [];
            part.partsCoords.RemoveAll(block => block is null);
            foreach (var block in part.partsCoords)
            {
                block.textureName ??= "";
            }
        }

        foreach (var cell in layout.bgBlockDict.Values)
        {
            cell.textureName ??= "";
        }
    }

    private static void RemoveNullValues<TValue>(OrderedDictionary<int, TValue> map)
        where TValue : class
    {
        for (var i = map.Count - 1; i >= 0; i--)
        {
            if (map.GetAt(i).Value is null)
            {
                map.RemoveAt(i);
            }
        }
    }
}
