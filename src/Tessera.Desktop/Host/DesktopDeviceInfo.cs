using System.Reflection;
using System.Runtime.InteropServices;
using Tessera.Platform;

namespace Tessera.Desktop.Host;

/// <summary>
/// The computer as the game sees it. The device id is made once per data folder and kept in the file
/// "device-id" there, so it stays the same from run to run.
/// </summary>
internal sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string IdFileName = "device-id";

    private readonly string _dataFolder;
    private string? _installation;

    public DesktopDeviceInfo(string dataFolder, Action<string> log)
    {
        _dataFolder = dataFolder;
        DeviceId = ReadOrCreateId(Path.Combine(dataFolder, IdFileName), log);
        AppVersion = typeof(DesktopDeviceInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";
    }

    public string DeviceId { get; }

    /// <summary>The system's own id of this computer (where it has one), the computer's and user's names and the data folder's full path, hashed.</summary>
    public string Installation => _installation ??= InstallationOf(_dataFolder);

    public string ComputerName => Environment.MachineName is { Length: > 0 } name ? name : "this computer";

    public string Model => $"Desktop {RuntimeInformation.OSArchitecture}";

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string AppVersion { get; }

    internal static string InstallationOf(string dataFolder)
    {
        var parts = new List<string> { Environment.MachineName, Environment.UserName, Path.GetFullPath(dataFolder).TrimEnd(Path.DirectorySeparatorChar) };
        foreach (var file in (string[])["/etc/machine-id", "/var/lib/dbus/machine-id"])
        {
            try
            {
                if (File.Exists(file))
                {
                    parts.Add(File.ReadAllText(file).Trim());
                    break;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", parts)));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    internal static string ReadOrCreateId(string file, Action<string> log)
    {
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (Guid.TryParse(text, out var known))
                {
                    return known.ToString("N");
                }
                log($"device: {file} holds no device id; making a new one");
            }
            var id = Guid.NewGuid().ToString("N");
            File.WriteAllText(file, id + "\n");
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"device: cannot keep the device id in {file}: {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }
}
