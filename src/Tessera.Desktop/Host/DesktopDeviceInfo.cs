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

    public DesktopDeviceInfo(string dataFolder, Action<string> log)
    {
        DeviceId = ReadOrCreateId(Path.Combine(dataFolder, IdFileName), log);
        AppVersion = typeof(DesktopDeviceInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";
    }

    public string DeviceId { get; }

    public string ComputerName => Environment.MachineName is { Length: > 0 } name ? name : "this computer";

    public string Model => $"Desktop {RuntimeInformation.OSArchitecture}";

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string AppVersion { get; }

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
