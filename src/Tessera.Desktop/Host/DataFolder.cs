namespace Tessera.Desktop.Host;

/// <summary>Where the game keeps the player's records and its log.</summary>
internal static class DataFolder
{
    public const string LogFileName = "tessera.log";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> (from --data-dir) when given; on Windows
    /// %APPDATA%\Tessera; elsewhere $XDG_DATA_HOME/tessera when that is an absolute path, else
    /// ~/.local/share/tessera.
    /// </summary>
    public static string Resolve(string? overrideDir, Func<string, string?> getEnv, bool isWindows, string home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }
        if (isWindows)
        {
            var appData = getEnv("APPDATA");
            return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, "Tessera");
        }
        // Relative values of XDG_DATA_HOME are ignored, as the XDG base-directory rules say.
        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "tessera");
        }
        return Path.Combine(home, ".local", "share", "tessera");
    }

    /// <summary>The data folder for this process, from the environment.</summary>
    public static string ForThisMachine(string? overrideDir) => Resolve(
        overrideDir,
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsWindows(),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Why nothing can be written in <paramref name="folder"/> (it exists), or none when a file can be made there.</summary>
    public static string? WhyNotWritable(string folder)
    {
        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
