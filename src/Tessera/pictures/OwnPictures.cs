using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Pictures;

/// <summary>
/// The levels made of the player's pictures and the pictures waiting to be made, in the data folder's
/// "pictures/": a made level is the folder "pictures/{key}", a waiting picture any PNG, JPEG or GIF file put
/// straight into "pictures/" that no level was made of yet. A folder that does not read as a level is left
/// alone and not listed; one left half-made by a run that stopped is swept away.
/// </summary>
public static class OwnPictures
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".gif"];

    /// <summary>The data folder the store's resources come from.</summary>
    public static string DataFolder => ResourceStore.DataFolder;

    /// <summary>The made levels, the latest first.</summary>
    public static List<OwnPicture> Levels()
    {
        var levels = new List<OwnPicture>();
        var folder = PictureLevels.Folder(DataFolder);
        if (DataFolder.Length == 0 || !Directory.Exists(folder))
        {
            return levels;
        }
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(folder))
            {
                var name = Path.GetFileName(dir);
                if (name.StartsWith(PictureLevels.MakingPrefix, StringComparison.Ordinal))
                {
                    PictureLevels.TryDelete(dir);
                    continue;
                }
                if (ReadInfo(dir) is { } info && File.Exists(Path.Combine(dir, PictureLevels.LayoutFile)))
                {
                    levels.Add(info);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MDebug.LogWarning("pictures: cannot list " + folder + ": " + e.Message);
        }
        levels.Sort(static (a, b) => string.CompareOrdinal(b.made, a.made));
        return levels;
    }

    /// <summary>The picture files in "pictures/" that no made level came from, by name.</summary>
    public static List<string> Waiting(List<OwnPicture> levels)
    {
        var files = new List<string>();
        var folder = PictureLevels.Folder(DataFolder);
        if (DataFolder.Length == 0 || !Directory.Exists(folder))
        {
            return files;
        }
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                if (Array.IndexOf(PictureExtensions, Path.GetExtension(file).ToLowerInvariant()) < 0)
                {
                    continue;
                }
                var info = new FileInfo(file);
                var name = info.Name;
                if (!levels.Exists(l => l.name == name && l.sourceBytes == info.Length && l.sourceTicks == info.LastWriteTimeUtc.Ticks))
                {
                    files.Add(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MDebug.LogWarning("pictures: cannot list " + folder + ": " + e.Message);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Whether <paramref name="key"/> can name a made level's folder: 16 lower-case hexadecimal digits.</summary>
    public static bool IsKey(string? key) => OwnLevelFiles.IsKey(key);

    /// <summary>The full path of a file of the made level <paramref name="key"/>, or none for a key that names no level folder.</summary>
    public static string? FilePath(string key, string file) => OwnLevelFiles.FilePath(key, file);

    /// <summary>The made level's description, or none.</summary>
    public static OwnPicture? Find(string key) =>
        FilePath(key, "") is { } dir ? ReadInfo(dir) : null;

    /// <summary>The made level's layout, or none when it is missing or unreadable (logged).</summary>
    public static LevelData? Layout(string key) => OwnLevelFiles.Layout(key);

    /// <summary>A picture of the made level as a texture (through the host's picture cache), or none.</summary>
    public static Texture? Texture(string key, string name) =>
        FilePath(key, name + ".png") is { } file ? ResourceStore.LoadFileTexture(file) : null;

    /// <summary>Removes a made level: its folder goes whole (the picture it came from stays where it was).</summary>
    public static bool Remove(string key)
    {
        var dir = FilePath(key, "");
        if (dir == null || !Directory.Exists(dir))
        {
            return false;
        }
        var gone = Path.Combine(PictureLevels.Folder(DataFolder), PictureLevels.MakingPrefix + key);
        try
        {
            // Renamed first, so a removal stopped half-way leaves no broken level in the list.
            Directory.Move(dir, gone);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MDebug.LogWarning("pictures: cannot remove " + dir + ": " + e.Message);
            return false;
        }
        PictureLevels.TryDelete(gone);
        MDebug.Log("pictures: removed level " + key, MDebug.Color.white);
        return true;
    }

    internal static OwnPicture? ReadInfo(string folder)
    {
        var file = Path.Combine(folder, PictureLevels.InfoFile);
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }
            var info = GameJson.Read<OwnPicture>(File.ReadAllText(file), out _);
            return info != null && IsKey(info.key) && info.key == Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)) && PictureLevels.IsPieceChoice(info.pieces) ? info : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
