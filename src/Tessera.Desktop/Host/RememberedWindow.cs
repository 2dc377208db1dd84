using Raylib_cs;
using Tessera.Platform;

namespace Tessera.Desktop.Host;

/// <summary>
/// The open window's place, size and fullscreen state across runs: <see cref="Restore"/> right after the
/// window opens, <see cref="ToggleFullscreen"/> for F11, <see cref="Save"/> before it closes. Also gives the
/// window the game's icon.
/// </summary>
internal sealed class RememberedWindow
{
    /// <summary>Resource path of the window icon.</summary>
    public const string IconPath = "UI/icon";

    private readonly string _dataFolder;
    private readonly Action<string> _log;

    /// <summary>The window's place and size the last time it was not fullscreen.</summary>
    private WindowState? _windowed;

    public RememberedWindow(string dataFolder, Action<string> log)
    {
        _dataFolder = dataFolder;
        _log = log;
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Puts the window back where the player left it, unless the command line chose a size
    /// (<paramref name="sizeGiven"/>), and sets its icon (<see cref="ReadIcon"/>).
    /// </summary>
    public void Restore(bool sizeGiven, WindowIcon icon)
    {
        SetIcon(icon);
        var state = sizeGiven ? null : WindowState.Load(_dataFolder, Screens(), _log);
        if (state == null)
        {
            return;
        }
        Raylib.SetWindowSize(state.Width, state.Height);
        Raylib.SetWindowPosition(state.X, state.Y);
        _windowed = state with { Fullscreen = false };
        if (state.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            _windowed = Current();
        }
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Writes the window's state to the data folder; a fullscreen window keeps its windowed place.</summary>
    public void Save()
    {
        var fullscreen = IsFullscreen;
        var windowed = fullscreen || Raylib.IsWindowMinimized() ? _windowed ?? Current() : Current();
        (windowed with { Fullscreen = fullscreen }).Save(_dataFolder, _log);
    }

    private static WindowState Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowState((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    private static List<ScreenArea> Screens()
    {
        var screens = new List<ScreenArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            screens.Add(new ScreenArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return screens;
    }

    /// <summary>The window icon read from the content, ready for the window, or the line that says why there is none.</summary>
    internal readonly record struct WindowIcon(Raylib_cs.Image? Image, string? Problem);

    /// <summary>Reads the window icon and makes it ready for the window: no window needed, so it is done while the window opens.</summary>
    public static WindowIcon ReadIcon()
    {
        var path = ResourceStore.ResolveFile(IconPath, [".png"]);
        if (path == null)
        {
            return new WindowIcon(null, $"host: no window icon at {IconPath}");
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            return new WindowIcon(null, $"host: cannot read the window icon {path}");
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return new WindowIcon(image, null);
    }

    private void SetIcon(WindowIcon icon)
    {
        if (icon.Image is not { } image)
        {
            _log(icon.Problem ?? $"host: no window icon at {IconPath}");
            return;
        }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
