using System.Runtime.InteropServices;

namespace Tessera.Desktop.Host;

/// <summary>
/// Asks the X server named in DISPLAY whether it answers, before the window library tries (which, on a
/// display that does not answer, takes the whole process down instead of failing). The connection made to
/// ask is kept for the game's own use (<see cref="Connection"/>), so the process opens no other.
/// </summary>
internal static class X11Display
{
    public const string Library = "libX11.so.6";

    /// <summary>The connection <see cref="WhyNoWindow"/> made, open until the process ends; none without one.</summary>
    public static IntPtr Connection { get; private set; }

    /// <summary>Why no window can be opened here, or none when the display answers (or the system has no X).</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            return string.IsNullOrEmpty(wayland)
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : $"no X display (DISPLAY is not set; the game draws through X11, so a Wayland session '{wayland}' needs XWayland)";
        }
        try
        {
            // The window library makes Xlib thread-safe before its first call; that must come before any
            // connection of ours too.
            XInitThreads();
            var connection = Connection != IntPtr.Zero ? Connection : XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                return $"the X display '{display}' does not answer";
            }
            Connection = connection;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 library ({Library}) is not installed: {e.Message}";
        }
    }

    [DllImport(Library)]
    private static extern int XInitThreads();

    [DllImport(Library)]
    internal static extern IntPtr XOpenDisplay(IntPtr name);

}
