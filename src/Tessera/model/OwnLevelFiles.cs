using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Model;

/// <summary>
/// Where the levels made of the player's pictures lie, as the level data and the saved games read them: the
/// folder "pictures/{key}" of the data folder, its layout in "data.json". The pictures subsystem makes, lists
/// and removes them; below it, the game only reads a layout and tells a key from any other text.
/// </summary>
public static class OwnLevelFiles
{
    /// <summary>The data folder's folder for the player's pictures and the levels made of them.</summary>
    public const string FolderName = "pictures";

    /// <summary>A made level's layout, in its folder.</summary>
    public const string LayoutFile = "data.json";

    /// <summary>The folder of the player's pictures in <paramref name="dataFolder"/>.</summary>
    public static string Folder(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>Whether <paramref name="key"/> can name a made level's folder: 16 lower-case hexadecimal digits.</summary>
    public static bool IsKey(string? key)
    {
        if (key is not { Length: 16 })
        {
            return false;
        }
        foreach (var c in key)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The full path of a file of the made level <paramref name="key"/>, or none for a key that names no level folder.</summary>
    public static string? FilePath(string key, string file) =>
        IsKey(key) && ResourceStore.DataFolder.Length > 0 ? Path.Combine(Folder(ResourceStore.DataFolder), key, file) : null;

    /// <summary>The made level's layout, or none when it is missing or unreadable (logged).</summary>
    public static LevelData? Layout(string key)
    {
        var file = FilePath(key, LayoutFile);
        string? text = null;
        try
        {
            text = file != null && File.Exists(file) ? File.ReadAllText(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MDebug.LogWarning("pictures: cannot read " + file + ": " + e.Message);
        }
        var layout = LevelJson.ReadLayout(text);
        if (layout == null)
        {
            MDebug.LogError("pictures: level " + key + " has no readable layout");
        }
        return layout;
    }
}
