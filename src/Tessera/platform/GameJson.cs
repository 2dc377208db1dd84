using System.Text.Json;

namespace Tessera.Platform;

/// <summary>
/// The one JSON form of the game's resource files (the level list and layouts, and whatever else the
/// resource loader reads as typed JSON), as the content tool writes them and the game reads them: members matched by name, public fields included, absent members keep their defaults, comments
/// and trailing commas allowed. Reading never throws: a text that does not fit the asked type gives none
/// and the reason.
/// </summary>
public static class GameJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary><paramref name="text"/> read as <typeparamref name="T"/>, or none with <paramref name="error"/> set.</summary>
    public static T? Read<T>(string? text, out string? error)
        where T : class
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty text";
            return null;
        }
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, Options);
            if (value == null)
            {
                error = "empty value";
            }
            return value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The file text of <paramref name="value"/>.</summary>
    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            WriteIndented = true,
            IndentSize = 1,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
