namespace Tessera.Desktop.Audio;

/// <summary>Finds the file behind a clip's resource path, which the game names without an extension.</summary>
internal static class AudioFiles
{
    private static readonly string[] Extensions = [".ogg", ".wav", ".mp3", ".flac"];

    public static string? Find(Func<string, string?> resolveFile, string resourcePath)
    {
        if (Path.HasExtension(resourcePath) && resolveFile(resourcePath) is { } direct)
        {
            return direct;
        }
        foreach (var ext in Extensions)
        {
            if (resolveFile(resourcePath + ext) is { } file)
            {
                return file;
            }
        }
        return null;
    }
}
