namespace Tessera.Desktop.Audio;

/// <summary>Whether opening the sound device is worth trying.</summary>
internal static class AudioDevice
{
    /// <summary>
    /// False on a Linux machine with neither sound cards nor a sound server (CI, containers), where opening
    /// the device only fills the console with the sound library's complaints.
    /// </summary>
    public static bool MayExist()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }
}
