using Tessera.Platform;

namespace Tessera.Desktop.Platform.Secrets;

/// <summary>
/// The token in a file of the data folder that only this user may read or write (mode 0600 on Unix; on
/// Windows the folder is the user's own), for systems where no secret store answers. Written whole through a
/// new file that replaces the old one, so a crash leaves the old token or the new one.
/// </summary>
internal sealed class FileSecretStore : ISecretStore
{
    public const string FileName = "data-token";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _path;

    public FileSecretStore(string dataFolder)
    {
        _path = Path.Combine(dataFolder, FileName);
    }

    public string Where => "the file " + _path;

    public string? Read()
    {
        try
        {
            if (!File.Exists(_path))
            {
                return null;
            }
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(_path) & ~OwnerOnly) != 0)
            {
                // Someone else could read it: make it the user's alone again.
                File.SetUnixFileMode(_path, OwnerOnly);
            }
            var text = File.ReadAllText(_path).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public bool Write(string secret)
    {
        var next = _path + ".new";
        try
        {
            File.Delete(next);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnly;
            }
            using (var file = new FileStream(next, options))
            using (var writer = new StreamWriter(file))
            {
                writer.Write(secret);
                writer.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(next, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(next);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    public bool Delete()
    {
        try
        {
            File.Delete(_path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
